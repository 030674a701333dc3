/*
 * Runs plays through PlayRig and checks how they start, pause, fail and end, then tests lane keys,
 * the stepper, the stars and the pause menu's settings. A test hands the rig a chart or song
 * source; by default the constructor runs frames until the play starts or has a SetupError, then
 * stops the clock's own advance. After that At and Run set the song time, while Host.Frames moves
 * dialogs on without it. Ways out collect in rig.Left and song ends in rig.Ended. Rigs and hosts
 * must be disposed, because they work on static engine state.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using static Brimlow.Tests.Game.TestChart;

namespace Brimlow.Tests.Game;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because Input,
/// SceneManager, Screen and GameServices.Current are static.
/// </summary>
[Collection("Engine")]
public class PlayTests
{
    /// <summary>
    /// With realClock the rig doesn't set the clock's frame time to 0, so the song moves on by
    /// itself as frames run.
    /// </summary>
    [Fact]
    public void AutoPlayOfAGeneratedSongIsAllGreatAndEndsOnce()
    {
        // The bundled demo content on a loopback server of this test's own.
        ContentServer? server = null;
        // The rig calls this from its constructor, once its host and services are in place. The
        // variable rig is not assigned yet at that point, so the code here has to use r.
        using var rig = new PlayRig(r =>
        {
            server = r.Host.Await(ContentServer.StartAsync(EmbeddedContent.DefaultRoot, 0, new ContentServerOptions("", "")));
            // The address is known only after the server has started, and it has to be set before
            // MasterData.Fetch asks for the song list.
            GameSettings.Current.ContentHost = server.BaseUrl;
            var master = r.Host.Await(MasterData.Fetch());
            Assert.NotNull(master);
            return new SongSource(master!.songs[0]);
        }, realClock: true);
        // The using declaration disposes the rig after the finally block, so the host can still
        // run frames while the server stops.
        try
        {
            AutoPlayToTheEnd(rig);
        }
        finally
        {
            // Stopped from the test thread while frames run, so its continuations can finish.
            if (server != null) rig.Host.Await(server.DisposeAsync().AsTask());
        }
    }

    static void AutoPlayToTheEnd(PlayRig rig)
    {
        var balls = rig.Balls;
        // Guards against an empty or tiny chart, for which the checks over all balls would prove
        // little.
        Assert.True(balls.Count > 50);
        rig.Judge.AutoPlay = true;
        Assert.True(rig.Host.RunUntil(() => rig.Ended.Count > 0, 600));
        // Runs on past the first report, so that a second one would be in rig.Ended by the time
        // Assert.Single looks.
        rig.Host.Run(2);
        Assert.All(balls, b => Assert.Equal(Const.JUDGE.GREAT, b.judge));
        // Auto play hits no roll: every judged ball (short notes and roll heads) adds one to the combo.
        Assert.Equal(balls.Count, rig.Judge.MaxComboNum);
        Assert.Single(rig.Ended);
        // The song may end no earlier than half a second after its last note.
        Assert.True(rig.Clock.NowMsec >= rig.Judge.LastNoteMsec + 500);
    }

    [Fact]
    public void PauseAndContinueGoOneSecondBack()
    {
        // The note at 40000 lies far beyond the pause at 30000, so no judgement comes into it, and
        // the clock can be compared exactly: 30000 - 1000 = 29000.
        using var rig = new PlayRig(new TestChart().Note(40000, Face1));
        rig.At(30000);
        rig.Game.PauseGame();
        Assert.False(rig.Clock.IsPlaying);
        rig.Game.ResumeGame();
        Assert.Equal(29000, rig.Clock.NowMsec);
        Assert.True(rig.Clock.IsPlaying && rig.Judge.isActive);
    }

    [Theory]
    [InlineData(false)]   // the pause button
    [InlineData(true)]    // the app sent to the background
    public void PausingBeforeTheSetUpEndsKeepsTheSongWaiting(bool background)
    {
        // With waitForStart false the constructor returns before the set-up is done and leaves the
        // clock's own advance on, so a song that started in spite of the pause would show up as
        // playing.
        using var rig = new PlayRig(new TestChart().Note(3000, Face1), waitForStart: false);
        if (background) Application.SetPaused(true);
        else rig.Game.OnClickPauseButton();
        rig.WaitForSetup();
        // Further frames after the set-up give a late start the chance to show itself.
        rig.Host.Frames(30);
        Assert.Null(rig.Game.SetupError);
        Assert.False(rig.Clock.IsPlaying);
        Assert.False(rig.Judge.isActive);
        var menu = rig.Game.GetComponentInChildren<SettingDialog>();
        Assert.NotNull(menu);
        Assert.True(rig.Game.IsPause);
        // Continue starts the song where the set-up left it, not a second before.
        rig.Host.Await(menu!.OnClickOK());
        Assert.True(rig.Clock.IsPlaying && rig.Judge.isActive);
        Assert.Equal(0, rig.Clock.NowMsec);
    }

    [Fact]
    public void PauseMenuShowsThePlaysSectionsAndExitLeaves()
    {
        using var rig = new PlayRig(new TestChart().Note(3000, Face1));
        rig.Game.OnClickPauseButton();
        rig.Host.Frames(5);
        var menu = rig.Game.GetComponentInChildren<SettingDialog>()!;
        // The mask clears the personal button's bit and leaves the other sections on.
        Assert.Equal(SettingDialog.FLAG_ALL & ~SettingDialog.FLAG_PERSONAL_BUTTON, menu.Flag);
        Assert.True(menu._exit!.GameObject.ActiveSelf);
        Assert.False(menu._personalButton!.GameObject.ActiveSelf);
        Assert.Equal("つづける", menu._ok!.GameObject.Find("Text")!.GetComponent<Brimlow.Engine.UI.Text>()!.Value);
        menu.OnClickExit();
        rig.Host.Frames(3);
        Assert.Equal([(false, false)], rig.Left);
        Assert.Null(SceneManager.GetSceneByName(GameScene.SceneName));
    }

    [Theory]
    [InlineData("OK")]       // from the start: the play ends toward the hub with "retry"
    [InlineData("Cancel")]   // play on, one second back
    public void AFailedChallengeAsksForARetryAndItsAnswerRestartsOrResumes(string answer)
    {
        // The second note, at 30000, keeps the song from being over when the first one is missed.
        var chart = new TestChart().Note(5000, Face1).Note(30000, Face1);
        using var rig = new PlayRig(chart, new PlaySettings { FcChallengeMode = true });
        rig.Run(4000, 5600);   // the first note passes unhit: a miss ends the full-combo challenge
        Assert.Equal(Const.JUDGE.MISS, rig.Balls[0].judge);
        rig.Host.Frames(15);
        var question = Assert.Single(rig.Game.GetComponentsInChildren<CommonDialog>());
        Assert.Equal(("リトライ", "はじめから\nやりなおしますか？"), (question._title!.Value, question._text!.Value));
        Assert.True(question._cancel!.ActiveSelf);
        Assert.True(rig.Game.IsPause);
        Assert.False(rig.Clock.IsPlaying || rig.Judge.isActive);
        // Taken before the answer, since Cancel moves the clock.
        long stoppedAt = rig.Clock.NowMsec;
        // asked again while the question is open (another miss): nothing more
        rig.Host.Await(rig.Game.OnGameRetry());
        Assert.Single(rig.Game.GetComponentsInChildren<CommonDialog>());

        // The theory's text is also the name of the button object that gets tapped.
        rig.Host.Tap(question.Transform.FindDeep(answer)!.GameObject);
        rig.Host.Frames(3);
        // OK must leave with Retry true and Next false and unload the game scene; after Cancel no
        // way out may have been reported.
        if (answer == "OK")
        {
            Assert.Equal([(true, false)], rig.Left);
            Assert.Null(SceneManager.GetSceneByName(GameScene.SceneName));
            Assert.False(rig.Game.IsPause);
            return;
        }
        Assert.Empty(rig.Left);
        Assert.False(rig.Game.IsPause);
        Assert.True(rig.Clock.IsPlaying && rig.Judge.isActive);
        // The rig holds the frame time at 0, so the frames run since the tap add nothing and the
        // difference is exactly 1000.
        Assert.Equal(stoppedAt - 1000, rig.Clock.NowMsec);
        Assert.True(rig.Host.RunUntil(() => rig.Game.GetComponentsInChildren<CommonDialog>().Count == 0, 5), "the question stays open");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedChartShowsItsErrorAndTheDialogLeadsOut(bool stage)
    {
        // These bytes are no MIDI file, so the set-up fails. The rig's wait also ends on a
        // SetupError, so its constructor returns here instead of timing out.
        using var rig = new PlayRig("not a chart"u8.ToArray(), stage: stage);
        Assert.NotNull(rig.Game.SetupError);
        rig.Host.Frames(5);
        var dialog = rig.Game.GetComponentInChildren<CommonDialog>();
        Assert.NotNull(dialog);
        // One of the dialog's labels must hold the error's text word for word, not merely contain
        // it.
        Assert.Contains(Velmor.Utils.ErrorText(rig.Game.SetupError!), dialog!.GetComponentsInChildren<Brimlow.Engine.UI.Text>().Select(t => t.Value));
        dialog!.OnClickOK();
        rig.Host.Frames(3);
        Assert.Equal([(false, false)], rig.Left);
    }

    /// <summary>A test chart whose count-in comes from a catalogue song's list.</summary>
    sealed class CountInSource(string introCounts, byte[] chart, Func<Velmor.Native.NativeAudioSource> voice) : IPlaySource
    {
        /// <summary>
        /// A malformed list has to surface when the set-up reads IntroCounts. Thrown while this
        /// source is being built, the error would leave PlayRig's constructor instead of landing in
        /// SetupError.
        /// </summary>
        readonly SongSource _song = new(new Song { id = 9, title = "カウント", intro_counts = introCounts });
        public string Title => _song.Title;
        public int[] IntroCounts => _song.IntroCounts;
        public Task<Velmor.Native.NativeAudioSource> FetchAudio() => Task.FromResult(voice());
        public Task<Velmor.MidiData> FetchChart() => Task.FromResult(new Velmor.MidiData(chart, 1));
    }

    /// <summary>
    /// Spaces around a number are accepted. The second list ends in the letter O, not a zero, and
    /// the message quotes both the list and the bad entry. An empty list is refused too; it doesn't
    /// mean a play without a count-in.
    /// </summary>
    [Theory]
    [InlineData("0, 480,960", null)]
    [InlineData("0,48O", "song 9 intro_counts \"0,48O\": \"48O\" is not a whole number")]
    [InlineData("", "song 9 has no intro_counts")]
    public void TheCountInReadsTheSongsListAndAMalformedOneFailsTheSetUp(string introCounts, string? error)
    {
        byte[] chart = new TestChart().Note(3000, Face1).Bytes;
        using var rig = new PlayRig(r => new CountInSource(introCounts, chart, () => r.Voice = r.Audio.Song(44100L * 60)));
        if (error == null)
        {
            Assert.Null(rig.Game.SetupError);
            Assert.True(rig.Game.IsRunning);
            return;
        }
        Assert.IsType<FormatException>(rig.Game.SetupError);
        CommonDialog? dialog = null;
        Assert.True(rig.Host.RunUntil(() => (dialog = rig.Game.GetComponentInChildren<CommonDialog>()) != null, 5));
        // Single also demands that no second label mentions the list.
        Assert.Equal("FormatException: " + error, dialog!.GetComponentsInChildren<Brimlow.Engine.UI.Text>().Select(t => t.Value).Single(v => v.Contains("intro_counts")));
    }

    [Fact]
    public void APlayKeepsTheScreenAwakeHidesItsBannerAndLeavesInputToTheHub()
    {
        using var rig = new PlayRig(new TestChart().Note(3000, Face1));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(rig.Game._dummyBanner!.ActiveSelf);
        Assert.False(rig.Game._eventSystem!.ActiveSelf);
        Assert.Same(rig.Game.GameObject.Scene, rig.Game._eventSystem.Scene);
        // Leaving takes a few frames. Once the scene is gone the sleep setting must be the
        // system's again, or the screen would stay awake outside a play.
        rig.Game.EndScene(false, false);
        rig.Host.Frames(3);
        Assert.Null(SceneManager.GetSceneByName(GameScene.SceneName));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Theory]
    [InlineData(540)]
    [InlineData(720)]   // a wider window: the canvas changes, the bar keeps its height
    public void TheLanesAreClippedUnderTheTitleBar(int width)
    {
        using var rig = new PlayRig(new TestChart().Note(3000, Face1), width: width);
        // What a layer's drawing is limited to: every mask above it, intersected.
        static (float Bottom, float Top) Clip(RectTransform layer)
        {
            // Starts without limits; each mask met on the way up can raise the bottom or lower the
            // top, but never widen the range. The walk begins at the parent, so a mask on the
            // layer itself doesn't count.
            float bottom = float.MinValue, top = float.MaxValue;
            for (var t = layer.Parent; t != null; t = t.Parent)
                if (t.GetComponent<Brimlow.Engine.UI.RectMask>() != null)
                    (bottom, top) = (Math.Max(bottom, t.WorldRect.YMin), Math.Min(top, t.WorldRect.YMax));
            return (bottom, top);
        }
        var header = rig.Game.GameObject.Find("Header")!.Transform.WorldRect;
        var balls = Clip(rig.Game.NotesManager!._ballCanvas!);
        var lines = Clip(rig.Game.GetComponent<GameLineManager>()!._gamelineCanvas!);
        Assert.Equal(header.YMin, lines.Top, 2);
        // Below, nothing that has passed reaches into the drum: balls end under the rings, beat lines at the
        // rings' line (the lanes' origin).
        float ringLine = rig.Game.NotesManager!._ballCanvas!.WorldRect.YMin;
        Assert.Equal(ringLine - (Brimlow.Prefabs.Score.NoteBallTemplate.Size + 12) / 2, balls.Bottom, 2);
        Assert.Equal(ringLine, lines.Bottom, 2);
        // The play area still spans the whole canvas (its shift and the judge line are unchanged).
        Assert.Equal(Canvas.Size.Y, rig.Game._gameCanvas!.Rect.Height, 2);
    }

    /// <summary>
    /// The start is index / 1000 - 0.5 seconds: 10000 gives 9.5, and 300 gives -0.2, which is not
    /// raised to 0. Without a marker the result is 0, not -0.5.
    /// </summary>
    [Theory]
    // "index" marker (none: 0), where a recording would start
    [InlineData(0L, 0f)]
    [InlineData(10_000L, 9.5f)]
    [InlineData(300L, -0.2f)]
    public void RecordingStartsHalfASecondBeforeTheIndex(long index, float seconds)
    {
        var chart = new TestChart().Note(3000, Face1);
        // An index of 0 stands for a chart with no marker at all, not for a marker at 0 ms.
        if (index > 0) chart.Marker(index, "index");
        using var rig = new PlayRig(chart);
        Assert.Equal(seconds, rig.Game.GetRecordStartSec(), 3);
    }

    [Fact]
    public void AStagePlayWithoutIndexMarkerFails()
    {
        // The other tests start practice plays without this marker; a stage play needs it, because
        // its lead-in is counted back from there.
        using var rig = new PlayRig(new TestChart().Note(5000, Face1), stage: true);
        Assert.Contains("MIDI data does not contain 'index' marker for stage mode.", rig.Game.SetupError!.Message);
    }

    [Fact]
    public void StageLeadInStartsEightBeatsBeforeTheIndexWithNoEarlierBalls()
    {
        // One beat is 480 ms here: the lead-in of 3840 ticks is 3840 ms.
        var chart = new TestChart().Marker(10000, "index").Note(9000, Face1).Note(10000, Face2).Note(11000, Face1);
        using var rig = new PlayRig(chart, stage: true);
        // The note at 9000 lies inside the lead-in, which begins at 6160, but before the index, so
        // it gets no ball. The note exactly on the index keeps its own.
        Assert.Equal([10000L, 11000], rig.Balls.Select(b => b.Msec));
        // The clock runs until the rig has seen the play start, so it may stand a little past
        // 6160; up to 100 ms are allowed for that.
        Assert.InRange(rig.Clock.NowMsec, 10000 - 3840, 10000 - 3840 + 100);
    }

    /// <summary>
    /// The accepted form is a whole number, one colon and a difficulty by its exact name. The
    /// refused cases include lower case, a number in place of the name, a negative id, a third part
    /// and a leading space.
    /// </summary>
    [Fact]
    public void DirectStartArgumentsAreChecked()
    {
        Assert.True(DirectPlay.TryParse("12:HARD", out uint id, out var d, out _));
        Assert.Equal((12u, Const.DIFFICULTY.HARD), (id, d));
        foreach (var bad in new[] { "", "12", "12:hard", "x:EASY", "12:3", "-1:EASY", "12:EASY:1", " 12:EASY" })
            Assert.False(DirectPlay.TryParse(bad, out _, out _, out _), bad);
    }
}

[Collection("Engine")]
public class LaneKeyTests
{
    [Fact]
    public void LaneKeysNeverBecomePointersInALongSong()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<int>();
        // 2500 presses are far more than the 900 ids from 100 to 999, so ids have to come round
        // again; a counter that just kept climbing would leave the range.
        for (int i = 0; i < 2500; i++)
        {
            Input.KeyDown(Key.J);
            host.Step();
            // Single requires exactly one touch to begin in this frame. The key-up and the step
            // after it end the press, so the next round starts a new touch.
            seen.Add(Input.Touches.Single(t => t.Phase == TouchPhase.Began).FingerId);
            Input.KeyUp(Key.J);
            host.Step();
        }
        // Ids from 1000 up are the UI's pointers: a lane key there would press buttons.
        Assert.All(seen, id => Assert.InRange(id, 100, 999));
    }
}

[Collection("Engine")]
public class PlaySettingsDialogTests
{
    /// <summary>
    /// The limit applies to the sum, not to the stored value first: 15 - 1 = 14 becomes 10, where
    /// limiting 15 before the step would give 9. In the same way -3 + 1 = -2 becomes 0.
    /// </summary>
    [Theory]
    // stored value, step, bounds, value after the press
    [InlineData(3, 1, 1, 10, 4)]
    [InlineData(1, -1, 1, 10, 1)]     // at the minimum it stays there
    [InlineData(10, 1, 1, 10, 10)]
    [InlineData(0, 1, 1, 10, 1)]      // stored out of range: shown as stored, brought in by the next press
    [InlineData(15, -1, 1, 10, 10)]
    [InlineData(-3, 1, 0, 10, 0)]
    public void StepperPressesStayInTheirRange(int stored, int step, int min, int max, int after)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Stepper");
        var text = go.AddComponent<Brimlow.Engine.UI.Text>();
        var stepper = go.AddComponent<StepperController>();
        stepper._valueText = text;
        stepper._minValue = min;
        stepper._maxValue = max;
        // The label is wired before this, because setting value writes the text at once; the check
        // that follows reads it without running a frame.
        stepper.value = stored;
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        stepper.OnIncrementButton(step);
        Assert.Equal(after, stepper.value);
    }

    /// <summary>
    /// A level above the number of stars lights all five and must not run past the end of the
    /// array.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void StarsShowTheLevel(int level, int shown)
    {
        using var host = new HeadlessHost();
        var stars = new GameObject("Stars").AddComponent<Stars>();
        stars._stars = Enumerable.Range(0, 5).Select(i => new GameObject("Star" + i)).ToArray();
        stars.Setup(level);
        Assert.Equal(shown, stars._stars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void PauseMenuOkAppliesTheChangedSettingsAndContinues()
    {
        using var rig = new PlayRig(new TestChart().Note(1000, Rim0).Note(20000, Rim3));
        rig.At(5000);
        rig.Game.OnClickPauseButton();
        rig.Host.Frames(5);
        var menu = rig.Game.GetComponentInChildren<SettingDialog>()!;
        menu._noteMirror!.IsOn = true;
        menu._noteSpeed!.OnIncrementButton(2);
        rig.Host.Await(menu.OnClickOK());
        Assert.False(rig.Game.IsPause);
        Assert.Equal(4000, rig.Clock.NowMsec);
        // Ball 0 is due at 1000, behind the resumed time of 4000, and still takes on the new
        // settings.
        Assert.Equal(5, rig.Balls[0].noteSpeed);
        // The key modulo 12 is the lane: notes 48 and 51 belong to lanes 0 and 3, and mirroring
        // has swapped them.
        Assert.Equal([3, 0], rig.Balls.Select(b => b.Note.key % 12));
    }
}
