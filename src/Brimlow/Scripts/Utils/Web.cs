using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brimlow.Engine;
using Brimlow.Scripts.Services;

namespace Velmor;

/// <summary>What a download is, for its size limit.</summary>
public enum DownloadKind
{
    Catalogue,
    /// <summary>The recommendation table, the popularity ranking, the stage list.</summary>
    SideList,
    Chart,
    SongAudio,
    Preview,
    Picture,
    /// <summary>A file of the app's own asset folder reached by address.</summary>
    Asset,
    /// <summary>The answer to a report posted to a service.</summary>
    Report,
}

/// <summary>Why a request failed, in the terms a player can act on.</summary>
public enum WebFault
{
    /// <summary>Not a request failure (a bug, a local error).</summary>
    None,
    Unreachable,
    TimedOut,
    /// <summary>The server answered with an error status.</summary>
    ServerError,
    /// <summary>The server sent something the game cannot read (too large, cut short, malformed).</summary>
    BadData,
}

/// <summary>
/// The one HTTP client of the game, with time-outs and a size limit per kind of download. Failures throw with
/// the status and address (never the request headers or the address's user-info, which may carry credentials).
/// </summary>
public static class Web
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // the body is read by us under the services' RequestTimeout; the client's own limit would stop only the headers
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The largest body each kind of download may have, in bytes: several times the largest real file, so that
    /// a hostile or broken server cannot make the game hold gigabytes.
    /// </summary>
    public static long LimitOf(DownloadKind kind) => kind switch
    {
        DownloadKind.Catalogue => 32L << 20,
        DownloadKind.SideList => 16L << 20,
        DownloadKind.Chart => 4L << 20,
        DownloadKind.SongAudio => 64L << 20,
        DownloadKind.Preview => 8L << 20,
        DownloadKind.Picture => 4L << 20,
        DownloadKind.Asset => 16L << 20,
        DownloadKind.Report => 1L << 20,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static async Task<byte[]> GetBytesAsync(string url, DownloadKind kind, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        var (bytes, length, _) = await Fetch(HttpMethod.Get, url, null, headers, kind, cancel);
        return length == bytes.Length ? bytes : bytes[..length];
    }

    public static async Task<string> GetTextAsync(string url, DownloadKind kind, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        var (bytes, length, charset) = await Fetch(HttpMethod.Get, url, null, headers, kind, cancel);
        return Decode(bytes, length, charset);
    }

    public static async Task<string> PostJsonAsync(string url, string json, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        using var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var (bytes, length, charset) = await Fetch(HttpMethod.Post, url, content, headers, DownloadKind.Report, cancel);
        return Decode(bytes, length, charset);
    }

    /// <summary>The failure's cause as a player would put it; <see cref="WebFault.None"/> when it is no request failure.</summary>
    public static WebFault FaultOf(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case HttpRequestException { StatusCode: not null }: return WebFault.ServerError;
                case HttpRequestException h when h.InnerException is TimeoutException: return WebFault.TimedOut;
                case HttpRequestException { HttpRequestError: HttpRequestError.ConfigurationLimitExceeded or HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse }:
                    return WebFault.BadData;
                case HttpRequestException h when h.InnerException == null || FaultOf(h.InnerException) == WebFault.None:
                    return WebFault.Unreachable;
                // this device's own store, damaged: no request failed
                case InvalidDataException when Brimlow.Services.Cloud.CloudDatabase.DamagedDocumentPath(e) != null: return WebFault.None;
                case InvalidDataException or JsonException or FormatException or DecoderFallbackException:
                    return WebFault.BadData;
            }
        }
        return WebFault.None;
    }

    /// <summary>The body (in a buffer of which the first <c>length</c> bytes count) and its declared charset.</summary>
    static async Task<(byte[] bytes, int length, string? charset)> Fetch(HttpMethod method, string url, HttpContent? content,
        IReadOnlyDictionary<string, string>? headers, DownloadKind kind, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException($"not an http(s) address: {Addresses.WithoutUserInfo(url)}");
        using var request = new HttpRequestMessage(method, uri) { Content = content };
        if (headers != null)
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(GameServices.Current.RequestTimeout);
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (!response.IsSuccessStatusCode)
            {
                int status = (int)response.StatusCode;
                string body = await BodyExcerpt(response, deadline.Token);
                throw new HttpRequestException($"HTTP {status} for {method} {Shown(uri)}{body}", null, (HttpStatusCode)status);
            }
            var (bytes, length) = await ReadBody(response, LimitOf(kind), method, uri, deadline.Token);
            return (bytes, length, response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new HttpRequestException($"request timed out: {method} {Shown(uri)}", new TimeoutException(e.Message, e));
        }
        catch (HttpRequestException e) when (e.StatusCode == null && !e.Message.Contains(Shown(uri), StringComparison.Ordinal))
        {
            // the transport's own text names no address: add it (without user-info) so the log and dialog can
            throw new HttpRequestException(e.HttpRequestError, $"{e.Message} ({method} {Shown(uri)})", e.InnerException);
        }
        catch (IOException e)
        {
            throw new HttpRequestException(HttpRequestError.ResponseEnded, $"the transfer failed: {e.Message} ({method} {Shown(uri)})", e);
        }
    }

    /// <summary>Reads the body, failing as soon as it is known to exceed the limit (by its length or while reading).</summary>
    static async Task<(byte[] bytes, int length)> ReadBody(HttpResponseMessage response, long limit, HttpMethod method, Uri uri, CancellationToken cancel)
    {
        long? declared = response.Content.Headers.ContentLength;
        if (declared > limit) throw TooLarge(method, uri, limit, $"announces {declared} bytes, more");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        var buffer = new byte[declared is long d ? (int)d : 64 * 1024];
        var probe = new byte[1];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                // full: one byte more tells whether the body goes on, without growing for nothing
                if (await stream.ReadAsync(probe, cancel) == 0) break;
                if (length + 1L > limit) throw TooLarge(method, uri, limit, "sends more");
                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(64 * 1024, (long)buffer.Length * 2)));
                buffer[length++] = probe[0];
                continue;
            }
            int n = await stream.ReadAsync(buffer.AsMemory(length), cancel);
            if (n == 0) break;
            length += n;
        }
        return (buffer, length);
    }

    static HttpRequestException TooLarge(HttpMethod method, Uri uri, long limit, string what) =>
        new(HttpRequestError.ConfigurationLimitExceeded,
            $"the download is too large: {method} {Shown(uri)} {what} than the {limit / (1 << 20)} MB allowed for it; nothing was kept");

    static string Decode(byte[] bytes, int length, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { /* an unknown charset: the content is specified as UTF-8 */ }
        }
        var span = bytes.AsSpan(0, length);
        var preamble = encoding.Preamble;
        if (span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    /// <summary>An address as it may be logged or shown: scheme, host, port and path; no user-info, no query.</summary>
    internal static string Shown(Uri uri) =>
        uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    /// <summary>The start of an error response's body, for the message; empty when there is none.</summary>
    static async Task<string> BodyExcerpt(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cancel);
            var buffer = new byte[1024];
            int length = 0, n;
            while (length < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(length), cancel)) > 0) length += n;
            string text = Encoding.UTF8.GetString(buffer, 0, length).Trim();
            if (text.Length == 0) return "";
            if (text.Length > 200) text = text[..200] + "...";
            return ": " + Addresses.WithoutUserInfo(text.ReplaceLineEndings(" "));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return "";
        }
    }
}
