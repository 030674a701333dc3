/*
 * Opens the hub's dialogs, mostly by one pattern: create the template under a parent, fetch its
 * component, throw if it is missing, then assign the callbacks. OpenMenu connects the side menu's
 * entries to these openers, and callbacks from the news, the mission card and my page lead back to
 * the hub's song dialogs or tab bar. Taps start an opener through Forget with a short label, while
 * the openers that return a Task let a caller wait for the dialog. Mission card choices and name
 * changes are written through UserDataManager.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Select;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The hub's side menu and what its entries open, the song request, the e-mail registration from the settings,
/// and the hub's other openers: the mission card in SELECT mode, my page, the name editor and the skill-rank
/// explanation.
/// </summary>
public sealed class HubMenu(SelectScene hub)
{
    /// <summary>
    /// Replaced by OpenMenu and not cleared on closing. OpenDrawer filters out a destroyed menu,
    /// but still returns one that is sliding out, because it is destroyed only after its delay.
    /// </summary>
    Drawer? _drawer;
    /// <summary>The side menu opened last, while it is open.</summary>
    public Drawer? OpenDrawer => _drawer is { IsDestroyed: false } d ? d : null;

    RectTransform Transform => hub.Transform;

    public async Task<Drawer> OpenMenu()
    {
        var go = await Utils.InstantiatePrefab(Drawer.TemplatePath, Transform);
        var drawer = go.GetComponent<Drawer>() ?? throw new InvalidOperationException(Drawer.TemplatePath + " has no Drawer");
        drawer.OpenSettingDialog = () => OpenSettingDialog().Forget("settings");
        drawer.OpenTimingSettingDialog = () => Open(JudgeOffsetSettingDialog.TemplatePath, "judge timing");
        drawer.BackToTitle = hub.GoToTitle;
        drawer.ClickLicenseButton = () => Open(LicenseDialog.TemplatePath, "licence notice");
        drawer.ClickNotificationsButton = () => OpenNotifications().Forget("news");
        // Called when the slide-out begins, not once the menu is gone.
        drawer.OnClose = hub.UpdateNotificationMark;
        drawer.ClickHowToPlayButton = () => OpenHowToPlayDialog(() => { });
        // Stored last, so OpenDrawer exposes the new menu only with its callbacks set; if the
        // component is missing, the previous value stays.
        _drawer = drawer;
        return drawer;
    }

    /// <summary>
    /// For dialogs that need no callbacks from here: the component is not looked up, so a template
    /// without the expected one is not noticed at this point.
    /// </summary>
    void Open(string templatePath, string what) => Utils.OpenDialog(templatePath, Transform).Forget(what);

    public async Task<SettingDialog> OpenSettingDialog()
    {
        var content = await Utils.OpenDialog(SettingDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<SettingDialog>() ?? throw new InvalidOperationException(SettingDialog.TemplatePath + " has no SettingDialog");
        // Clears just the exit-button bit from the full mask, so the other sections stay as
        // FLAG_ALL has them.
        dialog.ShowContents(SettingDialog.FLAG_ALL & ~SettingDialog.FLAG_EXIT_BUTTON);
        dialog.ClickPersonal = () => OpenPersonalDialog().Forget("e-mail registration");
        return dialog;
    }

    /// <summary>The personal-data dialog in registration mode: its OK links the e-mail to the account.</summary>
    public async Task<PersonalDialog> OpenPersonalDialog()
    {
        var content = await Utils.OpenDialog(PersonalDialog.TemplatePath, Transform);
        // Searches the children too, since this template may carry the component below its root.
        var dialog = content.GetComponentInChildren<PersonalDialog>() ?? throw new InvalidOperationException("the personal-data dialog has no PersonalDialog");
        dialog.Setup(true, SelectScene.PersonalTitle);
        dialog.ClickOK = (email, password) => LinkInfoToFirebase(email, password).Forget("e-mail registration");
        return dialog;
    }

    /// <summary>
    /// Reports the outcome to the player in a dialog rather than to the caller: a failed link is
    /// caught here and the task then ends normally. Only running out of memory, or a failure to
    /// open the message itself, reaches the caller.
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
            // The message is started first and awaited after the log call, so the full exception
            // is logged without waiting for the dialog.
            var failed = CommonDialog.Open(Transform, SelectScene.LinkFailedTitle, e.Message, null, CommonDialog.Mode.OK);
            Log.Error(e.ToString());
            await failed;
            return;
        }
        await CommonDialog.Open(Transform, SelectScene.LinkedTitle, SelectScene.LinkedText, null, CommonDialog.Mode.OK);
    }

    async Task OpenNotifications()
    {
        var content = await Utils.OpenDialog(NotificationsDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<NotificationsDialog>() ?? throw new InvalidOperationException(NotificationsDialog.TemplatePath + " has no NotificationsDialog");
        // An id of 0 or less opens the song dialog with null instead of a song. Testing the sign
        // first also keeps negative ids out of the cast, where an unchecked -1 would become
        // 4294967295.
        dialog.ClickPlayButton = id =>
            hub.SongDialogs.OpenSelectSongDialog(SelectScene.NewsSection, id > 0 ? hub.masterData.GetSongFromReleasedSong((uint)id) : null);
    }

    public void OpenHowToPlayDialog(Action onClose) => OpenHowToPlay(onClose).Forget("how to play");

    async Task OpenHowToPlay(Action onClose)
    {
        var content = await Utils.OpenDialog(HowToPlayDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<HowToPlayDialog>() ?? throw new InvalidOperationException(HowToPlayDialog.TemplatePath + " has no HowToPlayDialog");
        // Attached only after the dialog has opened, so onClose is not called if opening fails.
        dialog.ClickCloseButton = onClose;
    }

    /// <summary>The request button of the recommendations.</summary>
    public void OnClickRequestSongButton() => Open(RequestSongDialog.TemplatePath, "song request");

    // ---------------------------------------------------------------- the mission card in SELECT mode

    /// <summary>The card in SELECT mode; the hub hides the button that leads here and no list offers cards.</summary>
    public void OpenSelectMissionCardDialog(MissionCard? card)
    {
        if (card == null) Log.Warning("no mission card is selected");
        else OpenMissionCardDialog(card).Forget("mission card");
    }

    /// <summary>Opens the card with its progress; nothing in the hub shows the button that calls this yet.</summary>
    public async Task<MissionCardDialog> OpenMissionCardDialog(MissionCard missionCard)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        var store = UserDataManager.GetInstance(null);
        var progress = store.GetMissionCardData(missionCard.id);
        var content = await Utils.OpenDialog(MissionCardDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<MissionCardDialog>()
            ?? throw new InvalidOperationException(MissionCardDialog.TemplatePath + " has no MissionCardDialog");
        // The three callbacks are assigned before Setup is awaited, so they are already in place
        // while the card is being filled.
        dialog.ChallengeMissionCard = card => SelectMissionCard(card).Forget("selecting a mission card");
        dialog.ChallengeSong = (card, songId) =>
        {
            // A song opens only from the card saved as selected. The saved id is read at the tap,
            // not when the dialog opens, so a card chosen here counts as soon as it is stored.
            // With card 5 saved, a song tapped on card 3 does nothing, and neither does a song id
            // of 0 or less.
            if (songId <= 0 || store.GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0) != card.id) return;
            hub.SongDialogs.OpenSelectSongDialog(SelectScene.MissionCardHeader, MasterData.GetInstance().GetSongFromReleasedSong((uint)songId));
        };
        dialog.ClickPlayButton = song => hub.SongDialogs.OpenSelectSongDialog(SelectScene.MissionCardHeader, song);
        await dialog.Setup(missionCard, MissionCardDialog.Mode.SELECT, progress, MissionConditionFunction.GetAlreadyClearMissions(missionCard, progress));
        return dialog;
    }

    /// <summary>
    /// Saves first and confirms afterwards, so the player sees the success message only when the
    /// write has completed. A failed write shows its own text and returns, which keeps the two
    /// messages from both appearing.
    /// </summary>
    async Task SelectMissionCard(MissionCard card)
    {
        try
        {
            await UserDataManager.GetInstance(null).SetUserData(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, card.id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("mission card: the choice was not saved: " + e.Message);
            await CommonDialog.Open(Transform, SelectScene.MissionCardHeader, LocalSaveFailure.Text(e), null, CommonDialog.Mode.OK);
            return;
        }
        await CommonDialog.Open(Transform, SelectScene.MissionCardHeader, "「" + card.title + "」をせんたくしました♪", null, CommonDialog.Mode.OK);
    }

    // ---------------------------------------------------------------- my page and the profile

    /// <summary>The my-page button.</summary>
    public void OnClickMyPageButton() =>
        OpenMyPage(Transform, OpenUserNameEditDialog, () => hub.TabBar.StartTabSwitch(Const.TabBarTag.SkillTarget), OpenSkillRankDetailDialog)
            .Forget("my page");

    /// <summary>
    /// Opens under the hub's transform even when called from my page, so the editor is not a child
    /// of that page.
    /// </summary>
    public void OpenUserNameEditDialog() => OpenNameEditor(Transform).Forget("name editor");

    public void OpenSkillRankDetailDialog() => Open(SkillRankDetailDialog.TemplatePath, "skill-rank explanation");

    /// <summary>
    /// Opens my page under <paramref name="parent"/> over every song of the catalogue, with the player's skill now;
    /// completes once the page is filled.
    /// </summary>
    public static async Task<MyPageDialog> OpenMyPage(RectTransform parent, Action onClickNameEditButton,
        Action onClickViewSkillTargetSongs, Action onClickViewSkillRankDetail)
    {
        // Static, with the parent and callbacks passed in, so my page can be opened without a
        // HubMenu instance.
        var content = await Utils.OpenDialog(MyPageDialog.TemplatePath, parent);
        var dialog = content.GetComponent<MyPageDialog>()
            ?? throw new InvalidOperationException($"{MyPageDialog.TemplatePath} has no MyPageDialog");
        var masterData = MasterData.GetInstance();
        // Worked out once, for the device's local time at opening; the page receives the number,
        // so a later change in skill does not reach it through this argument.
        float userSkill = UserDataManager.GetInstance(null).GetUserSkill(Utils.DeviceLocalNow());
        // ToArray hands the page its own array, so songs added to or removed from the catalogue's
        // collection later do not alter the page's list.
        await dialog.Setup(masterData.songs.ToArray(), masterData, onClickNameEditButton, onClickViewSkillTargetSongs,
            onClickViewSkillRankDetail, userSkill);
        return dialog;
    }

    /// <summary>Opens the name editor with the current name; its OK writes "userName", which every name label then shows.</summary>
    public static Task<UserNameEditDialog> OpenNameEditor(RectTransform parent)
    {
        var store = UserDataManager.GetInstance(null);
        // Without user data, or with a null name in it, the editor starts with an empty text.
        string current = store.GetUserData()?.userName ?? "";
        // The name is written only when the editor invokes this callback; opening the editor and
        // leaving it otherwise stores nothing from here.
        return UserNameEditDialog.Open(parent, current, name => store.SetUserData(UserDataManager.USER_DATA_KEY_USER_NAME, name));
    }
}
