/*
 * Drives the hub's side menu, the dialogs reached from it, the link from my page to the skill
 * target tab and the soul counter. Each test builds its own HubRig, which boots the game as far as
 * an open hub, and disposes it at the end. The menu tests go through OpenMenu first, since the
 * Drawer they act on exists only after a click and some frames. Effects that take frames are
 * awaited with RunUntil, whose result is asserted; a check made without it expects the effect to
 * be there at once.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Title;

namespace Brimlow.Tests.Game.Hub;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because SceneManager,
/// Application and FirebaseManager are static and shared by whatever test is running.
/// </summary>
[Collection("Engine")]
public class HubMenuTests
{
    /// <summary>
    /// Clicks the menu button and runs frames until the hub reports its drawer, so the caller gets
    /// a menu that is already there to click on.
    /// </summary>
    static Drawer OpenMenu(HubRig rig)
    {
        rig.Hub.OnClickMenuInButton();
        Assert.True(rig.World.RunUntil(() => rig.Hub.OpenDrawer != null));
        return rig.Hub.OpenDrawer!;
    }

    public enum Entry { Settings, Timing, License, News, HowToPlay }

    [Theory]
    [InlineData(Entry.Settings)]
    [InlineData(Entry.Timing)]
    [InlineData(Entry.License)]
    [InlineData(Entry.News)]
    [InlineData(Entry.HowToPlay)]
    public void EveryMenuEntryOpensItsDialogUnderTheHubWhileTheMenuStaysOpen(Entry entry)
    {
        using var rig = new HubRig("songs");
        var menu = OpenMenu(rig);
        // Holds the lookup and not its result: RunUntil calls it again on each check, so a dialog
        // that appears some frames after the click is still found.
        Func<object?> opened;
        switch (entry)
        {
            case Entry.Settings: menu.OnClickSettingDialogButton(); opened = rig.Dialog<SettingDialog>; break;
            case Entry.Timing: menu.OnClickTimingSettingDialogButton(); opened = rig.Dialog<JudgeOffsetSettingDialog>; break;
            case Entry.License: menu.OnClickLicenseButton(); opened = rig.Dialog<LicenseDialog>; break;
            case Entry.News: menu.OnClickNotificationsButton(); opened = rig.Dialog<NotificationsDialog>; break;
            default: menu.OnClickHowToPlayButton(); opened = rig.Dialog<HowToPlayDialog>; break;
        }
        Assert.True(rig.World.RunUntil(() => opened() != null), entry + " did not open");
        var dialog = (Component)opened()!;
        // Looking up the parent chain finds the hub but no Drawer, so the dialog hangs on the hub
        // itself and not on the menu it was opened from.
        Assert.Same(rig.Hub.GameObject, dialog.Transform.GetComponentInParent<SelectScene>()!.GameObject);
        Assert.Null(dialog.Transform.GetComponentInParent<Drawer>());
        Assert.False(menu.IsDestroyed);
        if (entry == Entry.Settings)
        {
            var settings = (SettingDialog)dialog;
            Assert.False(settings._exit!.GameObject.ActiveSelf);
            Assert.True(settings._challengeModePanel!.ActiveSelf);
            Assert.True(settings._personalButton!.GameObject.ActiveSelf);   // no e-mail yet
        }
    }

    [Fact]
    public void HelpOpensThePageAchievementsDoNothingAndBackToTitleReturns()
    {
        using var rig = new HubRig("songs");
        var menu = OpenMenu(rig);
        // The list of opened addresses is static, so entries of earlier tests have to go before
        // Assert.Single can count this click alone.
        Application.OpenedUrls.Clear();
        menu.OnClickHelpButton();
        Assert.EndsWith(Drawer.HelpPath, Assert.Single(Application.OpenedUrls));
        menu.OnClickAchievementButton();
        // A dialog would need some frames to appear, so checking for none straight after the click
        // would prove nothing.
        rig.Host.Run(0.5);
        Assert.Null(rig.Dialog<DialogBaseListener>());
        menu.OnClickBackToTitleButton();
        Assert.True(rig.World.RunUntil(() => rig.World.Find<TitleScene>() != null && rig.World.Find<SelectScene>() == null));
    }

    [Fact]
    public void TheMenuClosesOnceHoweverOftenItsBackgroundIsTapped()
    {
        using var rig = new HubRig("songs");
        var menu = OpenMenu(rig);
        int closes = 0;
        menu.OnClose += () => closes++;
        menu.OnClickBackGround();
        menu.OnClickBackGround();
        // The first two taps fall in the same frame and the third in a later one, so closing has
        // to be guarded both before and after a frame has passed.
        rig.Host.Step();
        menu.OnClickBackGround();
        Assert.Equal(1, closes);
        Assert.True(rig.World.RunUntil(() => menu.IsDestroyed));
        Assert.Null(rig.Hub.OpenDrawer);
    }

    [Fact]
    public void AnEmailLinkedFromTheSettingsIsTakenOverOnAnotherProfile()
    {
        using var rig = new HubRig("songs");
        // Read before the e-mail is linked, and compared at the very end with the user signed in
        // on the other profile: equal ids mean that it is the same account and not a new one.
        string uid = FirebaseManager.Auth.CurrentUser!.UserId;
        var settings = rig.Host.Await(rig.Hub.OpenSettingDialog());
        settings._personalButton!.OnClick.Invoke();
        Assert.True(rig.World.RunUntil(() => rig.Dialog<PersonalDialog>() != null));
        var personal = rig.Dialog<PersonalDialog>()!;
        Assert.Equal(SelectScene.PersonalTitle, personal._title.Value);
        Assert.True(personal._confirmPasswordField.ActiveSelf);
        // Each chained assignment fills a field and its confirmation with the same text, so the
        // two pairs match when OK is pressed.
        personal._email.Text = personal._confirmEmail.Text = "taiko@example.com";
        personal._password.Text = personal._confirmPassword.Text = "drum-roll-42";
        personal.OnClickOk();
        Assert.True(rig.World.RunUntil(() => rig.Dialog<CommonDialog>() is { } d && d._title!.Value == SelectScene.LinkedTitle));
        Assert.Equal(SelectScene.LinkedText, rig.Dialog<CommonDialog>()!._text!.Value);

        // the same address again: the service says why, the account stays as it was
        rig.Dialog<CommonDialog>()!.OnClickOK();
        rig.Host.Await(rig.Hub.LinkInfoToFirebase("taiko@example.com", "drum-roll-42"));
        // Waiting for the title, not just for a CommonDialog, tells the failure message apart from
        // the success message that was dismissed just before.
        Assert.True(rig.World.RunUntil(() => rig.Dialog<CommonDialog>() is { } d && d._title!.Value == SelectScene.LinkFailedTitle));

        // another device takes the account over from its title
        rig.World.Start("phoneB");
        Brimlow.Boot.Start();
        var title = rig.World.Find<TitleScene>()!;
        // The new start-up has to reach the point where the title accepts input before Login is
        // called. From here on rig.Hub still refers to the hub of the first profile, so objects
        // are looked up through the world.
        Assert.True(rig.World.RunUntil(() => title._canNext));
        title.Login("taiko@example.com", "drum-roll-42");
        Assert.True(rig.World.RunUntil(() => FirebaseManager.Auth.CurrentUser?.UserId == uid));
    }

    [Fact]
    public void ClosingTheMenuRefreshesTheNewsMarkAtOnce()
    {
        using var rig = new HubRig("songs");
        var hub = rig.Hub;
        Assert.True(hub._newNotificationMark!.ActiveSelf);       // the demo news are unread
        var menu = OpenMenu(rig);
        Assert.True(rig.World.RunUntil(() => menu._newNotificationMark!.ActiveSelf));
        // the news read meanwhile, as the news dialog does: the menu's mark follows, the hub's is refreshed on close
        rig.Set(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, int.MaxValue);
        Assert.True(rig.World.RunUntil(() => !menu._newNotificationMark!.ActiveSelf));
        // Put back on by hand, because the mark has to be visible before the close for its
        // disappearance to be the work of the close.
        hub._newNotificationMark.SetActive(true);
        menu.OnClickBackGround();
        // No frame runs between the tap and this check, so the refresh has to happen inside the
        // click handler and not at the end of a closing animation.
        Assert.False(hub._newNotificationMark.ActiveSelf);
    }

    [Fact]
    public void MyPagesTopScoreLinkShowsTheSkillTargetTab()
    {
        using var rig = new HubRig("songs");
        // The field refers to something below the button, so the clickable component is searched
        // for up the parent chain.
        rig.Hub._myPageUserNameButton!.GetComponentInParent<Brimlow.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(rig.World.RunUntil(() => rig.Dialog<MyPageDialog>() != null));
        rig.Host.Run(0.5);
        rig.Dialog<MyPageDialog>()!.OnClickViewSkillTargetSongs();
        rig.Settle();
        Assert.Equal(Const.TabBarTag.SkillTarget, rig.Hub.CurrentTag);
        Assert.Equal(new[] { "スキル計算対象曲" }, rig.Titles);
    }

    [Fact]
    public void TheSoulCounterShowsAStagePlayersSoulsAndFollowsThem()
    {
        using var rig = new HubRig("stage");
        var souls = rig.Hub._soulDisplay!;
        rig.Set(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 340);
        Assert.True(rig.World.RunUntil(() => souls.soulCountText!.Value == "340"));
        // The second value is lower than the first, so the counter has to follow a fall from 340
        // to 40 as well as the rise.
        rig.Set(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 40);
        Assert.True(rig.World.RunUntil(() => souls.soulCountText!.Value == "40"));
    }
}
