/*
 * Serves a folder of content over HTTP on the loopback address, from inside the game's own
 * process. StartAsync is the way in, since the constructor is private: it checks the folder and
 * port, builds a bare Kestrel app, and fills in Port and BaseUrl once the listener is up.
 * HandleAsync then answers requests: it records the path, turns the alias paths into /v1/ ones,
 * and lets Resolve map the result to a file below the root. DisposeAsync stops the app.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brimlow.Content;

/// <summary>Who may read the debug catalogue path; empty user means anyone.</summary>
public sealed record ContentServerOptions(string CatalogueUser = "", string CataloguePassword = "");

/// <summary>
/// Static host over a content tree on 127.0.0.1. "/v1/..." and "/dev/..." are the same files (the release and
/// debug API versions), "/songs/master" is the debug catalogue path (the same master.json, behind Basic
/// authorization when credentials are given), everything else is served from the tree as it lies.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication _app;
    readonly string _root;
    readonly ContentServerOptions _options;
    readonly ConcurrentQueue<string> _requests = new();
    int _disposed;

    /// <summary>"http://127.0.0.1:PORT", no trailing slash: the content host.</summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    public string Root => _root;

    /// <summary>Paths asked for so far, in arrival order (tests read it).</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    ContentServer(WebApplication app, string root, ContentServerOptions options)
    {
        _app = app;
        _root = root;
        _options = options;
    }

    public static async Task<ContentServer> StartAsync(string root, int port = 0, ContentServerOptions? options = null)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"content folder {full} does not exist");
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "port must be 0..65535");

        // The empty builder brings no default configuration, logging providers or server, which is
        // why Kestrel has to be registered by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        // the host is embedded in the game: the process's signals (Ctrl+C, SIGTERM) are the game's, not the server's
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        // Resolve compares this root as text with another full path and adds a separator to it, so
        // one left at the end here would be doubled and no file would match.
        var server = new ContentServer(app, full.TrimEnd(Path.DirectorySeparatorChar), options ?? new ContentServerOptions());
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Port 0 lets the system pick a free port, and the address shows the real number only
        // after StartAsync, so this must stay below it.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = $"http://127.0.0.1:{server.Port}";
        return server;
    }

    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    async Task HandleAsync(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "/";
        // Recorded before any check or rewrite, so refused and missing paths are listed too, under
        // the name asked for.
        _requests.Enqueue(path);
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (path == "/songs/master")
        {
            if (!Authorized(ctx.Request.Headers["AUTHORIZATION"].ToString()))
            {
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            path = "/v1/master.json";
        }
        else if (path.StartsWith("/dev/", StringComparison.Ordinal))
        {
            // /dev/songs/a.ogg becomes /v1/songs/a.ogg; the match is case-sensitive.
            path = "/v1/" + path["/dev/".Length..];
        }

        string? file = Resolve(path);
        if (file == null || !File.Exists(file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // The path is the rewritten one by now: a missing /dev/x is reported as /v1/x.
            await ctx.Response.WriteAsync("not found: " + path).ConfigureAwait(false);
            return;
        }
        ctx.Response.ContentType = ContentTypeOf(file);
        // Set before the HEAD return, so HEAD gets the same type and length as GET but no body.
        ctx.Response.ContentLength = new FileInfo(file).Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.SendFileAsync(file).ConfigureAwait(false);
    }

    bool Authorized(string header)
    {
        if (_options.CatalogueUser == "") return true;
        string expected = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(_options.CatalogueUser + ":" + _options.CataloguePassword));
        // The time taken does not depend on where two headers of equal length first differ; with
        // different lengths the result is false.
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(header), Encoding.UTF8.GetBytes(expected));
    }

    /// <summary>Maps a URL path into the tree; null for anything that could leave it.</summary>
    internal string? Resolve(string urlPath)
    {
        // Empty parts are dropped, so //a///b.txt reads as a/b.txt, while / has no parts and ends
        // as a 404.
        var segments = urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        foreach (var s in segments)
        {
            // A leading dot covers . and .. as well as hidden files; backslash and colon can act
            // as separators or drive marks on Windows.
            if (s.StartsWith('.') || s.IndexOfAny(['\\', ':', '\0']) >= 0) return null;
        }
        string file = Path.GetFullPath(Path.Combine([_root, .. segments]));
        // The separator matters: without it, root /srv/content would also accept /srv/content2/x.
        return file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? file : null;
    }

    public static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".ogg" => "audio/ogg",
        ".txt" => "text/plain; charset=utf-8",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".mid" => "audio/midi",
        _ => "application/octet-stream",
    };

    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value, so a second call leaves here at once, even while the
        // first is still stopping the app.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
