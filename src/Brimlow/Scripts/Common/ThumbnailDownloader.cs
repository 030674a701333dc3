using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Common;

/// <summary>An item with a picture in the picture cache.</summary>
public interface IObjectWithThumbnail
{
    /// <summary>The cache file name, "/jackets/" + picture id + ".jpg", or empty.</summary>
    string ThumbnailFilename { get; }
    /// <summary>The download address, or empty.</summary>
    string GetThumbnailUrl();
}

/// <summary>
/// Finds a picture in the cache folder "jackets" (or in the bundled assets) or downloads and caches it, and hands
/// its bytes to every still-registered callback. One callback entry per view: a delegate of the same method on
/// the same object is the same entry. Views that show pictures take them decoded and shared from
/// <see cref="Pictures"/> instead.
/// </summary>
public sealed class ThumbnailDownloader
{
    public const string CacheFolder = "jackets";
    const string Prefix = "/" + CacheFolder + "/";

    readonly HashSet<Action<IObjectWithThumbnail, byte[]>> _callbackList = new();

    public static ThumbnailDownloader Instance => GameServices.Current.Thumbnails.Get(static () => new ThumbnailDownloader());

    /// <summary>The decoded pictures the views share.</summary>
    public SharedPictures Pictures { get; } = new();

    ThumbnailDownloader() { }

    internal bool IsRegistered(Action<IObjectWithThumbnail, byte[]> callback) => _callbackList.Contains(callback);

    /// <summary>Starts finding the item's picture; the callback gets it later, while it stays registered.</summary>
    public void DownloadThumbnail(IObjectWithThumbnail song, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(callbackDone);
        _callbackList.Add(callbackDone);
        Interlocked.Increment(ref _loading);
        Load(song, callbackDone).Forget("song picture");
    }

    /// <summary>Requests still finding their picture (tests wait for them).</summary>
    internal int Loading => Volatile.Read(ref _loading);
    int _loading;

    /// <summary>Does nothing: only items are downloaded.</summary>
    public void DownloadThumbnail(string url, Action<IObjectWithThumbnail, byte[]> callbackDone) { }

    public void RemoveCallback(Action<IObjectWithThumbnail, byte[]> callbackDone) => _callbackList.Remove(callbackDone);

    /// <summary>Does nothing: the cache is never cleared.</summary>
    public void RemoveAllThumbnails() { }

