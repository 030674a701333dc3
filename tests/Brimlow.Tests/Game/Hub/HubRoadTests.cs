using Brimlow.Engine;

namespace Brimlow.Tests.Game;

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

        var play = dialog.OnClickPlayButton(Const.DIFFICULTY.EASY);
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() != null && !rig.Hub.GameObject.ActiveInHierarchy));
        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(rig.World.RunUntil(() => rig.Store.GetUserDataValue(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 0) == 2));

        rig.World.Find<GameScene>()!.EndScene(false, false);
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() == null && rig.Hub.GameObject.ActiveInHierarchy));
        Assert.True(rig.World.RunUntil(() => dialog.IsPreviewPlaying));
        Assert.False(rig.Hub.IsFirstTimePlayer);
    }

    [Fact]
    public void AStagePlayerStartsAStageRetriesItGoesOnToTheNextAndLeavesToTheStageList()
    {
        using var rig = new HubRig("stage");
        var first = rig.Hub._stageModeBody!.Items.First();
        first.playButton!.OnClick.Invoke();
        GameScene Playing(int stage)
        {
            Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() is { IsDestroyed: false } g && rig.Hub.Selected.stageNumber == stage
                && !rig.Hub.GameObject.ActiveInHierarchy), "stage " + stage + " did not start");
            Assert.True(rig.Hub.Selected.isStageMode);
            return rig.World.Find<GameScene>()!;
        }
        var play = Playing(1);
        play.EndScene(true, false);                                   // retry: the same stage again
        Assert.True(rig.World.RunUntil(() => play.IsDestroyed));
        play = Playing(1);
        play.EndScene(false, true);                                   // next stage
        Assert.True(rig.World.RunUntil(() => play.IsDestroyed));
        play = Playing(2);
        play.EndScene(false, false);                                  // back to the stage list
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() == null && rig.Hub.GameObject.ActiveInHierarchy));
        Assert.Equal(Const.TabBarTag.Stage, rig.Hub.CurrentTag);
        Assert.True(rig.Hub._stageModeBody.GameObject.ActiveSelf);
    }
}
