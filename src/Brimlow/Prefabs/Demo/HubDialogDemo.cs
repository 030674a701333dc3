/*
 * Opens one hub dialog over the title, picked by the name before any equals sign. Show first waits
 * for the title's start-up, because several cases read the catalogue or the player's data. Some
 * cases then drive the dialog further, by typing, choosing or turning a page, to reach the state
 * worth picturing, and callbacks that would leave the dialog only write to the log.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo judge|news|announcement|name[=TEXT]|age|howto|license|request|video|song|song-locked" shows one hub
/// dialog over the title once its start-up has signed in and read the catalogue, for screenshots.
/// </summary>
internal static class HubDialogDemo
{
    /// <summary>
    /// Compares just the part before the first equals sign, so "name=TEXT" is accepted as "name".
    /// </summary>
    internal static bool Handles(string which) =>
        which.Split('=')[0] is "judge" or "news" or "announcement" or "name" or "age" or "howto" or "license" or "request" or "video"
            or "song" or "song-locked";

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => UiDemo.WhenAsked(Handles, Show, "hub dialog demo");

    static async Task Show(string which)
    {
        var parent = (await UiDemo.TitleStarted()).Transform;
        // Splits at the first equals sign only: "name=a=b" gives "a=b", "name=" gives an empty
        // text that clears the field, and plain "name" gives null, which leaves the field as the
        // editor filled it.
        string? typed = which.Contains('=') ? which[(which.IndexOf('=') + 1)..] : null;
        switch (which.Split('=')[0])
        {
            case "judge":
                await Velmor.Utils.OpenDialog(JudgeOffsetSettingDialog.TemplatePath, parent);
                break;
            case "news":
                var news = await Velmor.Utils.OpenDialog(NotificationsDialog.TemplatePath, parent);
                news.GetComponent<NotificationsDialog>()!.ClickPlayButton = id => Log.Info($"news: play song {id}");
                break;
            case "announcement":
                var pending = await MasterData.GetInstance().GetAvailableAnnouncements();
                // Opens them one at a time, awaiting each; with none pending nothing appears.
                foreach (var a in pending) await AnnouncementDialog.Open(parent, a);
                break;
            case "name":
                var editor = await SelectScene.OpenNameEditor(parent);
                editor._userNameInput!.ActivateInputField();
                if (typed != null)
                {
                    editor._userNameInput.Text = typed;
                    editor._userNameInput.CaretPosition = typed.Length; // as if typed
                }
                break;
            case "age":
                // an age chosen and OK pressed without a gender: the chips' look and the warning in one picture
                var question = (await Velmor.Utils.OpenDialog(UserAgeQuestionDialog.TemplatePath, parent)).GetComponent<UserAgeQuestionDialog>()!;
                // The age toggles are made by the dialog's own asynchronous build, so indexing
                // them before it completes could fail.
                await EngineTask.WaitUntil(() => question.Built is { IsCompleted: true });
                question.AgeToggles[15]._toggle!.IsOn = true;
                await question.OnClickOk();
                break;
            case "howto":
                var howTo = (await Velmor.Utils.OpenDialog(HowToPlayDialog.TemplatePath, parent)).GetComponent<HowToPlayDialog>()!;
                howTo.ClickCloseButton = () => Log.Info("how to play closed");
                // Gives the newly opened dialog two frames before the page is turned from code.
                await EngineTask.DelayFrame(2);
                howTo.OnClickNextButton();   // the lanes page, with both turning buttons
                break;
            case "license":
                await Velmor.Utils.OpenDialog(LicenseDialog.TemplatePath, parent);
                break;
            case "request":
                await Velmor.Utils.OpenDialog(RequestSongDialog.TemplatePath, parent);
                break;
            case "song" or "song-locked":
                // a hub controller over the title: the dialog as the hub opens it
                var hub = new GameObject("DemoHub", parent).AddComponent<SelectScene>();
                hub.Transform.Stretch();
                // Takes the second released song, so the catalogue needs at least two.
                var song = MasterData.GetInstance().releasedSongs[1];
                // Unlocks before the dialog opens so that it finds the song unlocked.
                // "song-locked" changes nothing and relies on the player not owning the song yet.
                if (which == "song") await UserDataManager.GetInstance(null).UnlockSong(song.id, 0);
                await hub.OpenSongDialog("新着・おすすめ", song);
                break;
            case "video":
                await YouTubeConfirmDialog.Open("v001", parent);
                break;
        }
    }
}
