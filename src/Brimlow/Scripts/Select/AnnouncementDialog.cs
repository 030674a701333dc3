using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// One announcement: headline, picture, description and a "don't show again" box. Its set-up ends when the
/// picture is shown (or failed), or after 5 seconds; until then a background tap does nothing. Closing with
/// the box ticked counts the announcement on this device, and the hub never shows it again.
/// </summary>
public sealed class AnnouncementDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/AnnouncementDialog";
    public const int PictureWaitMs = 5000;

    public Text? _headline, _description;
    public Image? _image;
    public Toggle? _toggle;
    /// <summary>The widest the picture may be (the card's inner width).</summary>
    public float _maxImageWidth = float.MaxValue;
    Announcement? _announcement;
    bool _isSetup;
    Texture? _texture;

    public bool IsSetup => _isSetup;
    public Announcement? Announcement => _announcement;

    /// <summary>Opens the dialog under a parent; completes when its set-up has ended, not when it closes.</summary>
    public static async Task Open(RectTransform? parent, Announcement announcement)
    {
        var content = await Utils.OpenDialog(TemplatePath, parent);
        var dialog = content.GetComponent<AnnouncementDialog>()
            ?? throw new InvalidOperationException(TemplatePath + " has no AnnouncementDialog");
        await dialog.Setup(announcement);
    }

    public async Task Setup(Announcement announcement)
    {
        _announcement = announcement;
        if (_headline != null) _headline.Value = announcement.headline;
        if (_description != null) _description.Value = announcement.description;
        try
        {
            if (string.IsNullOrEmpty(announcement.image)) return;
            string url = Const.HOSTNAME + "/announcements/" + SafeId.Escape(announcement.image, $"announcement {announcement.id} image");
            var download = SetupImageFromURL(url);
            double due = Time.RealtimeSinceStartup + PictureWaitMs / 1000.0;
            // checked on the main thread each frame: the first of the two decides, with no hop through the pool
            await EngineTask.WaitUntil(() => download.IsCompleted || Time.RealtimeSinceStartup >= due);
            if (download.IsCompleted) await download;
            else download.Forget("announcement picture");   // still shown if it comes
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
        }
        finally
        {
            _isSetup = true;
        }
    }

    /// <summary>Downloads and shows the picture at its aspect ratio; a failure is logged and leaves the template's picture.</summary>
    public async Task SetupImageFromURL(string imageUrl)
    {
        Texture texture;
        try
        {
            var pictures = GameServices.Current.Pictures;
            byte[] bytes = await pictures.Fetch(imageUrl);
            texture = await Task.Run(() => pictures.Decode(bytes, imageUrl));
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException or TaskCanceledException)
        {
            Log.Error("Image download error: " + e.Message);
            return;
        }
        if (GameObject.IsDestroyed || _image == null)
        {
            // the dialog went while the picture was on its way: nothing to show it in
            texture.Dispose();
            return;
        }
        _texture?.Dispose();
        _texture = texture;
        _image.Sprite = new Sprite(texture, pivot: new Vector2(0.5f));
        _image.Color = Color.White;
        var area = _image.Transform.Parent;
        var size = PictureSize(texture.Width, texture.Height, _image.Transform.Size.Y, _maxImageWidth);
        _image.Transform.SetSize(size);
        if (area?.GameObject.GetComponent<LayoutElement>() is { } slot) slot.PreferredHeight = size.Y;
    }

    /// <summary>The picture's size: the area's height and the picture's aspect ratio, narrowed to fit the card.</summary>
    public static Vector2 PictureSize(int textureWidth, int textureHeight, float areaHeight, float maxWidth)
    {
        float width = areaHeight * textureWidth / textureHeight;
        return width <= maxWidth ? new Vector2(width, areaHeight) : new Vector2(maxWidth, maxWidth * textureHeight / textureWidth);
    }

    public override bool OnClickBlocker()
    {
        if (!_isSetup) return false;
        if (_toggle?.IsOn == true && _announcement != null)
            UserDataManager.GetInstance(null).IncrementLocalCount(_announcement.AnnouncementKey);
        return true;
    }

    /// <summary>The close button: as a background tap.</summary>
    public void OnClickCloseButton()
    {
        if (OnClickBlocker()) Close();
    }

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
