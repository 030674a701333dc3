using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Velmor;

/// <summary>An item with a picture in the picture cache.</summary>
public interface IObjectWithThumbnail
{
    /// <summary>The cache file name, "/jackets/" + picture id + ".jpg", or empty.</summary>
    string ThumbnailFilename { get; }
    /// <summary>The download address, or empty.</summary>
    string GetThumbnailUrl();
}

public sealed partial class Song : IObjectWithThumbnail { }

/// <summary>
/// Finds a picture in the cache folder "jackets" (or in the bundled assets) or downloads and caches it, and hands
/// its bytes to every still-registered callback. One callback entry per view: a delegate of the same method on
/// the same object is the same entry.
/// </summary>
public sealed class ThumbnailDownloader
{
    public const string CacheFolder = "jackets";
    const string Prefix = "/" + CacheFolder + "/";

    readonly List<Action<IObjectWithThumbnail, byte[]>> _callbackList = new();

    public static ThumbnailDownloader Instance => GameServices.Current.Thumbnails.Get(static () => new ThumbnailDownloader());

    internal bool IsRegistered(Action<IObjectWithThumbnail, byte[]> callback) => _callbackList.Contains(callback);

    /// <summary>Starts finding the item's picture; the callback gets it later, while it stays registered.</summary>
    public void DownloadThumbnail(IObjectWithThumbnail song, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(callbackDone);
        if (!_callbackList.Contains(callbackDone)) _callbackList.Add(callbackDone);
        Load(song, callbackDone).Forget("song picture");
    }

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

    async Task Load(IObjectWithThumbnail song, Action<IObjectWithThumbnail, byte[]> callbackDone)
    {
        Utils.SafeCreateDirectory(Path.Combine(Application.PersistentDataPath, CacheFolder));
        string? filename = CheckedFilename(song.ThumbnailFilename);
        if (song.ThumbnailFilename != "" && filename == null)
            Log.Warning("picture name refused: not a plain file name in " + CacheFolder);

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

        string url = song.GetThumbnailUrl();
        if (string.IsNullOrEmpty(url)) return;
        byte[] bytes;
        try
        {
            bytes = await GameServices.Current.Pictures.Fetch(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Download error : " + e.Message + " (" + url + ")");
            return;
        }
        if (!await Decodes(bytes))
        {
            // never cache what cannot be shown: the next request tries again
            Log.Error("Download error : not a picture (" + url + ")");
            return;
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
        Deliver(song, bytes, callbackDone);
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

/// <summary>Shows a song's picture in the image of its own object.</summary>
public class ThumbnailDisplay : MonoBehaviour
{
    public Image? _image;
    Texture? _texture;

    public void Setup(IObjectWithThumbnail song)
    {
        _image = GetComponent<Image>();
        ThumbnailDownloader.Instance.DownloadThumbnail(song, OnImageDownloaded);
    }

    public void OnImageDownloaded(IObjectWithThumbnail song, byte[] byteData)
    {
        if (IsDestroyed || _image == null) return;
        _image.Color = Const.COLOR_WHITE;
        _texture?.Dispose();
        _texture = Utils.ByteToTexture(byteData);
        _image.Sprite = Sprite.Create(_texture, new Rect(0, 0, _texture.Width, _texture.Height), new Vector2(1, 1));
    }

    protected override void OnDestroy()
    {
        ThumbnailDownloader.Instance.RemoveCallback(OnImageDownloaded);
        _texture?.Dispose();
        _texture = null;
    }
}

namespace Velmor
{
    /// <summary>The picture of a song row; in screenshot mode a palette colour instead of the picture.</summary>
    public class ThumbnailSetter : MonoBehaviour
    {
        static int _colorIndex;
        static readonly Color[] _colors =
        {
            Color.FromBytes(180, 143, 255), Color.FromBytes(119, 206, 240), Color.FromBytes(239, 152, 213),
            Color.FromBytes(255, 252, 149), Color.FromBytes(113, 62, 39),
        };

        Image? _image;
        bool _isSet;
        Texture? _texture;

        internal static IReadOnlyList<Color> Colors => _colors;
        internal bool IsSet => _isSet;

        public void SetImage(IObjectWithThumbnail song, Image image)
        {
            if (_isSet) return;
            _image = image;
            ThumbnailDownloader.Instance.DownloadThumbnail(song, OnImageDownloaded);
        }

        public void OnImageDownloaded(IObjectWithThumbnail song, byte[] byteData)
        {
            if (IsDestroyed || _image == null) return;
            if (UserDataManager.GetInstance(null).GetLocalBool(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, false))
            {
                _image.Color = _colors[_colorIndex % _colors.Length];
                _colorIndex++;
            }
            else
            {
                _image.Color = Const.COLOR_WHITE;
                _texture?.Dispose();
                _texture = Utils.ByteToTexture(byteData);
                _image.Sprite = Sprite.Create(_texture, new Rect(0, 0, _texture.Width, _texture.Height), new Vector2(1, 1));
            }
            _isSet = true;
        }

        protected override void OnDestroy()
        {
            ThumbnailDownloader.Instance.RemoveCallback(OnImageDownloaded);
            _texture?.Dispose();
            _texture = null;
        }
    }
}
