using Brimlow.Engine;

namespace Brimlow.Content;

/// <summary>The bundled demo content, served in-process when no content host is configured.</summary>
public static class EmbeddedContent
{
    static ContentServer? _server;
    static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>The bundled tree: "content" beside the game's binaries.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The running embedded host, if one was started.</summary>
    public static ContentServer? Server => _server;

    /// <summary>
    /// When <paramref name="settings"/> names no content host, starts one on a free loopback port over the bundled
    /// content (once per process) and points the settings at it. Returns the host in use.
    /// </summary>
    public static async Task<string> EnsureHostAsync(IContentHostSettings settings, string? root = null)
    {
        if (settings.ContentHost != "") return settings.ContentHost;
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _server ??= await ContentServer.StartAsync(root ?? DefaultRoot, 0,
                new ContentServerOptions(settings.DebugCatalogueUser, settings.DebugCataloguePassword)).ConfigureAwait(false);
            settings.ContentHost = _server.BaseUrl;
            Log.Info("content host: embedded at " + _server.BaseUrl);
            return settings.ContentHost;
        }
        finally
        {
            Gate.Release();
        }
    }
}

/// <summary>The settings the embedded host reads, and points at itself when it starts: they are the game's.</summary>
public interface IContentHostSettings
{
    /// <summary>The content server's base address; empty for the embedded one.</summary>
    string ContentHost { get; set; }
    /// <summary>The debug catalogue's credentials, which the embedded host asks for too.</summary>
    string DebugCatalogueUser { get; }
    string DebugCataloguePassword { get; }
}
