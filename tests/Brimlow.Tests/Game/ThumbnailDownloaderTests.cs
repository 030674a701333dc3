/*
 * Exercises the thumbnail path from request to screen: download, cache file, callback, shared
 * decoded picture and the setter that puts it on an image. The constructor installs fake pictures
 * whose answers come from _server, and each fetch is noted in _fetched and each delivery in _got.
 * Work advances only while the host runs, so tests make a request, settle and then compare these
 * lists with the files under the jackets folder. The later tests build rows with a ThumbnailSetter
 * and count decodes as well as fetches, to tell memory, disk and network apart.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>
/// xunit creates a new instance for each case, so the constructor and Dispose surround every test.
/// Classes in one collection do not run in parallel with each other, which matters because the
/// host, services and rename hook are shared statics.
/// </summary>
[Collection("Engine")]
public sealed class ThumbnailDownloaderTests : IDisposable
{
    /// <summary>
    /// Has no equality of its own, so two items are equal only when they are the same object. The
    /// tests use that to see that a callback receives the very item requested.
    /// </summary>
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
    /// Read at each fetch, so a test can replace it between two requests and the next one gets the
    /// new answer.
    /// </summary>
    Func<string, byte[]> _server;
    readonly ServiceChanges _services = new();

    /// <summary>
    /// Four pixels of four bytes make the 16 bytes.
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
        // A new Thumbnails object starts each test without remembered pictures, which the exact
        // decode and fetch counts depend on.
        _services.Change(s => s with { Pictures = pictures, Thumbnails = new() });
    }

    /// <summary>
    /// The rename hook is static and would otherwise fire in later tests. The folder goes last,
    /// after the host that uses it, and an IOException there, such as a missing folder, does not
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        _services.Dispose();
        AtomicFile.BeforeRename = null;
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    void Got(IObjectWithThumbnail item, byte[] bytes) => _got.Add((item, bytes));

    static string Cache(string name) => Path.Combine(Application.PersistentDataPath, "jackets", name);

    // every request has found its picture (or given up) and called back
    void Settle() => Assert.True(_host.RunUntil(() => ThumbnailDownloader.Instance.Loading == 0, 30, realTime: true));

    /// <summary>
    /// Returns once nothing is loading, whether the request succeeded or failed, so a caller can
    /// assert at once that no callback came.
    /// </summary>
    void Request(IObjectWithThumbnail item, Action<IObjectWithThumbnail, byte[]>? callback = null)
    {
        ThumbnailDownloader.Instance.DownloadThumbnail(item, callback ?? Got);
        Settle();
    }

    [Fact]
    public void ADownloadIsCachedAtomicallyAndThenServedWithoutTheNetwork()
    {
        var item = new Item("/jackets/j1.jpg", "http://127.0.0.1/jackets/j1.jpg");
        bool targetAbsentBeforeRename = false;
        // Runs between writing the temporary file and renaming it. At that moment the temporary
        // file must exist and the target must not, so no reader can meet a half-written picture.
        AtomicFile.BeforeRename = tmp => targetAbsentBeforeRename = File.Exists(tmp) && !File.Exists(Cache("j1.jpg"));
        Request(item);
        Assert.True(targetAbsentBeforeRename);
        Assert.Equal(Png, File.ReadAllBytes(Cache("j1.jpg")));
        // A single file in the folder means the temporary one was not left behind.
        Assert.Single(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "jackets")));

        // The second request calls back again while the fetch count stays at one, so its bytes
        // came from the cache.
        Request(item);
        Assert.Single(_fetched);
        Assert.Equal(2, _got.Count);
        Assert.All(_got, g => Assert.Same(item, g.Item1));
    }

    [Fact]
    public void NothingToFindNeverCallsBack()
    {
        // With neither a name nor a URL nothing is fetched, yet the loading count must still
        // return to zero or Settle would time out.
        Request(new Item("", ""));
        Assert.Empty(_got);
        Assert.Empty(_fetched);
    }

    /// <summary>
    /// The names try a parent step, a subfolder, an empty base name, a path not starting at
    /// /jackets/ and a space. Each loses only its cache file: the URL is still fetched and the
    /// bytes delivered.
    /// </summary>
    [Theory]
    [InlineData("/jackets/../prefs.json")]
    [InlineData("/jackets/a/b.jpg")]
    [InlineData("/jackets/.jpg")]
    [InlineData("../jackets/x.jpg")]
    [InlineData("/jackets/x y.jpg")]
    public void AHostileNameNeverReachesAPathButThePictureIsStillShown(string name)
    {
        Request(new Item(name, "http://127.0.0.1/p.jpg"));
        Assert.Single(_got);
        Assert.Empty(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "jackets"), "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "prefs.json")));
    }

    [Fact]
    public void BytesThatAreNoPictureAreNeitherCachedNorShownAndTheNextRequestTriesAgain()
    {
        var item = new Item("/jackets/bad.jpg", "http://127.0.0.1/bad.jpg");
        // The fetch itself succeeds here and only the content is wrong. The second fetch
        // afterwards shows that the failure was not remembered.
        _server = _ => "<html>not found</html>"u8.ToArray();
        Request(item);
        Assert.Empty(_got);
        Assert.False(File.Exists(Cache("bad.jpg")));
        _server = _ => Png;
        Request(item);
        Assert.Equal(2, _fetched.Count);
        Assert.Single(_got);
        Assert.True(File.Exists(Cache("bad.jpg")));
    }

    [Fact]
    public void AFailedDownloadLogsAndDeliversNothing()
    {
        _server = _ => throw new HttpRequestException("HTTP 404");
        var lines = new List<string>();
        // Request settles inside the using block, so the sink is still attached when the error is
        // logged.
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
        // Matches the registration above because two delegates made from the same method and
        // instance compare equal. Removing it withdraws the delivery only: the download goes on
        // and fills the cache.
        ThumbnailDownloader.Instance.RemoveCallback(Got);
        Settle();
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
        // Sorted by filename because the two downloads may finish in either order.
        Assert.Equal(new IObjectWithThumbnail[] { a, b }, _got.Select(g => g.Item1).OrderBy(i => i.ThumbnailFilename));
    }

    /// <summary>
    /// Larger than the 40 × 30 row image, so a picture decoded at display size can be told from one
    /// kept at full size.
    /// </summary>
    static readonly byte[] BigPng = new Texture(64, 48, Enumerable.Repeat((byte)90, 64 * 48 * 4).ToArray()).EncodePng();

    static (Velmor.ThumbnailSetter Setter, Image Image) Row(string name)
    {
        var go = new GameObject(name);
        var image = new GameObject("Jacket", go.Transform).AddComponent<Image>();
        image.Transform.SizeDelta = new System.Numerics.Vector2(40, 30);
        return (go.AddComponent<Velmor.ThumbnailSetter>(), image);
    }

    static SharedPictures Shared => ThumbnailDownloader.Instance.Pictures;

    /// <summary>
    /// Gives false if an image still has no sprite after five seconds; the caller has to assert the
    /// result.
    /// </summary>
    bool Shown(params Image[] images) => _host.RunUntil(() => images.All(i => i.Sprite != null), 5, realTime: true);

    [Fact]
    public void RowsOfOneSongShareOnePictureDecodedOnceAtTheSizeTheyShowIt()
    {
        _server = _ => BigPng;
        var song = new Item("/jackets/shared.jpg", "http://127.0.0.1/shared.jpg");
        var (a, imageA) = Row("A");
        var (b, imageB) = Row("B");
        a.SetImage(song, imageA);
        b.SetImage(song, imageB);
        Assert.True(Shown(imageA, imageB));
        Assert.Same(imageA.Sprite, imageB.Sprite);
        Assert.Equal(1, Shared.Decodes);
        Assert.Single(_fetched);
        // 40 × 30 canvas units at half a pixel each
        float scale = Brimlow.Engine.Canvas.ScaleFactor;
        // At half scale the expected size is 20 × 15 rather than the 64 × 48 of the download.
        // Fractions round up.
        Assert.Equal((int)MathF.Ceiling(40 * scale), imageA.Sprite!.Texture.Width);
        Assert.Equal((int)MathF.Ceiling(30 * scale), imageA.Sprite.Texture.Height);
        Assert.Equal(BigPng, File.ReadAllBytes(Cache("shared.jpg"))); // the file on disk is the download, as it was

        // a third row later takes the same picture from memory
        var (c, imageC) = Row("C");
        c.SetImage(song, imageC);
        // No frames are run before this check: a picture already in memory is set within the
        // SetImage call.
        Assert.Same(imageA.Sprite, imageC.Sprite);
        Assert.Equal(1, Shared.Decodes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARowScrolledOutAndBackShowsItsPictureAgain(bool othersPushItOut)
    {
        var (row, image) = Row("Row");
        var own = image.Color;
        row.SetImage(new Item("/jackets/mine.jpg", "http://127.0.0.1/mine.jpg"), image);
        Assert.True(Shown(image));
        // Deactivating the row is what releases its picture, and it also restores the image's own
        // colour.
        row.GameObject.SetActive(false);
        Assert.Null(image.Sprite); // given back: the image draws nothing it no longer holds
        Assert.Equal(own, image.Color);
        int expected = 1;
        if (othersPushItOut)
        {
            // more rows come and go than pictures are kept: the first row's picture is dropped
            for (int i = 0; i <= SharedPictures.KeptUnused; i++)
            {
                var (other, otherImage) = Row("Other" + i);
                other.SetImage(new Item($"/jackets/o{i}.jpg", $"http://127.0.0.1/o{i}.jpg"), otherImage);
                Assert.True(Shown(otherImage));
                other.GameObject.SetActive(false);
            }
            // The loop shows KeptUnused + 1 other rows, and the first row needs one more decode
            // when it returns. If KeptUnused were 3, that would be 1 + 4 + 1 = 6 decodes but only
            // 5 fetches.
            expected += SharedPictures.KeptUnused + 2;
            Assert.Equal(SharedPictures.KeptUnused, Shared.Decoded);
        }
        row.GameObject.SetActive(true);
        Assert.True(Shown(image));
        Assert.Equal(Const.COLOR_WHITE, image.Color);
        Assert.Equal(expected, Shared.Decodes);
        Assert.Equal(othersPushItOut ? SharedPictures.KeptUnused + 2 : 1, _fetched.Count); // a dropped picture comes back from the cache file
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
                // Ignored because IsSet is already true, so other.jpg never adds to the fetch
                // count.
                setter.SetImage(new Item("/jackets/other.jpg", "http://127.0.0.1/o.jpg"), image); // already set: nothing
                Assert.Null(image.Sprite);
                colors.Add(image.Color);
            }
            var palette = Velmor.ThumbnailSetter.Colors;
            // The first row may begin anywhere in the palette, so the others are checked relative
            // to it. With five colours, the sixth row wraps round to the colour of the first.
            int start = palette.ToList().IndexOf(colors[0]);
            Assert.True(start >= 0);
            for (int i = 0; i < 6; i++) Assert.Equal(palette[(start + i) % 5], colors[i]);
            // The items share one URL but differ in filename, and each is still fetched once
            // although no picture is shown.
            Assert.Equal(6, _fetched.Count);
        }
        finally
        {
            // Removed even after a failed assertion, so the mode does not stay on for later tests.
            PlayerPrefs.DeleteKey(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE);
        }
    }
}
