/*
 * Forwards taps in a slide-out menu to callbacks that its opener assigns after creating it; an
 * unassigned callback makes its tap do nothing. Between Start and OnDestroy it is subscribed to
 * user-data updates, and an update re-evaluates the new-notification mark. A background tap runs
 * MenuOut, which plays the slide, calls OnClose at once and destroys the object after the delay.
 */
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The hub's side menu. Each entry raises an action the hub sets; the menu itself opens nothing but the help page.
/// </summary>
public sealed class Drawer : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/Drawer";
    public const string HelpPath = "/sorvane-help/";
    public const int CloseMilliseconds = 200;

    public GameObject? _newNotificationMark;
    public GameObject? _panel;

    public Action? OpenSettingDialog;
    public Action? OpenTimingSettingDialog;
    public Action? BackToTitle;
    public Action? ClickLicenseButton;
    public Action? ClickNotificationsButton;
    public Action? ClickAchievementButton;
    public Action? ClickHowToPlayButton;
    public Action? OnClose;

    Action? _onUpdate;
    bool _closing;

    public bool IsClosing => _closing;

    protected override void Start()
    {
        // Kept in a field so that OnDestroy can unsubscribe with the very delegate that was
        // subscribed.
        _onUpdate ??= UpdateNotificationMark;
        UserDataManager.GetInstance(null).SubscribeUserDataUpdate(_onUpdate);
    }

    protected override void OnDestroy()
    {
        // Still null if Start never ran, and then there is no subscription to remove.
        if (_onUpdate != null) UserDataManager.GetInstance(null).UnsubscribeUserDataUpdateListener(_onUpdate);
    }

    public void OnClickSettingDialogButton() => OpenSettingDialog?.Invoke();
    public void OnClickTimingSettingDialogButton() => OpenTimingSettingDialog?.Invoke();
    public void OnClickBackToTitleButton() => BackToTitle?.Invoke();
    public void OnClickLicenseButton() => ClickLicenseButton?.Invoke();
    public void OnClickNotificationsButton() => ClickNotificationsButton?.Invoke();
    public void OnClickAchievementButton() => ClickAchievementButton?.Invoke();
    public void OnClickHowToPlayButton() => ClickHowToPlayButton?.Invoke();
    public void OnClickHelpButton() => HubLinks.Open(HubLinks.Page(GameSettings.Current.HelpHost, HelpPath), this);
    public void OnClickBackGround() => MenuOut().Forget("closing the side menu");

    /// <summary>Slides the menu out and removes it; taps while it is closing change nothing.</summary>
    public async Task MenuOut()
    {
        if (_closing) return;
        // Set before the first await, so a second tap within the 200 ms returns above and OnClose
        // is called only once.
        _closing = true;
        _panel?.GetComponent<Animator>()?.Play("MenuOut");
        OnClose?.Invoke();
        await EngineTask.Delay(CloseMilliseconds);
        // The object may already have been destroyed during the delay, for instance along with its
        // parent.
        if (!IsDestroyed) GameObject.Destroy(GameObject);
    }

    public void UpdateNotificationMark()
    {
        if (IsDestroyed || _newNotificationMark == null) return;
        int read = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, 0);
        _newNotificationMark.SetActive(MasterData.GetInstance().IsExistNewNotification(read));
    }
}
