/*
 * Starts a real content server over a throwaway folder and checks what it answers over HTTP. xUnit
 * makes a new instance for each test case, so InitializeAsync builds the folder and starts the
 * server before a case, and DisposeAsync stops it and deletes the folder after. Most tests send
 * requests to BaseUrl through the shared client. ResolveNeverLeavesTheRoot calls the path mapping
 * directly, because an HTTP client collapses plain ".." segments before sending.
 */
using System.Net;
using System.Text;
using Brimlow.Scripts.Services;

namespace Brimlow.Tests.Content;

public sealed class ContentServerTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "brimlow-srv-" + Guid.NewGuid().ToString("N"));
    ContentServer? _server;
    /// <summary>
    /// Static, so the per-case instances share one client; the timeout turns a server that hangs
    /// into a failed test after ten seconds.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "v1", "songs", "3"));
        Directory.CreateDirectory(Path.Combine(_root, "jackets"));
        File.WriteAllText(Path.Combine(_root, "v1", "master.json"), "{\"songs\":[]}");
        File.WriteAllBytes(Path.Combine(_root, "v1", "songs", "3", "bgm.ogg"), [0x4F, 0x67, 0x67, 0x53]);
        File.WriteAllText(Path.Combine(_root, "v1", "songs", "3", "seq.txt"), "eJw=");
        File.WriteAllBytes(Path.Combine(_root, "jackets", "p7.jpg"), [0xFF, 0xD8]);
        // Lies beside the root, two steps up from v1, so the escape cases aim at a file that
        // exists and a 404 is not just a missing target.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "brimlow-secret.txt"), "secret");
        _server = await ContentServer.StartAsync(_root, 0, new ContentServerOptions("dev-user", "1234"));
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder goes, since a file still held open makes the delete
        // fail on Windows.
        if (_server != null) await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Setup creates a v1 folder but no dev folder, so /dev/songs/3/seq.txt can only come from
    /// v1/songs/3/seq.txt.
    /// </summary>
    [Theory]
    [InlineData("/v1/master.json", "application/json; charset=utf-8")]
    [InlineData("/dev/master.json", "application/json; charset=utf-8")]
    [InlineData("/v1/songs/3/bgm.ogg", "audio/ogg")]
    [InlineData("/dev/songs/3/seq.txt", "text/plain; charset=utf-8")]
    [InlineData("/jackets/p7.jpg", "image/jpeg")]
    public async Task ServesFilesWithTheirContentTypes(string path, string type)
    {
        using var response = await Http.GetAsync(_server!.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
    }

    [Theory]
    [InlineData("/v1/nothing.json")]
    [InlineData("/v1/..%2F..%2Fbrimlow-secret.txt")]
    [InlineData("/v1/%2e%2e/%2e%2e/brimlow-secret.txt")]
    [InlineData("/jackets/..%5C..%5Cbrimlow-secret.txt")]
    [InlineData("/v1/.hidden")]
    public async Task MissingFilesAndEscapesAre404(string path)
    {
        using var response = await Http.GetAsync(_server!.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/v1/master.json", true)]
    [InlineData("/v1/../../etc/passwd", false)]
    [InlineData("/v1/songs/../../../x", false)]
    [InlineData("/jackets/a\\..\\..\\x.jpg", false)]
    [InlineData("/v1/c:/x", false)]
    [InlineData("/", false)]
    public void ResolveNeverLeavesTheRoot(string path, bool inside)
    {
        string? file = _server!.Resolve(path);
        Assert.Equal(inside, file != null);
        // The separator belongs to the prefix: without it a sibling folder whose name merely
        // begins with the root's name would pass.
        if (file != null) Assert.StartsWith(_server.Root + Path.DirectorySeparatorChar, file);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("dev-user:0000", HttpStatusCode.Unauthorized)]
    [InlineData("dev-user:1234", HttpStatusCode.OK)]
    public async Task DebugCataloguePathNeedsTheCredentials(string? credentials, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server!.BaseUrl + "/songs/master");
        // With null credentials no header is sent at all, which is a different case from a wrong
        // password.
        if (credentials != null)
            request.Headers.TryAddWithoutValidation("AUTHORIZATION", "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(credentials)));
        using var response = await Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Equal("{\"songs\":[]}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task OnlyReadsAreAllowed()
    {
        // The same path answers a GET with 200, so the 405 is due to the method alone.
        using var response = await Http.PostAsync(_server!.BaseUrl + "/v1/master.json", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task EmbeddedContentFillsOnlyAnEmptyHost()
    {
        var preset = new GameSettings { ContentHost = "http://example.invalid" };
        Assert.Equal("http://example.invalid", await EmbeddedContent.EnsureHostAsync(preset, _root));

        var empty = new GameSettings();
        string host = await EmbeddedContent.EnsureHostAsync(empty, _root);
        Assert.Equal(host, empty.ContentHost);
        Assert.StartsWith("http://127.0.0.1:", host);
        // Fresh settings and no folder still give the same host, so the address is kept for the
        // process and not per settings object.
        Assert.Equal(host, await EmbeddedContent.EnsureHostAsync(new GameSettings()));
    }
}
