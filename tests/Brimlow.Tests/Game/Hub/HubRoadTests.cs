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
    public void AStagePlayerStartsAStageFromTheStageList()
    {
        using var rig = new HubRig("stage");
        var first = rig.Hub._stageModeBody!.Items.First();
        first.playButton!.OnClick.Invoke();
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() != null && !rig.Hub.GameObject.ActiveInHierarchy));
        Assert.True(rig.Hub.Selected.isStageMode);
        Assert.Equal(1, rig.Hub.Selected.stageNumber);
        rig.World.Find<GameScene>()!.EndScene(false, false);
        Assert.True(rig.World.RunUntil(() => rig.World.Find<GameScene>() == null && rig.Hub.GameObject.ActiveInHierarchy));
        Assert.Equal(Const.TabBarTag.Stage, rig.Hub.CurrentTag);
        Assert.True(rig.Hub._stageModeBody.GameObject.ActiveSelf);
    }
}
