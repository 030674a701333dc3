/*
 * Turns the "play" option into a running game scene without passing through a hub. TryStart parses
 * the option, marks the run as direct, loads the scene and leaves the rest to the asynchronous
 * Start, which prepares the content, looks the song up in the catalogue and sets up the GameScene.
 * The mark outlives the start: FreePlayResultFlow reads it through IsDirect to show a result
 * without saving it.
 */
using System.Globalization;
using Brimlow.Content;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game.Keyboard;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Game;

/// <summary>
/// "--play SONG_ID:EASY|NORMAL|HARD" starts one play at once, before any hub (testing, CI). "--autoplay" in a
/// debug build lets the judge hit every note.
/// </summary>
public static class DirectPlay
{
    public static bool IsDirect => GameServices.Current.Run.IsDirectPlay;

    /// <summary>Parses "ID:DIFFICULTY"; false with a reason for anything else.</summary>
    public static bool TryParse(string? playArg, out uint songId, out Const.DIFFICULTY difficulty, out string error)
    {
        songId = 0;
        difficulty = Const.DIFFICULTY.NORMAL;
        error = "";
        var parts = (playArg ?? "").Split(':');
        // NumberStyles.None admits digits only, so a sign or space fails. Enum.TryParse also takes
        // numbers, so the int.TryParse test is what turns away "12:1" when 1 is a defined value.
        // Names are case-sensitive: "12:HARD" passes, "12:hard" fails but leaves songId at 12, so
        // use the out values only after true.
        if (parts.Length != 2 || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out songId)
            || !Enum.TryParse(parts[1], false, out difficulty) || !Enum.IsDefined(difficulty) || int.TryParse(parts[1], out _))
        {
            error = "--play takes SONG_ID:EASY, SONG_ID:NORMAL or SONG_ID:HARD";
            return false;
        }
        return true;
    }

    /// <summary>Starts the play when the command line asks for one.</summary>
    public static bool TryStart()
    {
        var settings = GameSettings.Current;
        if (!settings.Options.TryGetValue("play", out var playArg)) return false;
        if (!TryParse(playArg, out uint songId, out var difficulty, out string error))
        {
            Log.Error(error);
            Application.Quit();
            // True means the option was present, not that a play began; false is kept for a run
            // without it.
            return true;
        }
        // Set before the scene loads, so whatever reads IsDirect from then on sees a direct play.
        GameServices.Current.Run.IsDirectPlay = true;
        bool autoplay = settings.Options.ContainsKey("autoplay") && Const.isDebug;
        bool scripted = settings.Options.ContainsKey("scripted-keys") && Const.isDebug;
        var scene = SceneManager.LoadScene(GameScene.SceneName);
        var game = scene.FindRoot("Canvas")!.GetComponent<GameScene>()!;
        Start(game, songId, difficulty, autoplay, scripted).Forget("direct play");
        return true;
    }

    static async Task Start(GameScene game, uint songId, Const.DIFFICULTY difficulty, bool autoplay, bool scripted)
    {
        await Loading.GetInstance().Start();
        try
        {
            await EmbeddedContent.EnsureHostAsync(GameSettings.Current);
            var master = await MasterData.Fetch() ?? throw new InvalidOperationException("the catalogue could not be read");
            var song = master.songs.FirstOrDefault(s => s.id == songId)
                       ?? throw new InvalidOperationException($"the catalogue has no song {songId}");
            Loading.GetInstance().Stop();
            game.Setup(song, null, difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0, null);
            // Judge, NotesManager and Metronome are looked at only once initialisation has ended;
            // a null one just skips its debug step.
            if (game.Initializing != null) await game.Initializing;
            if (autoplay && game.Judge != null)
            {
                game.Judge.AutoPlay = true;
                Log.Info("auto play on");
            }
            if (scripted && game.NotesManager != null && game.Metronome != null)
            {
                game.GameObject.AddComponent<ScriptedKeys>().Setup(game.NotesManager, game.Metronome);
                Log.Info("scripted lane keys on");
            }
            if (Const.isDebug && game.NotesManager != null)
            {
                var rolls = game.NotesManager.allLongBalls;
                Log.Info($"chart: {game.NotesManager.allBalls.Count} balls; rolls at {string.Join(", ", rolls.Select(r => r.Note.msecStart + "-" + r.Note.msecEnd))} ms");
            }
        }
        catch (Exception e)
        {
            // The failure may have come before the Stop above, so the loading display is ended
            // here too, ahead of the error dialog.
            Loading.GetInstance().Stop();
            Log.Error("direct play: " + e);
            await CommonDialog.Open(game.Transform, "データの読み込みに失敗しました", Velmor.Utils.ErrorText(e), _ => Application.Quit(), CommonDialog.Mode.OK);
        }
    }
}
