/*
 * Follows a player from the hub into a play and back again: a song from the recommended tab, a
 * locked song that is unlocked and auto-played up to its result, and a run of stages. The hub is
 * deactivated, not destroyed, while a GameScene runs, so the tests wait for the pair of conditions
 * "scene present, hub inactive" and later for its reverse. State that has to survive the trip is
 * read from the hub, its last song dialog and the user data store. EndScene takes two flags, the
 * first for a retry and the second for the next stage; with both false the player returns to the
 * hub.
 */
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Tests.Audio;

namespace Brimlow.Tests.Game.Hub;

[Collection("Engine")]
public class HubRoadTests
{
    [Fact]
    public void ASongFromTheRecommendedTabIsPlayedAndTheHubTakesItBackWithThePreview()
    {
        using var rig = new HubRig("songs");
        var popular = rig.Sections.Single(s => s.Tag == "人気曲(ランキング)");
        var row = popular.SongItems[0];
        row.GetComponent<Brimlow.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(rig.World.RunUntil(() => rig.Hub.LastSongDialog != null && !Loading.GetInstance().IsShown));
        var dialog = rig.Hub.LastSongDialog!;
        Assert.Equal("人気曲(ランキング)", dialog._headerTitle!.Value);
        Assert.Same(row.song, dialog.Song);

        // The task is kept and not awaited, because the change of scene needs frames that only the
        // test can run. Its success is checked once the game scene is there.
        var play = dialog.OnClickPlayButton(Const.DIFFICULTY.EASY);
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() != null && !rig.Hub.GameObject.ActiveInHierarchy));
        Assert.True(play.IsCompletedSuccessfully);
        // The rig stores a play count of 1 for a player who is not fresh, and this play adds one:
        // 1 + 1 = 2.
        Assert.True(rig.World.RunUntil(() => rig.Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 0) == 2));

        rig.World.Find<GameScene>()!.EndScene(false, false);
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() == null && rig.Hub.GameObject.ActiveInHierarchy));
        // Nothing presses the preview button here, so the dialog has to start its preview again by
        // itself once the hub is active.
        Assert.True(rig.World.RunUntil(() => dialog.IsPreviewPlaying));
        Assert.False(rig.Hub.IsFirstTimePlayer);
    }

    [Fact]
    public void AStagePlayerUnlocksASongFromTheRecommendedTabAutoPlaysItSeesTheResultAndComesBackToThePreview()
    {
        // The souls are seeded: on this road they would come from stage clears, which the stage road covers.
        using var rig = new HubRig("stage", manualAudio: true,
            beforeTap: r => r.Set(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 300));
        var store = rig.Store;
        Assert.Equal(Const.TabBarTag.Stage, rig.Hub.CurrentTag);
        // A stage player's hub opens on the stage tab, so the song rows are reached only after
        // this switch.
        rig.Switch(Const.TabBarTag.Recommend);
        Assert.Equal(Const.TabBarTag.Recommend, rig.Hub.CurrentTag);

        // Rows away from the view are switched off, so the first active one is taken.
        var row = rig.Sections.SelectMany(s => s.SongItems).First(r => r.GameObject.ActiveInHierarchy);
        var song = row.song!;
        // Reads the store anew at each call, so the same function serves for the check before the
        // purchase and for the wait after it.
        bool Unlocked() => store.AvailableSongs.Any(a => a.song_id == song.id);
        Assert.False(Unlocked());
        row.GetComponent<Brimlow.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.True(rig.World.RunUntil(() => rig.Hub.LastSongDialog is { } d && d.Song == song && !Loading.GetInstance().IsShown));
        var dialog = rig.Hub.LastSongDialog!;
        Assert.True(rig.World.RunUntil(() => dialog.IsPreviewPlaying));

        // locked: the panel takes a play tap, the soul button unlocks and takes the souls
        Assert.True(dialog.IsLocked);
        Assert.True(dialog._purchaseButton!.ActiveInHierarchy);
        rig.Host.Tap(dialog._playButtons[0].GameObject);
        // The frames give a play that was started by mistake time to show up; without them the
        // missing GameScene would prove nothing.
        rig.Host.Frames(5);
        Assert.Null(rig.World.Find<GameScene>());
        rig.Host.Tap(dialog._purchaseButton);
        // The 300 seeded souls have to be down to 0, so this unlock costs all of them. The default
        // of -1 keeps a missing value from passing as 0.
        Assert.True(rig.World.RunUntil(() => !dialog.IsLocked && Unlocked()
            && store.GetUserDataValue(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, -1) == 0));

        rig.Host.Tap(dialog._playButtons[0].GameObject);
        GameScene? game = null;
        // The wait also ends on a setup error, so that a broken start is reported by the next
        // check with its cause and not as a timeout.
        Assert.True(rig.World.RunUntil(() => (game = rig.World.Find<GameScene>()) is { IsRunning: true } || game?.SetupError != null), "no play");
        Assert.Null(game!.SetupError);
        Assert.Equal((song.id, Const.DIFFICULTY.EASY), (game.SelectedSong!.id, game.Difficulty));
        Assert.False(rig.Hub.GameObject.ActiveInHierarchy);
        Assert.False(dialog.IsPreviewPlaying);

        // auto play to the song's end: the manual sink stands still, so the clock runs on the frames alone
        game.Judge!.AutoPlay = true;
        Assert.True(rig.Host.RunUntil(() => game.EndCount > 0, 900), "the song did not end");
        Assert.True(rig.World.RunUntil(() => game.ResultScreen != null), "no result screen");
        var result = game.ResultScreen!;
        Assert.Same(song, result.songInfoSetter!.song);
        // The store may hold records of other songs, so the count is limited to this song's id:
        // exactly one record, although the play has gone through both judging and the result
        // screen.
        var record = Assert.Single(store.ScoreRecords.Values, r => r.songId == song.id);
        Assert.Equal(Const.DIFFICULTY.EASY, record.difficulty);
        Assert.True(record.totalNotesNum > 0);
        // With no miss, the three hit grades have to add up to the total: for 100 notes, 90 great,
        // 8 good and 2 ok would do.
        Assert.Equal((uint)record.totalNotesNum, record.great + record.good + record.ok);   // auto play misses nothing
        Assert.Equal(0u, record.miss);
        Assert.True(result._fullCombo!.ActiveSelf);

        // "next" as soon as the result screen takes it
        Assert.True(rig.World.RunUntil(() => { game.ResultScreen!.OnClickNextButton(); return rig.World.Find<GameScene>() == null; }));
        Assert.True(rig.Hub.GameObject.ActiveInHierarchy);
        // It has to be the same dialog object as before the play, so it was kept with the inactive
        // hub and not opened anew.
        Assert.Same(dialog, rig.Hub.LastSongDialog);
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.True(NativeAudioRig.IsPlaying(dialog.PreviewSource!));
        Assert.False(dialog.IsLocked);
    }

    [Fact]
    public void AStagePlayerStartsAStageRetriesItGoesOnToTheNextAndLeavesToTheStageList()
    {
        using var rig = new HubRig("stage");
        var first = rig.Hub._stageModeBody!.Items.First();
        first.playButton!.OnClick.Invoke();
        // Waits until a live game scene runs the given stage with the hub out of the way, then
        // returns that scene. The stage number comes from the hub's selection, which is what a
        // retry or a next stage has to set.
        GameScene Playing(int stage)
        {
            Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() is { IsDestroyed: false } g && rig.Hub.Selected.stageNumber == stage
                && !rig.Hub.GameObject.ActiveInHierarchy), "stage " + stage + " did not start");
            Assert.True(rig.Hub.Selected.isStageMode);
            return rig.World.Find<GameScene>()!;
        }
        var play = Playing(1);
        play.EndScene(true, false);                                   // retry: the same stage again
        // The old scene has to be gone before Playing searches again. On a retry the stage number
        // is 1 both times, so the scene that has just ended could otherwise be taken for the new
        // one.
        Assert.True(rig.World.RunUntil(() => play.IsDestroyed));
        play = Playing(1);
        play.EndScene(false, true);                                   // next stage
        Assert.True(rig.World.RunUntil(() => play.IsDestroyed));
        // The same call with the next stage's number: the selection has to have moved from 1 to 2
        // without a visit to the hub.
        play = Playing(2);
        play.EndScene(false, false);                                  // back to the stage list
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() == null && rig.Hub.GameObject.ActiveInHierarchy));
        Assert.Equal(Const.TabBarTag.Stage, rig.Hub.CurrentTag);
        Assert.True(rig.Hub._stageModeBody.GameObject.ActiveSelf);
    }
}
