using System.Net.Http.Headers;
using System.Text;

namespace Velmor;

/// <summary>
/// The one HTTP client of the game, with time-outs. Failures throw with the status and address (never
/// the request headers, which may carry credentials).
/// </summary>
public static class Web
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public static async Task<byte[]> GetBytesAsync(string url, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        using var response = await Send(HttpMethod.Get, url, null, headers, cancel);
        return await response.Content.ReadAsByteArrayAsync(cancel);
    }

    public static async Task<string> GetTextAsync(string url, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        using var response = await Send(HttpMethod.Get, url, null, headers, cancel);
        return await response.Content.ReadAsStringAsync(cancel);
    }

    public static async Task<string> PostJsonAsync(string url, string json, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        using var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Send(HttpMethod.Post, url, content, headers, cancel);
        return await response.Content.ReadAsStringAsync(cancel);
    }

    static async Task<HttpResponseMessage> Send(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException($"not an http(s) address: {url}");
        using var request = new HttpRequestMessage(method, uri) { Content = content };
        if (headers != null)
            foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new HttpRequestException($"request timed out: {method} {uri.GetLeftPart(UriPartial.Path)}", e);
        }
        if (!response.IsSuccessStatusCode)
        {
            int status = (int)response.StatusCode;
            string body = await BodyExcerpt(response, cancel);
            response.Dispose();
            throw new HttpRequestException($"HTTP {status} for {method} {uri.GetLeftPart(UriPartial.Path)}{body}", null, (System.Net.HttpStatusCode)status);
        }
        return response;
    }

    /// <summary>The start of an error response's body, for the message; empty when there is none.</summary>
    static async Task<string> BodyExcerpt(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            string text = (await response.Content.ReadAsStringAsync(cancel)).Trim();
            if (text.Length == 0) return "";
            if (text.Length > 200) text = text[..200] + "...";
            return ": " + text.ReplaceLineEndings(" ");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            return "";
        }
    }
}
