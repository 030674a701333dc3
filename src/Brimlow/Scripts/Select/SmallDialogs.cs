using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Select;

/// <summary>The music-rights notice, with a link to the rights society's page. Any background tap closes it.</summary>
public sealed class LicenseDialog : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/LicenseDialog";
    public const string NoticePath = "/news/20/ugc.html";

    public Button? _jasracButton;

    public void OnClickJasracButton() => HubLinks.Open(HubLinks.Page(GameSettings.Current.RightsNoticeHost, NoticePath), this);

    /// <summary>The template's left tap area: a tap there does nothing.</summary>
    public void OnClickLeftButton() { }

    /// <summary>The template's right tap area: a tap there does nothing.</summary>
    public void OnClickRightButton() { }
}

/// <summary>Sends the player to the app's page in the store to ask for songs; the dialog stays open.</summary>
public sealed class RequestSongDialog : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/RequestSongDialog";

    public Button? _button;

    public void OnClickButton() => HubLinks.Open(HubLinks.StorePage(Application.Identifier), this);
}

/// <summary>
/// The paged tutorial. The stage-mode tips are there only for players of the stage account type; the back,
/// next and exit buttons follow the page. Closing, by its button or the background, tells the opener once.
/// </summary>
public sealed class HowToPlayDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/HowToPlayDialog";

    public PagedScrollView? _scrollView;
    public GameObject? _backButton, _nextButton, _exitButton, _stageModeTips;
    public Action? ClickCloseButton { get; set; }
    bool _closed;

    public void Setup() { }

    protected override void Start()
    {
        _stageModeTips?.SetActive(IsStagePlayer());
        _scrollView?.OnPageChanged.AddListener(_ => SetupButton());
        _scrollView?.SetPage(0, animate: false);
        SetupButton();
    }

    static bool IsStagePlayer()
    {
        try { return UserDataManager.GetInstance(null).UserType == "stage"; }
        catch (InvalidOperationException) { return false; }   // no player document: no stage mode to explain
    }

    /// <summary>Back above the first page, next below the last, exit on the last.</summary>
    public void SetupButton()
    {
        int page = _scrollView?.CurrentPage ?? 0, count = _scrollView?.PageCount ?? 1;
        _backButton?.SetActive(page > 0);
        _nextButton?.SetActive(page < count - 1);
        _exitButton?.SetActive(page == count - 1);
    }

    public void OnClickBackButton() => _scrollView?.SetPage(_scrollView.CurrentPage - 1);
    public void OnClickNextButton() => _scrollView?.SetPage(_scrollView.CurrentPage + 1);

    public void OnCloseButton()
    {
        if (!TellClosed()) return;
        Close();
    }

    public override bool OnClickBlocker()
    {
        TellClosed();
        return true;
    }

    bool TellClosed()
    {
        if (_closed) return false;
        _closed = true;
        ClickCloseButton?.Invoke();
        return true;
    }
}

/// <summary>The debug panel of the hub (debug builds): the screenshot-mode toggle.</summary>
public sealed class SelectDebug : MonoBehaviour
{
    public Toggle? _screenShotModeToggle;
    Action<bool>? _OnScreenShotModeToggleChanged;

    public void Setup(Action<bool> OnScreenShotModeToggleChanged) => _OnScreenShotModeToggleChanged = OnScreenShotModeToggleChanged;

    public void OnScreenShotModeToggleChanged() => _OnScreenShotModeToggleChanged?.Invoke(_screenShotModeToggle?.IsOn ?? false);
}

/// <summary>Addresses of the pages the hub opens in the browser: configured hosts, escaped values.</summary>
public static class HubLinks
{
    public const string NoBrowserTitle = "ページを開けませんでした";

    /// <summary>The address dialog's text: the address itself on a line of its own.</summary>
    public static string NoBrowserText(string url) => "ブラウザを開けませんでした。\nアドレスをコピーしました。\n" + url;

    /// <summary>
    /// Opens a page in the browser. Where none can be opened, a small dialog over <paramref name="from"/>'s screen
    /// shows the address, which is copied to the clipboard, so the button never seems dead.
    /// </summary>
    public static void Open(string url, Component from) =>
        Application.OpenURL(url, () => ShowAddress(url, from).Forget("the page address dialog"));

    static async Task ShowAddress(string url, Component from)
    {
        Clipboard.SetText(url);
        // over everything of the screen the button was on (its menu or dialog may have closed meanwhile)
        var roots = SceneManager.ActiveScene?.RootObjects;
        RectTransform? top = !from.IsDestroyed ? from.Transform : roots is { Count: > 0 } ? roots[0].Transform : null;
        while (top?.Parent != null) top = top.Parent;
        await CommonDialog.Open(top, NoBrowserTitle, NoBrowserText(url), null, CommonDialog.Mode.OK);
    }

    public const string StorePath = "/store/apps/details";
    public const string WatchPath = "/watch";

    public static string Page(string host, string path) => (host ?? "").TrimEnd('/') + path;

    public static string StorePage(string applicationId) =>
        Page(GameSettings.Current.StorePageHost, StorePath) + "?id=" + Uri.EscapeDataString(applicationId);

    public static string VideoPage(string videoId) =>
        Page(GameSettings.Current.VideoPageHost, WatchPath) + "?v=" + Uri.EscapeDataString(videoId);
}
