/*
 * Drives the settings dialog through a headless host and compares it with the player's stored user
 * document. The constructor loads a scene with a bare canvas, and Open() puts the dialog on it,
 * applies a flag word and hooks up counting callbacks. ResultTestWorld supplies the host, the
 * signed-in player and the means to break or hold the cloud. The tests cover a write that
 * succeeds, one that fails, one that is answered late, and which buttons a flag word shows.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>The settings dialog over a signed-in player's real user document.</summary>
[Collection("Engine")]
public sealed class SettingDialogTests : IDisposable
{
    /// <summary>
    /// With bit 0x80 cleared the exit button is hidden, so OK is the ordinary way out.
    /// </summary>
    const uint HubFlag = 0xFFFFFFFF & ~0x80u;
    /// <summary>
    /// Bit 0x80 is set here, so the exit button shows; with 0x20 cleared the e-mail button stays
    /// away.
    /// </summary>
    const uint PauseFlag = 0xFFFFFFFF & ~0x20u;

    readonly ResultTestWorld _world = new();
    readonly GameObject _canvas;
    /// <summary>
    /// Counts of the two callbacks; xunit builds a new instance for each test, so both start at 0.
    /// </summary>
    int _oks, _personal;

    /// <summary>
    /// _world is a field initialiser and so exists before this body runs, which the scene calls
    /// depend on.
    /// </summary>
    public SettingDialogTests()
    {
        SceneManager.Register("SettingTest", _ => new GameObject("Canvas").Transform.Stretch());
        SceneManager.LoadScene("SettingTest");
        _canvas = SceneManager.ActiveScene!.FindRoot("Canvas")!;
    }

    public void Dispose() => _world.Dispose();

    HeadlessHost Host => _world.Host;

    /// <summary>
    /// Returns after one second of frames, so that the dialog has settled. A test may replace
    /// ClickOK afterwards, and then _oks no longer counts.
    /// </summary>
    SettingDialog Open(uint flag)
    {
        var content = Host.Await(Velmor.Utils.OpenDialog(SettingDialog.TemplatePath, _canvas.Transform), realTime: false);
        var dialog = content.GetComponent<SettingDialog>()!;
        dialog.ShowContents(flag);
        dialog.ClickOK = () => _oks++;
        dialog.ClickPersonal = () => _personal++;
        Host.Run(1);
        return dialog;
    }

    /// <summary>
    /// A dialog that is still closing counts as open, so tests wait for this to turn false instead
    /// of checking it at once.
    /// </summary>
    bool IsOpen(SettingDialog d) => !d.GameObject.IsDestroyed && _canvas.GetComponentInChildren<SettingDialog>() == d;

    /// <summary>
    /// Reads the document itself and not the dialog, so a value that is only shown cannot pass for
    /// a saved one.
    /// </summary>
    int Stored(string key) => (int)_world.Doc("users/" + _world.Uid).GetValue<long>(key);
    bool StoredFlag(string key) => _world.Doc("users/" + _world.Uid).GetValue<bool>(key);

    [Fact]
    public void OkWritesTheSevenSettingsToTheUserDocumentBeforeItsCallback()
    {
        _world.SetUser(UserDataManager.USER_DATA_KEY_NOTE_SPEED, 12);   // out of range: shown as stored
        var dialog = Open(HubFlag);
        Assert.Equal(12, dialog._noteSpeed!.value);
        // No volume was set for this player, so 8 is the value to expect by default; the step
        // below makes it 7.
        Assert.Equal(8, dialog._taikoVolume!.value);
        dialog._noteSpeed.OnIncrementButton(1);   // first raised to 1 (no change), then lowered to 10
        dialog._taikoVolume.OnIncrementButton(-1);
        dialog._noteMirror!.IsOn = true;
        dialog._enableVibration!.IsOn = false;
        dialog._fcChallengeModeToggle!.IsOn = true;   // the hub shows the challenge panel

        bool storedBeforeCallback = false;
        // Replaces the counter from Open() and looks at the document at the moment of the
        // callback, which proves the write came first.
        dialog.ClickOK = () => storedBeforeCallback = _world.UserInt(UserDataManager.USER_DATA_KEY_NOTE_SPEED) == 10;
        Host.Await(dialog.OnClickOK());
        Assert.True(storedBeforeCallback);
        Assert.Equal((10, 7), (Stored(UserDataManager.USER_DATA_KEY_NOTE_SPEED), Stored(UserDataManager.USER_DATA_KEY_TAIKO_VOLUME)));
        Assert.Equal([true, false, false, false, true], new[]
        {
            UserDataManager.USER_DATA_KEY_NOTE_MIRROR, UserDataManager.USER_DATA_KEY_ENABLE_VIBRATION, UserDataManager.USER_DATA_KEY_SHOW_BEAT_LINE,
            UserDataManager.USER_DATA_KEY_SS_CHALLENGE_MODE, UserDataManager.USER_DATA_KEY_FC_CHALLENGE_MODE,
        }.Select(StoredFlag));
        Assert.True(Host.RunUntil(() => !IsOpen(dialog), 5));
        // The next opening reads the document afresh.
        var again = Open(PauseFlag);
        Assert.Equal(10, again._noteSpeed!.value);
        Assert.True(again._noteMirror!.IsOn);
    }

    /// <summary>
    /// Null while the message object is hidden, so a leftover text does not count as shown.
    /// </summary>
    static string? StatusLine(SettingDialog d) => d._saveStatus!._message is { GameObject.ActiveSelf: true } m ? m.Value : null;

    /// <summary>
    /// The cloud is broken only after opening, so that the dialog can still load its values.
    /// </summary>
    [Fact]
    public void AFailedWriteKeepsTheDialogOpenUntilThePlayerLeavesWithoutSaving()
    {
        var dialog = Open(HubFlag);
        Assert.False(dialog._exit!.GameObject.ActiveSelf);   // the hub's dialog has no other way out
        Assert.False(dialog._saveStatus!.CanLeave);
        dialog._noteSpeed!.OnIncrementButton(1);
        _world.BreakCloud();
        Host.Await(dialog.OnClickOK());
        Assert.Equal(SaveStatus.FailedText, StatusLine(dialog));
        Assert.True(dialog._saveStatus.CanLeave);
        Assert.Equal(0, _oks);
        Assert.True(IsOpen(dialog));

        // OK tries again and fails again; the values stay as the player set them.
        Host.Await(dialog.OnClickOK());
        Assert.True(IsOpen(dialog));
        // The note speed started at 3 and was raised once; neither failed write put it back.
        Assert.Equal(4, dialog._noteSpeed.value);
        dialog.OnClickLeaveButton();
        Assert.Equal(1, _oks);   // the opener goes on as after OK
        Assert.True(Host.RunUntil(() => !IsOpen(dialog), 5));
    }

    [Fact]
    public void AnUnansweredWriteIsToldAndFinishesWhenTheServerAnswers()
    {
        var dialog = Open(HubFlag);
        dialog._taikoVolume!.OnIncrementButton(2);
        _world.HoldAnswers();
        // Not awaited, since the answer is held back and the test has to look at the dialog in the
        // meantime.
        var ok = dialog.OnClickOK();
        Assert.Equal(SaveStatus.SavingText, StatusLine(dialog));
        Assert.False(dialog._ok!.Interactable);   // no second write while one runs
        // Stops one second short of the stall limit, where the ordinary saving text must still
        // stand.
        Host.Run(SaveStatus.StallMs / 1000.0 - 1);
        Assert.Equal(SaveStatus.SavingText, StatusLine(dialog));
        Assert.True(Host.RunUntil(() => StatusLine(dialog) == SaveStatus.StalledText, 5));
        Assert.True(dialog._saveStatus!.CanLeave);
        Assert.Equal(0, _oks);

        // The same write completes, without a second press of OK: volume 8 + 2 = 10 is stored and
        // the callback runs once.
        _world.ReleaseAnswers();
        Host.Await(ok);
        Assert.Equal(1, _oks);
        Assert.Equal(10, Stored(UserDataManager.USER_DATA_KEY_TAIKO_VOLUME));
        Assert.True(Host.RunUntil(() => !IsOpen(dialog), 5));
    }

    [Theory]
    // flag word, account with an e-mail address, button shown
    [InlineData(HubFlag, false, true)]
    [InlineData(HubFlag, true, false)]
    [InlineData(PauseFlag, false, false)]
    public void TheEmailButtonOnlyForAnAccountWithoutAnAddress(uint flag, bool linked, bool shown)
    {
        // The address is linked before opening, so the dialog finds it when it decides on the
        // button.
        if (linked) Host.Await(FirebaseManager.Instance.LinkUserInfo("player@example.com", "secret-pass-1"));
        var dialog = Open(flag);
        Assert.Equal(shown, dialog._personalButton!.GameObject.ActiveSelf);
        Assert.Equal((flag & 0x80) != 0, dialog._exit!.GameObject.ActiveSelf);
        // Only the first row goes on from here; the others have no button to press.
        if (!shown) return;
        dialog.OnClickPersonalButton();
        Host.Run(1);
        Assert.Equal(1, _personal);
        Assert.True(IsOpen(dialog));
    }
}