    /// <summary>
    /// The cache name when it is one file directly in "jackets" with a safe name; null otherwise, so that no
    /// name from the catalogue can reach another folder.
    /// </summary>
    internal static string? CheckedFilename(string? filename)
    {
        if (string.IsNullOrEmpty(filename) || !filename.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string name = filename[Prefix.Length..];
        return SafeId.IsSafe(name) ? filename : null;
    }

    /// <summary>The checked cache name, with a warning for a name that is refused.</summary>
    internal static string? CacheName(IObjectWithThumbnail song)
    {
        Utils.SafeCreateDirectory(Path.Combine(Application.PersistentDataPath, CacheFolder));
        string given = song.ThumbnailFilename;
        string? filename = CheckedFilename(given);
        if (given != "" && filename == null) Log.Warning("picture name refused: not a plain file name in " + CacheFolder);
        return filename;
    }

    async Task Load(IObjectWithThumbnail song, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        try
        {
            await FindAndDeliver(song, callbackDone);
        }
        finally
        {
            Interlocked.Decrement(ref _loading);
        }
    }

    async Task FindAndDeliver(IObjectWithThumbnail song, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        string? filename = CacheName(song);
        if (filename != null && Utils.GetImagePath(filename) != null)
        {
            var local = await Utils.LoadLocalImage(filename);
            if (local != null && await Decodes(local))
            {
                Deliver(song, local, callbackDone);
                return;
            }
            Log.Warning("cached picture " + filename + " does not decode; downloading it again");
        }
        var bytes = await Download(song, filename, static bytes =>
        {
            Texture.Decode(bytes);
            return bytes;
        });
        if (bytes != null) Deliver(song, bytes, callbackDone);
    }

    /// <summary>
    /// Downloads the item's picture and makes what the caller shows from its bytes with <paramref name="make"/>, off
    /// the main thread; only bytes that make a picture are written to the cache (under <paramref name="filename"/>,
    /// when there is one). Null when there is no address, the download fails or the bytes are no picture.
    /// </summary>
    internal static async Task<T?> Download<T>(IObjectWithThumbnail song, string? filename, Func<byte[], T> make) where T : class
    {
        string url = song.GetThumbnailUrl();
        if (string.IsNullOrEmpty(url)) return null;
        byte[] bytes;
        try
        {
            bytes = await GameServices.Current.Pictures.Fetch(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Download error : " + e.Message + " (" + url + ")");
            return null;
        }
        T made;
        try
        {
            // off the main thread: a large picture must not cost a frame
            made = await Task.Run(() => make(bytes));
        }
        catch (InvalidDataException)
        {
            // never cache what cannot be shown: the next request tries again
            Log.Error("Download error : not a picture (" + url + ")");
            return null;
        }
        if (filename != null)
        {
            Log.Info($"write image size:{bytes.Length} to:{filename} ");
            try
            {
                AtomicFile.WriteAllBytes(Utils.MakeStorageImagePath(filename), bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("picture cache write failed: " + e.Message);
            }
        }
        return made;
    }

    void Deliver(IObjectWithThumbnail song, byte[] bytes, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        if (_callbackList.Contains(callbackDone)) callbackDone(song, bytes);
    }

    static async Task<bool> Decodes(byte[] bytes)
    {
        try
        {
            // off the main thread: a large picture must not cost a frame
            await Task.Run(() => Texture.Decode(bytes));
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}

/// <summary>What shows a shared picture.</summary>
public interface IPictureView
{
    /// <summary>The picture is ready (now, or later on the main thread).</summary>
    void ShowPicture(Sprite picture);
}

/// <summary>
/// Song pictures decoded once per picture and size, in the background at the size a view shows them, and shared by
/// every view showing the same picture at that size. A view holds its picture while it is live and gives it back
/// when it goes out of view or is destroyed. Pictures no view holds are kept for views that come back, at most
/// <see cref="KeptUnused"/> of them, the longest unused going first; so the decoded pictures held are those of the
/// views live now plus that many (and a few spare ones, whose pixels the next decodes of their size fill).
/// </summary>
public sealed class SharedPictures
{
    public const int KeptUnused = 48;
    // a picture file larger than this is no song picture
    const int MaxFileBytes = 16 << 20;
    // pictures dropped from the kept ones, by size, filled again by the next decodes instead of new ones
    const int SparesPerSize = 16;
    readonly Dictionary<(int Width, int Height), Stack<Sprite>> _spares = new();

    readonly Dictionary<(string Key, int Width, int Height), Entry> _entries = new();
    // kept unused, newest first
    Entry? _newest, _oldest;
    int _unused;

    internal SharedPictures() { }

    /// <summary>Pictures decoded and held now (in use or kept).</summary>
    public int Decoded { get; private set; }
    /// <summary>Pictures decoded since the start (tests: one decode per picture and size).</summary>
    public int Decodes { get; private set; }
    /// <summary>Background reads queued or running (benchmarks wait for them).</summary>
    public int Decoding => Volatile.Read(ref _decoding);
    int _decoding;
    readonly Reader _reader = new();

    /// <summary>
    /// Reads the queued entries one after the other on one pool thread at a time: a picture takes a few milliseconds,
    /// and one reader keeps the decoders' working garbage small enough to die young.
    /// </summary>
    sealed class Reader : IThreadPoolWorkItem
    {
        readonly System.Collections.Concurrent.ConcurrentQueue<Entry> _queue = new();
        int _running;

        public void Add(Entry entry)
        {
            _queue.Enqueue(entry);
            if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var entry)) entry.Read();
                Volatile.Write(ref _running, 0);
                // one queued after the last look and before the flag fell: this reader takes it
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
            }
        }
    }

    internal enum State { Empty, Loading, Ready, Failed }

    /// <summary>One picture at one size; lives as long as the cache, its pixels only while held or kept.</summary>
    public sealed class Entry
    {
        internal readonly SharedPictures Owner;
        internal readonly IObjectWithThumbnail Item;
        internal readonly string? Filename;
        readonly string? _stored, _asset;
        internal readonly int Width, Height;
        internal State State;
        internal Sprite? Sprite;
        internal int Users;
        internal readonly List<IPictureView> Waiting = new(1);
        internal Entry? Newer, Older;
        internal bool IsKept;
        // the background read's answer, and a spare picture of the entry's size for it to fill
        Sprite? _local, _spare;
        bool _localBroken, _skipped;
        MainThreadContext? _main;

        internal Entry(SharedPictures owner, IObjectWithThumbnail item, string? filename, int width, int height)
        {
            Owner = owner;
            Item = item;
            Filename = filename;
            Width = width;
            Height = height;
            if (filename != null)
            {
                _stored = Utils.MakeStorageImagePath(filename);
                _asset = Utils.MakeStreamingAssetsPath(filename);
            }
        }

        internal void StartLoad()
        {
            State = State.Loading;
            _main = MainThread.Context;
            _local = null;
            _localBroken = _skipped = false;
            if (_stored == null) Loaded();
            else
            {
                _spare = Owner.TakeSpare(Width, Height);
                Interlocked.Increment(ref Owner._decoding);
                Owner._reader.Add(this);
            }
        }

        // in the background: the cached (or bundled) file, decoded at the entry's size
        internal void Read()
        {
            try
            {
                // every view gave it back while it waited (a row that flew past): no decode
                if (Volatile.Read(ref Users) == 0) _skipped = true;
                else if ((File.Exists(_stored) ? _stored : File.Exists(_asset) ? _asset : null) is { } path) _local = Decode(path);
            }
            catch (Exception e)
            {
                // a file that cannot be read or shown (or a fault reading it) is downloaded again; the reader goes on
                _localBroken = true;
                if (e is not (InvalidDataException or IOException or UnauthorizedAccessException)) Log.Exception(e, "reading a song picture");
            }
            Interlocked.Decrement(ref Owner._decoding);
            _main!.Post(static s => ((Entry)s!).Loaded(), this);
        }

        // the file read into a pooled buffer and decoded into the spare picture when it fits: no garbage but a little
        Sprite Decode(string path)
        {
            using var file = File.OpenHandle(path);
            long size = RandomAccess.GetLength(file);
            if (size > MaxFileBytes) throw new InvalidDataException($"picture {Filename} is a file of {size} bytes");
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Max(1, size));
            try
            {
                int length = 0;
                while (length < size)
                {
                    int n = RandomAccess.Read(file, buffer.AsSpan(length, (int)size - length), length);
                    if (n <= 0) break;
                    length += n;
                }
                var texture = Texture.DecodeToFit(buffer, length, Width, Height, Filename!, _spare?.Texture);
                return ReferenceEquals(texture, _spare?.Texture) ? _spare! : ToSprite(texture);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        void Loaded()
        {
            // a spare that was not filled goes back
            if (_spare != null && !ReferenceEquals(_spare, _local)) Owner.GiveSpare(_spare);
            _spare = null;
            if (_skipped)
            {
                State = State.Empty;
                if (Users > 0) StartLoad(); // taken again meanwhile
                return;
            }
            if (_local is { } sprite)
            {
                _local = null;
                Owner.Ready(this, sprite);
                return;
            }
            if (_localBroken) Log.Warning("cached picture " + Filename + " does not decode; downloading it again");
            DownloadAndShow().Forget("song picture");
        }

        async Task DownloadAndShow()
        {
            int width = Width, height = Height;
            var sprite = await ThumbnailDownloader.Download(Item, Filename, bytes => ToSprite(Texture.DecodeToFit(bytes, width, height)));
            if (sprite != null) Owner.Ready(this, sprite);
            else Owner.Failed(this);
        }
    }

    /// <summary>
    /// The entry of the item's picture at a size in pixels, made on first ask; null when the item names no
    /// picture at all. A view asks once and keeps the entry for <see cref="Acquire"/> and <see cref="Release"/>.
    /// </summary>
    public Entry? Find(IObjectWithThumbnail item, int width, int height)
    {
        string? filename = ThumbnailDownloader.CacheName(item);
        // a refused name is still shown, from its address, but never cached under that name
        string key = filename ?? item.GetThumbnailUrl();
        if (key == "") return null;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_entries.TryGetValue((key, width, height), out var entry) && entry.State != State.Failed) return entry;
        entry = new Entry(this, item, filename, width, height);
        _entries[(key, width, height)] = entry;
        return entry;
    }

    /// <summary>The view takes the picture: shown now when it is decoded, else when it is.</summary>
    public void Acquire(Entry entry, IPictureView view)
    {
        if (entry.State == State.Failed) return;
        entry.Users++;
        if (entry.IsKept) Unkeep(entry);
        switch (entry.State)
        {
            case State.Ready:
                view.ShowPicture(entry.Sprite!);
                break;
            case State.Loading:
                entry.Waiting.Add(view);
                break;
            case State.Empty:
                entry.Waiting.Add(view);
                entry.StartLoad();
                break;
        }
    }

    /// <summary>The view gives the picture back (it no longer shows it).</summary>
    public void Release(Entry entry, IPictureView view)
    {
        if (entry.Users == 0) return;
        entry.Users--;
        entry.Waiting.Remove(view);
        if (entry.Users == 0 && entry.State == State.Ready) Keep(entry);
    }

    // made in the background too: the main thread only hands it over
    internal static Sprite ToSprite(Texture texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(1, 1));

    void Ready(Entry entry, Sprite sprite)
    {
        entry.State = State.Ready;
        entry.Sprite = sprite;
        Decoded++;
        Decodes++;
        if (entry.Users == 0)
        {
            Keep(entry);
            return;
        }
        for (int i = 0; i < entry.Waiting.Count; i++)
        {
            try { entry.Waiting[i].ShowPicture(sprite); }
            catch (Exception e) { Log.Exception(e, "showing a song picture"); }
        }
        entry.Waiting.Clear();
    }

    void Failed(Entry entry)
    {
        // the views that asked keep their look; a view asking afresh tries again
        entry.State = State.Failed;
        entry.Waiting.Clear();
        entry.Users = 0;
    }

    void Keep(Entry entry)
    {
        entry.IsKept = true;
        entry.Older = _newest;
        entry.Newer = null;
        if (_newest != null) _newest.Newer = entry;
        _newest = entry;
        _oldest ??= entry;
        _unused++;
        while (_unused > KeptUnused && _oldest != null) Drop(_oldest);
    }

    void Unkeep(Entry entry)
    {
        if (entry.Newer != null) entry.Newer.Older = entry.Older; else _newest = entry.Older;
        if (entry.Older != null) entry.Older.Newer = entry.Newer; else _oldest = entry.Newer;
        entry.Newer = entry.Older = null;
        entry.IsKept = false;
        _unused--;
    }

    void Drop(Entry entry)
    {
        Unkeep(entry);
        if (entry.Sprite is { } sprite) GiveSpare(sprite);
        entry.Sprite = null;
        entry.State = State.Empty;
        Decoded--;
    }

    internal Sprite? TakeSpare(int width, int height) =>
        _spares.TryGetValue((width, height), out var spares) && spares.Count > 0 ? spares.Pop() : null;

    internal void GiveSpare(Sprite sprite)
    {
        var t = sprite.Texture;
        if (!_spares.TryGetValue((t.Width, t.Height), out var spares)) _spares[(t.Width, t.Height)] = spares = new Stack<Sprite>();
        if (spares.Count < SparesPerSize) spares.Push(sprite);
        else t.Dispose();
    }
}

/// <summary>
/// A view's hold on one shared picture and the image showing it: taken while the view is live, given back when it
/// goes out of view or is destroyed (the image then shows its own look again), and taken again when it comes back.
/// </summary>
sealed class PictureHold : IPictureView
{
    SharedPictures.Entry? _entry;
    Image? _image;
    Color _ownLook;
    bool _held, _shown;

    public bool HasPicture => _entry != null;
    /// <summary>True once a picture was shown.</summary>
    public bool EverShown { get; private set; }

    /// <summary>Asks for the item's picture at the pixel size of <paramref name="image"/>; a new ask gives back the old.</summary>
    public void Ask(IObjectWithThumbnail item, Image image, bool live)
    {
        Give();
        _image = image;
        _ownLook = image.Color;
        var size = image.Transform.Rect.Size * Canvas.ScaleFactor;
        _entry = ThumbnailDownloader.Instance.Pictures.Find(item, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        if (live) Take();
    }

    public void Take()
    {
        if (_entry == null || _held) return;
        _held = true;
        _entry.Owner.Acquire(_entry, this);
    }

    public void Give()
    {
        if (_entry == null || !_held) return;
        _held = false;
        _entry.Owner.Release(_entry, this);
        if (_shown && _image != null && !_image.IsDestroyed)
        {
            // the pixels may go once given back: the image must not keep drawing them
            _image.Sprite = null;
            _image.Color = _ownLook;
        }
        _shown = false;
    }

    public void ShowPicture(Sprite picture)
    {
        if (_image == null || _image.IsDestroyed) return;
        _image.Color = Const.COLOR_WHITE;
        _image.Sprite = picture;
        _shown = true;
        EverShown = true;
    }
}

/// <summary>Shows a song's picture in the image of its own object.</summary>
public class ThumbnailDisplay : MonoBehaviour
{
    public Image? _image;
    readonly PictureHold _hold = new();

    public void Setup(IObjectWithThumbnail song)
    {
        _image = GetComponent<Image>();
        if (_image != null) _hold.Ask(song, _image, IsActiveAndEnabled);
    }

    protected override void OnEnable() => _hold.Take();

    protected override void OnDisable() => _hold.Give();

    protected override void OnDestroy() => _hold.Give();
}
