using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>Resizing the window during a play: everything placed from the lane geometry follows at once.</summary>
[Collection("Engine")]
public class PlayFieldResizeTests
{
    static float ScreenX(RectTransform t) => Canvas.CanvasToScreen(t.Position).X;

    /// <summary>Balls in the lane strips under them, rings and effects on their lane centres, the drum and header across the middle.</summary>
    static void AssertFieldFits(PlayRig rig, string when)
    {
        int w = Screen.Width;
        foreach (var b in rig.Balls.Where(b => b.GameObject.ActiveSelf && !b.isLong))
        {
            int lane = (int)(ScreenX(b.Transform) / (w / 4f));
            Assert.True(lane == b.Note.key % 12, $"{when}: the ball of lane {b.Note.key % 12} stands over lane {lane} at {ScreenX(b.Transform)} of {w}");
            Assert.Equal(w * (0.125f + 0.25f * lane), ScreenX(b.Transform), 1);
        }
        var circles = rig.Game.GameObject.GetComponentsInChildren<NotePositionCircle>();
        Assert.Equal(4, circles.Count);
        for (int lane = 0; lane < 4; lane++) Assert.Equal(w * (0.125f + 0.25f * lane), ScreenX(circles[lane].Transform), 1);
        var effects = rig.Game.GetComponent<JudgeEffectManager>()!;
        Assert.Equal(w * 0.5f, ScreenX(effects.CenterJudgeEffect!.Transform), 1);
        var drum = rig.Game.taikoBoard!.GetComponent<TaikoManager>()!;
        Assert.Equal(w * 0.5f, ScreenX(drum.redZone!.Transform), 1);
        // the drum face answers a touch at its centre, the rim one just outside it
        var centre = Canvas.CanvasToScreen(drum.redZone.Transform.Position) + new Vector2(0, drum.Radius);
        Assert.True(drum.IsRedTouch(new Vector3(centre, 0)), when);
        Assert.True(drum.IsBlueTouch(new Vector3(centre + new Vector2(drum.Radius * 1.1f, 0), 0)), when);
        var header = rig.Game.GameObject.Find("Header")!.Transform.WorldRect;
        Assert.Equal((0f, Canvas.Size.X), (header.XMin, header.XMax));
        // the whole drum, rim and all, is in the window
        var rim = drum.blueZone!.Find("Rim")!.Transform.WorldRect;
        Assert.True(rim.YMin >= -0.01f && rim.YMax <= Canvas.Size.Y && rim.XMin >= 0 && rim.XMax <= Canvas.Size.X, $"{when}: the drum reaches out of the window at {rim}");
    }

    [Fact]
    public void BallsStayInTheirLanesAndTheDrumCentredWhileTheWindowChangesInPlayAndInPause()
    {
        var chart = new TestChart();
        for (int i = 0; i < 16; i++) chart.Note(2000 + i * 150, 48 + i % 4);
        using var rig = new PlayRig(chart);
        rig.At(1500);
        AssertFieldFits(rig, "540x960");

        EngineLoop.Resize(1200, 960);
        rig.At(1600);
        AssertFieldFits(rig, "widened to 1200x960");

        rig.Game.PauseGame();
        EngineLoop.Resize(900, 600);
        rig.At(1600);
        AssertFieldFits(rig, "900x600 in pause");
        rig.Game.ResumeGame();
        foreach (var (w, h) in new[] { (1200, 700), (400, 600) })
        {
            EngineLoop.Resize(w, h);
            rig.At(1600);
            AssertFieldFits(rig, $"{w}x{h}");
        }

        // The lane keys still hit their lanes: the first ball, on lane 0, is judged on time.
        rig.KeysAt(2000, Key.D);
        Assert.Equal(Const.JUDGE.GREAT, rig.Balls[0].judge);
    }
}

/// <summary>What is drawn while a play loads.</summary>
[Collection("Engine")]
public class PlayLoadingDrawTests
{
    [Fact]
    public void TheRollBannerIsUnseenUntilARollShowsIt()
    {
        var pending = new TaskCompletionSource<Velmor.Native.NativeAudioSource>();
        using var rig = new PlayRig(_ => new SlowSource(pending.Task), waitForStart: false);
        rig.Host.Frames(3);
        Assert.False(rig.Game.IsRunning);
        var renda = rig.Game._renda!;
        Assert.Equal(0f, renda._image!.Color.A);
        Assert.All(renda.GameObject.GetComponentsInChildren<Brimlow.Engine.UI.Text>(), t => Assert.Equal(0f, t.Color.A));
        pending.SetCanceled();
    }

    sealed class SlowSource(Task<Velmor.Native.NativeAudioSource> audio) : IPlaySource
    {
        public string Title => "テスト曲";
        public int[] IntroCounts => [];
        public Task<Velmor.Native.NativeAudioSource> FetchAudio() => audio;
        public Task<Velmor.MidiData> FetchChart() => Task.FromResult(new Velmor.MidiData(new TestChart().Note(3000, Face1).Bytes, 1));
    }
}
