using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public class GameDebugTests
{
    [Theory]
    // level, full combo, balls, GREAT, GOOD, OK, MISS
    [InlineData(Const.SCORE_LEVEL.A, false, 200, 170, 20, 6, 4)]
    [InlineData(Const.SCORE_LEVEL.B, false, 333, 249, 52, 16, 16)]   // truncation leaves 330: GOOD takes the 3
    [InlineData(Const.SCORE_LEVEL.SS, false, 57, 57, 0, 0, 0)]
    [InlineData(Const.SCORE_LEVEL.S, true, 100, 98, 1, 1, 0)]
    [InlineData(Const.SCORE_LEVEL.S, false, 100, 98, 1, 0, 1)]
    [InlineData(Const.SCORE_LEVEL.C, false, 10, 1, 1, 7, 1)]
    [InlineData(Const.SCORE_LEVEL.C, false, 0, 0, 0, 0, 0)]
    public void PresetCountsAddUpToTheBalls(Const.SCORE_LEVEL level, bool fullCombo, int balls, int great, int good, int ok, int miss)
    {
        var calc = GameDebugScoreCalc.Create(level, fullCombo);
        calc.SetGameBallCount(balls);
        Assert.Equal((great, good, ok, miss), (calc.GreatCount, calc.GoodCount, calc.OkCount, calc.MissCount));
    }

    [Fact]
    public void AnUnknownLevelIsRejected()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GameDebugScoreCalc.Create((Const.SCORE_LEVEL)99, false));
        Assert.Equal("scoreLevel", e.ParamName);
    }

    static TestChart Notes(int count)
    {
        var chart = new TestChart();
        int[] lanes = [Rim0, Face1, Face2, Rim3];
        for (int i = 0; i < count; i++) chart.Note(2000 + i * 50, lanes[i % 4]);
        return chart;
    }

    /// <summary>The panel shown, so its start step binds the controls.</summary>
    static GameDebug OpenPanel(PlayRig rig, long at)
    {
        var debug = rig.Game._gameDebug!;
        Assert.False(debug.GameObject.ActiveSelf);
        debug.GameObject.SetActive(true);
        rig.At(at);
        return debug;
    }

    [Fact]
    public void PresetButtonJudgesTheWholeLaneInGradeOrder()
    {
        using var rig = new PlayRig(Notes(200));
        rig.At(2100);
        rig.KeysAt(2150, Key.F);   // an earlier hit is judged over again
        var debug = OpenPanel(rig, 2200);
        debug.BtnA!.OnClick.Invoke();
        var grades = rig.Balls.Select(b => b.judge).ToArray();
        Assert.All(grades[..170], g => Assert.Equal(Const.JUDGE.GREAT, g));
        Assert.All(grades[170..190], g => Assert.Equal(Const.JUDGE.GOOD, g));
        Assert.All(grades[190..196], g => Assert.Equal(Const.JUDGE.OK, g));
        Assert.All(grades[196..], g => Assert.Equal(Const.JUDGE.MISS, g));
        Assert.Empty(rig.Sounds.Skip(1));   // presets judge without drum sounds
    }

    [Fact]
    public void PresetSsGivesAComboOfEveryBall()
    {
        using var rig = new PlayRig(Notes(37));
        var debug = OpenPanel(rig, 1000);
        debug.BtnSS!.OnClick.Invoke();
        Assert.All(rig.Balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        Assert.Equal(37, rig.Judge.MaxComboNum);
    }

    [Fact]
    public void HeldSliderSeeksAndAReleasedOneFollowsTheClock()
    {
        using var rig = new PlayRig(new TestChart().Note(2000, Face1).Note(119_900, Face2));
        Assert.Equal(120_000, rig.Game.MidiData!.lengthMsec);
        var debug = OpenPanel(rig, 30_000);
        var slider = debug.slider!;
        Assert.Equal(0.25f, slider.Value, 4);

        // The press as the slider takes it (which object the pointer lands on is the event system's matter).
        var press = new PointerEventData { Position = Canvas.CanvasToScreen(slider.Transform.WorldRect.Center) };
        slider.OnPointerDown(press);
        Assert.Equal(0.5f, slider.Value, 2);
        Assert.InRange(rig.Clock.NowMsec, 59_500, 60_500);
        // While held, the clock does not pull the slider back.
        rig.Host.Step();
        Assert.Equal(0.5f, slider.Value, 2);
        slider.OnPointerUp(press);

        rig.At(90_000);
        Assert.Equal(0.75f, slider.Value, 4);
        // The balls skipped over are swept as misses.
        Assert.Equal(Const.JUDGE.MISS, rig.Balls[0].judge);
    }

    [Fact]
    public void VibrationPanelPlaysWhatItsFieldsHold()
    {
        using var rig = new PlayRig(Notes(1));
        var go = new GameObject("VibrationPanel");
        var panel = go.AddComponent<VibrationController>();
        InputField Field(string name) => new GameObject(name, go.Transform).AddComponent<InputField>();
        (panel._durationInput, panel._intensityInput, panel._sharpnessInput) = (Field("Duration"), Field("Intensity"), Field("Sharpness"));
        var pulses = new List<float>();
        try
        {
            panel._durationInput.Text = "40";
            panel.OnChangeDuration();
            panel._intensityInput.Text = "0.5";
            panel.OnChangeIntensity();
            panel._sharpnessInput.Text = "fast";   // no number: the last value stays
            panel.OnChangeSharpness();
            Assert.Equal((40f, 0.5f, 0f), (panel.Duration, panel.Intensity, panel.Sharpness));

            panel.Play();   // nothing can vibrate
            Haptics.Rumble = s => { if (s > 0) pulses.Add(s); return true; };
            panel.Play();
            Assert.Single(pulses);
            panel.Play(1, 1, 0);   // no length, no vibration
            Assert.Single(pulses);
        }
        finally { Haptics.Rumble = null; }
    }
}
