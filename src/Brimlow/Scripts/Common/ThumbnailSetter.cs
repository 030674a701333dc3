using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Velmor;

/// <summary>The picture of a song row; in screenshot mode a palette colour instead of the picture.</summary>
public class ThumbnailSetter : MonoBehaviour
{
    // one counter for all setters of the run
    static ref int _colorIndex => ref GameServices.Current.Run.PictureTint;
    static readonly Color[] _colors =
    {
        Color.FromBytes(180, 143, 255), Color.FromBytes(119, 206, 240), Color.FromBytes(239, 152, 213),
        Color.FromBytes(255, 252, 149), Color.FromBytes(113, 62, 39),
    };

    Image? _image;
    bool _isSet, _downloading;
    // the shared picture, held while the row is live (on screen or near it)
    readonly PictureHold _hold = new();

    internal static IReadOnlyList<Color> Colors => _colors;
    internal bool IsSet => _isSet || _hold.EverShown;

    public void SetImage(IObjectWithThumbnail song, Image image)
    {
        if (_isSet || _hold.HasPicture) return;
        _image = image;
        if (UserDataManager.GetInstance(null).GetLocalBool(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, false))
        {
            _downloading = true;
            ThumbnailDownloader.Instance.DownloadThumbnail(song, OnImageDownloaded);
        }
        else _hold.Ask(song, image, IsActiveAndEnabled);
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
            var texture = Utils.ByteToTexture(byteData);
            _image.Color = Const.COLOR_WHITE;
            _image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(1, 1));
        }
        _isSet = true;
    }

    // out of view the picture goes back to the shared cache; back in view it is taken again
    protected override void OnEnable() => _hold.Take();

    protected override void OnDisable() => _hold.Give();

    protected override void OnDestroy()
    {
        // only a row that asked the downloader has a callback there: the others make no delegate as they go
        if (_downloading) ThumbnailDownloader.Instance.RemoveCallback(OnImageDownloaded);
        _hold.Give();
    }
}
