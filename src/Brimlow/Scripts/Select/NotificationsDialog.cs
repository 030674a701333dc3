using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The news list, newest first. Opening it marks the news as read up to the newest release time; the marker
/// never moves back (an older catalogue, or news taken down, must not bring old news back as new).
/// A plain content: a tap on the dimmed background closes it.
/// </summary>
public sealed class NotificationsDialog : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/NotificationsDialog";

    public RectTransform? _scrollContents;
    /// <summary>A row's play button: the song id. Set by the hub.</summary>
    public Action<int>? ClickPlayButton { get; set; }

    /// <summary>Completes once every row is placed and the marker write has started.</summary>
    public Task? Built { get; private set; }

    protected override void Start() => (Built = BuildList()).Forget("building the news list");

    async Task BuildList()
    {
        var list = new List<Notification>(MasterData.GetInstance().notifications);
        // newest first; equal release times keep the catalogue's order
        list = list.OrderByDescending(n => n.released_at).ToList();
        foreach (var notification in list)
        {
            var row = await Velmor.Utils.InstantiatePrefab(NotificationItem.TemplatePath, _scrollContents);
            if (GameObject.IsDestroyed) return;
            var item = row.GetComponent<NotificationItem>()
                ?? throw new InvalidOperationException(NotificationItem.TemplatePath + " has no NotificationItem");
            item.Setup(notification);
            item.ClickPlayButton = songId => ClickPlayButton?.Invoke(songId);
        }
        if (list.Count > 0) MoveReadMarker(list[0].released_at);
    }

    /// <summary>Where the player has read up to: the newest release time seen, 0 before any.</summary>
    public static int ReadMarker()
    {
        try
        {
            return UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("news read marker: " + e.Message + "; every item reads as new");
            return 0;
        }
    }

    /// <summary>Moves the marker forward to <paramref name="releasedAt"/>, without waiting; never backwards.</summary>
    static void MoveReadMarker(int releasedAt)
    {
        if (releasedAt <= ReadMarker()) return;
        try
        {
            UserDataManager.GetInstance(null)
                .SetUserData(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, releasedAt)
                .Forget("moving the news read marker");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("news read marker not moved: " + e.Message);
        }
    }
}

/// <summary>One news row: date, new mark, headline, body, and a link and a play button when the news has them.</summary>
public sealed class NotificationItem : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/NotificationItem";

    public Text? _headline, _body, _createdTime;
    public GameObject? _newMark;
    public Button? _urlButton, _playButton;
    /// <summary>The row holding the two buttons, hidden when the news has neither.</summary>
    public GameObject? _buttonRow;
    Notification? _notification;

    public Action<int>? ClickPlayButton { get; set; }
    public Notification? Notification => _notification;

    public void Setup(Notification notification)
    {
        _notification = notification;
        if (_headline != null) _headline.Value = notification.headline;
        if (_body != null) _body.Value = notification.body;
        var date = Velmor.Utils.UnixTimeToDateTime(notification.released_at);
        if (_createdTime != null) _createdTime.Value = $"{date.Month}月{date.Day}日";
        _urlButton?.GameObject.SetActive(!string.IsNullOrEmpty(notification.url));
        _playButton?.GameObject.SetActive(notification.song_id > 0);
        _buttonRow?.SetActive(!string.IsNullOrEmpty(notification.url) || notification.song_id > 0);
        _newMark?.SetActive(notification.IsUnread(NotificationsDialog.ReadMarker()));
    }

    public void OnClickPlayButton()
    {
        if (_notification != null) ClickPlayButton?.Invoke(_notification.song_id);
    }

    public void OnClickUrlButton()
    {
        if (!string.IsNullOrEmpty(_notification?.url)) HubLinks.Open(_notification.url, this);
    }
}
