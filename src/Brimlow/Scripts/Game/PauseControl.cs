using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>
/// Pause and continue of one play: the pause menu, the retry question after a failed challenge and the desktop's
/// pause key. Nothing here runs per frame but a key check.
/// </summary>
public sealed class PauseControl(GameScene game)
{
    public bool IsPause { get; private set; }

    /// <summary>Each frame: the desktop's pause key (Escape) opens the pause menu of a free play.</summary>
    public void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !game.IsStageMode) OpenPauseMenu();
    }

    public void Pause()
    {
        IsPause = true;
        if (game.Judge is { } judge) judge.isActive = false;
        game.Metronome?.Stop();
    }

    /// <summary>Goes on one second before where the play stopped; a play paused while loading starts its song.</summary>
    public void Resume()
    {
        if (game.IsLeft) return;
        IsPause = false;
        if (!game.IsSetUp) return; // set-up starts the song when it finishes
        if (!game.HasStarted)
        {
            game.StartSong();
            return;
        }
        if (game.Metronome is not { } clock || game.Judge is not { } judge) return;
        clock.NowMsec = clock.NowMsec - 1000;
        clock.Play();
        judge.isActive = true;
    }

    /// <summary>The pause button and the app going to the background open the pause menu.</summary>
    public void OpenPauseMenu() => ShowPauseMenu().Forget("pause menu");

    async Task ShowPauseMenu()
    {
        if (IsPause || game.IsLeft) return;
        Pause();
        var content = await Utils.OpenDialog(SettingDialog.TemplatePath, game.Transform);
        var dialog = content.GetComponent<SettingDialog>() ?? throw new InvalidOperationException("the settings dialog has no SettingDialog");
        dialog.ShowContents(SettingDialog.FLAG_ALL & ~SettingDialog.FLAG_PERSONAL_BUTTON);
        dialog.OkButtonText = "つづける";
        dialog.ClickOK = () =>
        {
            game.UpdateUserData();
            Resume();
        };
        dialog.ClickExit = () => game.EndScene(false, false);
    }

    /// <summary>The retry question after a failed challenge.</summary>
    public async Task AskRetry()
    {
        if (IsPause || game.IsLeft) return;
        Pause();
        await CommonDialog.Open(game.Transform, "リトライ", "はじめから\nやりなおしますか？", result =>
        {
            if (result == CommonDialog.Result.Cancel)
            {
                Resume();
                return;
            }
            game.EndScene(true, false);
            IsPause = false;
            if (game.Judge is { } judge) judge.isActive = true;
        }, CommonDialog.Mode.OK_CANCEL);
    }
}
