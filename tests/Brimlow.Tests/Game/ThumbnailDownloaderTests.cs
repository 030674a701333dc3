/*
 * Checks how thumbnails are fetched, cached on disk and handed to callbacks, with the web replaced
 * by FakePictures. A request goes through ThumbnailDownloader to the fake, which notes the URL in
 * _fetched and answers with whatever _server returns at that moment. Deliveries arrive in Got,
 * which fills _got, so a test compares the two lists with the files in the cache folder. The
 * constructor starts the host on a folder of its own before it installs the services, and Dispose
 * takes both down again.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Tests.Game;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the host, the
/// rename hook and the preferences are shared by the process.
/// </summary>
[Collection("Engine")]
public sealed class ThumbnailDownloaderTests : IDisposable
{
    sealed class Item(string filename, string url) : IObjectWithThumbnail
    {
        public string ThumbnailFilename => filename;
        public string GetThumbnailUrl() => url;
    }

    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-thumbs-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;
    readonly List<string> _fetched = new();
    readonly List<(IObjectWithThumbnail, byte[])> _got = new();
    /// <summary>
    /// Looked up through the field at each fetch, so a test can change the answer between two
    /// requests.
    /// </summary>
    Func<string, byte[]> _server;
    readonly ServiceChanges _services = new();

    /// <summary>
    /// Sixteen bytes are 2 x 2 pixels of four channels, encoded once as a picture that really
    /// decodes.
    /// </summary>
    static readonly byte[] Png = new Texture(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()).EncodePng();

    public ThumbnailDownloaderTests()
    {
        _host = new HeadlessHost(new Settings { Headless = true, Audio = "null", DataDir = _folder });
        _server = _ => Png;
        var pictures = new FakePictures
        {
            Answer = url =>
            {
                _fetched.Add(url);
                return Task.FromResult(_server(url));
            },
        };
        // New Thumbnails state for each test keeps pictures and callbacks of an earlier test from
        // answering a request here.
        _services.Change(s => s with { Pictures = pictures, Thumbnails = new() });
    }

    public void Dispose()
    {
        _services.Dispose();
        // The hook is static and would otherwise go on running in later tests. The folder is
        // deleted only after the host has been disposed.
        AtomicFile.BeforeRename = null;
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    void Got(IObjectWithThumbnail item, byte[] bytes) => _got.Add((item, bytes));

    static string Cache(string name) => Path.Combine(Application.PersistentDataPath, "jackets", name);

    /// <summary>
    /// The condition is never true, so the host runs the full 0.3 seconds. That gives a delivery
    /// time to arrive and lets a test assert that none did.
    /// </summary>
    void Request(IObjectWithThumbnail item, Action<IObjectWithThumbnail, byte[]>? callback = null)
    {
        ThumbnailDownloader.Instance.DownloadThumbnail(item, callback ?? Got);
        _host.RunUntil(() => false, 0.3, realTime: true);
    }

    [Fact]
    public void ADownloadIsCachedAtomicallyAndThenServedWithoutTheNetwork()
    {
        var item = new Item("/jackets/j1.jpg", "http://127.0.0.1/jackets/j1.jpg");
        bool targetAbsentBeforeRename = false;
        // The hook sees the temporary file present and the target still missing, which proves the
        // bytes are complete before the final name exists. The flag starts false, so a hook that
        // is never called fails the test too.
        AtomicFile.BeforeRename = tmp => targetAbsentBeforeRename = File.Exists(tmp) && !File.Exists(Cache("j1.jpg"));
        Request(item);
        Assert.True(targetAbsentBeforeRename);
        Assert.Equal(Png, File.ReadAllBytes(Cache("j1.jpg")));
        Assert.Single(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "jackets")));

        Request(item);
        // Two deliveries from one fetch show that the second came from the cache.
        Assert.Single(_fetched);
        Assert.Equal(2, _got.Count);
        Assert.All(_got, g => Assert.Same(item, g.Item1));
    }

    [Fact]
    public void NothingToFindNeverCallsBack()
    {
        Request(new Item("", ""));
        Assert.Empty(_got);
        Assert.Empty(_fetched);
    }

    [Theory]
    [InlineData("/jackets/../prefs.json")]
    [InlineData("/jackets/a/b.jpg")]
    [InlineData("/jackets/.jpg")]
    [InlineData("../jackets/x.jpg")]
    [InlineData("/jackets/x y.jpg")]
    public void AHostileNameNeverReachesAPathButThePictureIsStillShown(string name)
    {
        // The names try a parent step, a subfolder, an empty stem, a wrong prefix and a space.
        // Only the cache name is refused: the URL is still fetched and the picture delivered once.
        Request(new Item(name, "http://127.0.0.1/p.jpg"));
        Assert.Single(_got);
        Assert.Empty(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "jackets"), "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "prefs.json")));
    }

    [Fact]
    public void BytesThatAreNoPictureAreNeitherCachedNorShownAndTheNextRequestTriesAgain()
    {
        var item = new Item("/jackets/bad.jpg", "http://127.0.0.1/bad.jpg");
        _server = _ => "<html>not found</html>"u8.ToArray();
        Request(item);
        Assert.Empty(_got);
        Assert.False(File.Exists(Cache("bad.jpg")));
        _server = _ => Png;
        Request(item);
        // A failed decode leaves no cache file, so the second request fetches again: two fetches,
        // but one delivery.
        Assert.Equal(2, _fetched.Count);
        Assert.Single(_got);
        Assert.True(File.Exists(Cache("bad.jpg")));
    }

    [Fact]
    public void AFailedDownloadLogsAndDeliversNothing()
    {
        // This throws inside the fetch call itself instead of returning a failed task, so the
        // downloader has to cope with an immediate exception.
        _server = _ => throw new HttpRequestException("HTTP 404");
        var lines = new List<string>();
        using (Log.AddSink((_, m) => { lock (lines) lines.Add(m); }))
            Request(new Item("/jackets/gone.jpg", "http://127.0.0.1/gone.jpg"));
        Assert.Empty(_got);
        Assert.Contains(lines, l => l.Contains("Download error : HTTP 404 (http://127.0.0.1/gone.jpg)"));
    }

    [Fact]
    public void ARemovedCallbackGetsNothingWhileTheCacheIsStillWritten()
    {
        var item = new Item("/jackets/late.jpg", "http://127.0.0.1/late.jpg");
        ThumbnailDownloader.Instance.DownloadThumbnail(item, Got);
        // The callback is removed before the host steps a frame, while the download carries on and
        // fills the cache.
        ThumbnailDownloader.Instance.RemoveCallback(Got);
        _host.RunUntil(() => false, 0.3, realTime: true);
        Assert.Empty(_got);
        Assert.True(File.Exists(Cache("late.jpg")));
    }

    [Fact]
    public void OneViewAskingForTwoItemsGetsEachWithItsOwnItem()
    {
        var a = new Item("/jackets/a.jpg", "http://127.0.0.1/a.jpg");
        var b = new Item("/jackets/b.jpg", "http://127.0.0.1/b.jpg");
        ThumbnailDownloader.Instance.DownloadThumbnail(a, Got);
        ThumbnailDownloader.Instance.DownloadThumbnail(b, Got);
        _host.RunUntil(() => _got.Count == 2, 5, realTime: true);
        // The two may arrive in either order, so they are sorted by file name before comparing.
        Assert.Equal(new IObjectWithThumbnail[] { a, b }, _got.Select(g => g.Item1).OrderBy(i => i.ThumbnailFilename));
    }

    [Fact]
    public void ScreenshotModeSettersShowThePaletteInTurn()
    {
        PlayerPrefs.SetInt(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, 1);
        try
        {
            var colors = new List<Color>();
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Row" + i);
                var image = go.AddComponent<Image>();
                var setter = go.AddComponent<Velmor.ThumbnailSetter>();
                setter.SetImage(new Item($"/jackets/s{i}.jpg", "http://127.0.0.1/s.jpg"), image);
                Assert.True(_host.RunUntil(() => setter.IsSet, 5, realTime: true));
                setter.SetImage(new Item("/jackets/other.jpg", "http://127.0.0.1/o.jpg"), image); // already set: nothing
                Assert.Null(image.Sprite);
                colors.Add(image.Color);
            }
            var palette = Velmor.ThumbnailSetter.Colors;
            // The palette may start anywhere, so the first row's colour fixes the offset. With
            // start 3 the six rows must show entries 3, 4, 0, 1, 2, 3, which also proves the wrap
            // after five.
            int start = palette.ToList().IndexOf(colors[0]);
            Assert.True(start >= 0);
            for (int i = 0; i < 6; i++) Assert.Equal(palette[(start + i) % 5], colors[i]);
            // One fetch for each of the six rows, and none for the second SetImage calls.
            Assert.Equal(6, _fetched.Count);
        }
        finally
        {
            PlayerPrefs.DeleteKey(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE);
        }
    }
}
