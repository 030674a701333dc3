/*
 * Opens the side menu and the dialogs behind its entries, and carries out the e-mail registration
 * that starts in the settings. The openers that need wiring follow one pattern: await the
 * template, fetch its component or throw when it is missing, then set the callbacks. Click
 * handlers cannot wait, so they pass the task to Forget with a label saying what was being opened.
 * Registration runs from OpenSettingDialog through OpenPersonalDialog to LinkInfoToFirebase, which
 * tells the player the outcome.
 */
using Brimlow.Engine;
using Velmor;

// The side menu and what its entries open, the song request, and the e-mail registration from the settings.
public partial class SelectScene
{
    public const string PersonalTitle = "メールアドレスとうろく";
    public const string LinkedTitle = "メールアドレス";
    public const string LinkedText = "メールアドレスを登録しました";
    public const string LinkFailedTitle = "情報の登録に失敗しました";
    public const string NewsSection = "おしらせ";

    /// <summary>
    /// Keeps its reference after the drawer is destroyed; read it through OpenDrawer, which turns a
    /// destroyed drawer into null.
    /// </summary>
    Drawer? _drawer;
    /// <summary>The side menu opened last, while it is open.</summary>
    public Drawer? OpenDrawer => _drawer is { IsDestroyed: false } d ? d : null;

    /// <summary>The menu button.</summary>
    public void OnClickMenuInButton() => OpenMenu().Forget("side menu");

    /// <summary>
    /// Makes a new drawer on each call and remembers it as the latest. The dialogs its entries open
    /// are placed under the hub's Transform, not under the drawer, so they do not depend on the
    /// drawer staying open.
    /// </summary>
    public async Task<Drawer> OpenMenu()
    {
        var go = await Utils.InstantiatePrefab(Drawer.TemplatePath, Transform);
        var drawer = go.GetComponent<Drawer>() ?? throw new InvalidOperationException(Drawer.TemplatePath + " has no Drawer");
        drawer.OpenSettingDialog = () => OpenSettingDialog().Forget("settings");
        drawer.OpenTimingSettingDialog = () => Open(JudgeOffsetSettingDialog.TemplatePath, "judge timing");
        drawer.BackToTitle = GoToTitle;
        drawer.ClickLicenseButton = () => Open(LicenseDialog.TemplatePath, "licence notice");
        drawer.ClickNotificationsButton = () => OpenNotifications().Forget("news");
        // The news can be opened from this menu, so the header's mark is brought up to date when
        // the menu closes.
        drawer.OnClose = UpdateNotificationMark;
        drawer.ClickHowToPlayButton = () => OpenHowToPlayDialog(() => { });
        _drawer = drawer;
        return drawer;
    }

    /// <summary>
    /// For dialogs that need no callbacks; one that has to be wired up needs its own opener, since
    /// the opened content is not returned here.
    /// </summary>
    void Open(string templatePath, string what) => Utils.OpenDialog(templatePath, Transform).Forget(what);

    public async Task<SettingDialog> OpenSettingDialog()
    {
        var content = await Utils.OpenDialog(SettingDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<SettingDialog>() ?? throw new InvalidOperationException(SettingDialog.TemplatePath + " has no SettingDialog");
        // Clears just the exit button's bit, so a section later added to FLAG_ALL shows up here
        // without a change.
        dialog.ShowContents(SettingDialog.FLAG_ALL & ~SettingDialog.FLAG_EXIT_BUTTON);
        dialog.ClickPersonal = () => OpenPersonalDialog().Forget("e-mail registration");
        return dialog;
    }

    /// <summary>The personal-data dialog in registration mode: its OK links the e-mail to the account.</summary>
    public async Task<PersonalDialog> OpenPersonalDialog()
    {
        var content = await Utils.OpenDialog(Brimlow.Prefabs.Common.PersonalDialogTemplate.Path, Transform);
        // Searches the children as well, unlike the other openers, so the component may sit below
        // the template's root.
        var dialog = content.GetComponentInChildren<PersonalDialog>() ?? throw new InvalidOperationException("the personal-data dialog has no PersonalDialog");
        dialog.Setup(true, PersonalTitle);
        dialog.ClickOK = (email, password) => LinkInfoToFirebase(email, password).Forget("e-mail registration");
        return dialog;
    }

    /// <summary>
    /// A failed link is logged and shown here and the task still completes normally, so a caller
    /// cannot tell success from failure by awaiting it. An error while opening one of the messages
    /// does reach the caller.
    /// </summary>
    public async Task LinkInfoToFirebase(string email, string password)
    {
        try
        {
            await FirebaseManager.Instance.LinkUserInfo(email, password);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info("e-mail registration failed, code " + e.HResult);
            // Started here but awaited after the log call, so the full error is logged without
            // waiting for the dialog.
            var failed = CommonDialog.Open(Transform, LinkFailedTitle, e.Message, null, CommonDialog.Mode.OK);
            Log.Error(e.ToString());
            await failed;
            return;
        }
        await CommonDialog.Open(Transform, LinkedTitle, LinkedText, null, CommonDialog.Mode.OK);
    }

    async Task OpenNotifications()
    {
        var content = await Utils.OpenDialog(NotificationsDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<NotificationsDialog>() ?? throw new InvalidOperationException(NotificationsDialog.TemplatePath + " has no NotificationsDialog");
        // An id of 0 or less means no song, and the song dialog is then asked for with null. The
        // check also guards the cast: unchecked, -1 would become 4294967295.
        dialog.ClickPlayButton = id => OpenSelectSongDialog(NewsSection, id > 0 ? masterData.GetSongFromReleasedSong((uint)id) : null);
    }

    /// <summary>
    /// Returns at once; onClose runs from the dialog's close button, so it is not called when the
    /// dialog fails to open.
    /// </summary>
    public void OpenHowToPlayDialog(Action onClose) => OpenHowToPlay(onClose).Forget("how to play");

    async Task OpenHowToPlay(Action onClose)
    {
        var content = await Utils.OpenDialog(HowToPlayDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<HowToPlayDialog>() ?? throw new InvalidOperationException(HowToPlayDialog.TemplatePath + " has no HowToPlayDialog");
        dialog.ClickCloseButton = onClose;
    }

    /// <summary>The request button of the recommendations.</summary>
    public void OnClickRequestSongButton() => Open(RequestSongDialog.TemplatePath, "song request");

    /// <summary>The card in SELECT mode; the hub hides the button that leads here and no list offers cards.</summary>
    public void OpenSelectMissionCardDialog(MissionCard? card)
    {
        // Null is an ordinary case: GetSelectedMissionCard returns it while the stored id is 0.
        if (card == null) Log.Warning("no mission card is selected");
        else OpenMissionCardDialog(card).Forget("mission card");
    }

    public void OnClickMissionViewButton() => OpenSelectMissionCardDialog(GetSelectedMissionCard());
}
