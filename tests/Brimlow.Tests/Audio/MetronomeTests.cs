using Brimlow.Audio;
using Brimlow.ContentKit.Charts;
using Brimlow.Scripts.Player;
using Brimlow.Scripts.Sound;
using Velmor;
using Velmor.Native;

namespace Brimlow.Tests.Audio;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps the rigs of this class
/// and StartCountTests from being alive together.
/// </summary>
[Collection("NativeAudio")]
public class MetronomeTests
{
    const float Frame = 0.0167f;

    /// <summary>
    /// Each extrapolated step drops its fraction of a millisecond: 16.7 ms adds 16, so two still
    /// frames after 1000 give 1032 and not 1033. In the jitter case the steps add 33, 0 and 250;
    /// the first frame takes the voice's 2000 and ignores its own 4.9 ms.
    /// </summary>
    public static TheoryData<string, long[], float[], long[]> Frames() => new()
    {
        // what the voice reports on each frame, the frame times, what the clock reads after each frame
        { "unchanged times run on with the frame time", [1000, 1000, 1000, 1046], [Frame, Frame, Frame, Frame], [1000, 1016, 1032, 1046] },
        { "a forward jump is taken", [1000, 1500, 1500], [Frame, Frame, Frame], [1000, 1500, 1516] },
        { "a backward jump is taken", [1000, 1000, 400, 400], [Frame, Frame, Frame, Frame], [1000, 1016, 400, 416] },
        { "jittery frames truncate each step", [2000, 2000, 2000, 2000], [0.0049f, 0.0333f, 0.0001f, 0.25f], [2000, 2033, 2033, 2283] },
        { "a changing time every frame is repeated", [10, 27, 43, 60], [Frame, Frame, Frame, Frame], [10, 27, 43, 60] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ClockFollowsTheVoiceAndExtrapolatesWhileItStandsStill(string what, long[] reported, float[] dt, long[] expected)
    {
        using var rig = new NativeAudioRig();
        using var song = rig.Song(44100 * 10);
        var clock = new Metronome();
        clock.Setup(song);
        song.Play();
        // Set directly, with the voice started by itself, so that Step runs without the seek that
        // clock.Play makes.
        clock.IsPlaying = true;
        var seen = new List<long>();
        for (int i = 0; i < reported.Length; i++)
        {
            rig.HearUntil(song, reported[i]);
            Assert.Equal(reported[i], song.GetCurrentTime());
            clock.Step(dt[i]);
            seen.Add(clock.NowMsec);
        }
        Assert.True(expected.SequenceEqual(seen), $"{what}: {string.Join(",", seen)}");
    }

    /// <summary>
    /// The clock keeps the milliseconds it was given and does not read them back from the voice: 1
    /// ms is 44 whole frames, slightly less than 1 ms, yet NowMsec stays 1. A negative time is kept
    /// too, while the voice waits at frame 0.
    /// </summary>
    [Theory]
    // seek in ms, the voice's frame, the clock's time
    [InlineData(2000, 2 * 44100, 2000)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 44, 1)]
    [InlineData(-3000, 0, -3000)]
    [InlineData(48_700, 2_147_670, 48_700)]       // past 48.7 s a 32-bit product of ms and rate overflows
    [InlineData(300_000, 13_230_000, 300_000)]
    public void SeekPutsTheVoiceAtTheFrame(long seekMs, long frame, long nowMsec)
    {
        using var rig = new NativeAudioRig();
        using var song = rig.Song(44100L * 301);
        var clock = new Metronome();
        clock.Setup(song);
        clock.NowMsec = seekMs;
        Assert.Equal(frame, song.GetPosition());
        Assert.Equal(nowMsec, clock.NowMsec);
        Assert.Equal(nowMsec, clock.LastMsec);

        // Play starts at the clock's position in one go: the voice never reports the clip's start.
        clock.Play();
        Assert.Equal(frame, song.GetPosition());
        // 441 frames are 10 ms, so a seek to 2000 must read 2010. After the seek to -3000 the
        // clock follows the voice from frame 0 and reads 10.
        rig.Sink.Advance(441);
        clock.Step(Frame);
        Assert.Equal(AudioFormat.FramesToMs(frame + 441), clock.NowMsec);
    }

    [Fact]
    public void PauseAndResumeGoBackASecond()
    {
        using var rig = new NativeAudioRig();
        using var song = rig.Song(44100L * 20);
        var clock = new Metronome();
        clock.Setup(song);
        clock.Play();
        rig.HearUntil(song, 5000);
        clock.Step(Frame);
        Assert.Equal(5000, clock.NowMsec);

        clock.Stop();
        Assert.False(NativeAudioRig.IsPlaying(song));
        rig.Sink.AdvanceMs(300);          // nothing moves while stopped
        clock.Step(Frame);                // a frame callback outside playing does nothing
        Assert.Equal(5000, clock.NowMsec);

        // The seek is made while stopped, and Play must start from it: 4000 ms is frame 176400.
        clock.NowMsec = clock.NowMsec - 1000;
        Assert.Equal(4 * 44100, song.GetPosition());
        clock.Play();
        Assert.Equal(4000, song.GetCurrentTime());
        rig.Sink.AdvanceMs(100);
        clock.Step(Frame);
        Assert.Equal(4100, clock.NowMsec);
    }

    [Fact]
    public void WithoutAVoiceTheClockStaysAtZeroAndSilent()
    {
        // Setup is left out on purpose here: with no voice, setting the time, playing and changing
        // volume must be ignored without throwing.
        var clock = new Metronome();
        clock.NowMsec = 1234;
        clock.Play();
        clock.SetVolume(0.5f);
        clock.StartFade(0.8f, 100);
        Assert.False(clock.IsPlaying);
        Assert.Equal(0, clock.NowMsec);
    }

    [Fact]
    public void PracticeClockStopsAtItsGoal()
    {
        using var rig = new NativeAudioRig();
        using var song = rig.Song(44100L * 10);
        var clock = new MetronomePractice();
        clock.Setup(song);
        clock.PlayTo(1500);
        rig.HearUntil(song, 1000);
        clock.Step(Frame);
        Assert.True(clock.IsPlaying);
        // The frame lands 100 ms past the goal. Both clock and voice are put back to exactly 1500
        // ms, frame 66150, so the overshoot does not remain.
        rig.HearUntil(song, 1600);
        clock.Step(Frame);
        Assert.False(clock.IsPlaying);
        Assert.Equal(1500, clock.NowMsec);
        Assert.Equal((long)(1.5 * 44100), song.GetPosition());
    }
}

[Collection("NativeAudio")]
public class StartCountTests
{
    static MidiData Chart120()
    {
        // 480 ticks make a quarter note and no tempo is set, so MIDI's default of 120 bpm applies
        // and 480 ticks last 500 ms.
        var smf = new SmfWriter(480);
        for (int i = 0; i < 5; i++) smf.AddTrack();
        return new MidiData(smf.ToBytes(), 1);
    }

    /// <summary>A song clock and its count-in (ticks 0, 480, 960 at 120 bpm: 0, 500, 1000 ms) on a silent song.</summary>
    sealed class Count : IDisposable
    {
        public NativeAudioRig Rig { get; }
        public IReadOnlyList<NativeAudioSource> Sticks { get; private set; } = [];
        public NativeAudioSource Song { get; }
        public Metronome Clock { get; } = new();
        public StartCount StartCount { get; } = new();

        Count(ManualSink? sink)
        {
            Rig = new NativeAudioRig(sink);
            Song = Rig.Song(44100L * 10);
            Clock.Setup(Song);
            StartCount.Setup(Clock, Chart120(), [0, 480, 960]);
        }

        public static async Task<Count> Create(ManualSink? sink = null)
        {
            var c = new Count(sink);
            var se = SeClips.GetInstance();
            await se.Load(force: true);
            c.Sticks = se.VoicesOf((int)SeClips.SeType.Stick);
            return c;
        }

        public void Dispose()
        {
            Song.Dispose();
            Rig.Dispose();
        }
    }

    [Theory]
    // clock time on each frame, clicks heard on each frame
    [InlineData(new long[] { 0, 600, 600, 600 }, new[] { 1, 1, 0, 0 })]
    [InlineData(new long[] { 0, 1000, 1000, 1016, 1033 }, new[] { 1, 2, 0, 0, 0 })]
    [InlineData(new long[] { 0, 16, 33, 500, 516, 533 }, new[] { 1, 0, 0, 1, 0, 0 })]
    // a continue early in a play seeks below 0: the count-in waits for tick 0 instead of failing
    [InlineData(new long[] { -1000, -984, -500, 0, 16, 33 }, new[] { 0, 0, 0, 1, 0, 0 })]
    // a continue rewinds the clock: the ticks it passes again click again
    [InlineData(new long[] { 0, 600, 100, 516 }, new[] { 1, 1, 0, 1 })]
    public async Task ClicksSoundInTheFrameTheClockReachesTheirTick(long[] clockMs, int[] clicks)
    {
        using var c = await Count.Create();
        var (sticks, clock, count) = (c.Sticks, c.Clock, c.StartCount);
        clock.IsPlaying = true;

        var heard = new List<int>();
        foreach (long ms in clockMs)
        {
            clock.FastForwardTo(ms);
            count.Step();
            heard.Add(sticks.Count(NativeAudioRig.IsPlaying));
            foreach (var s in sticks) s.Stop();
        }
        Assert.Equal(clicks, heard);
        Assert.Equal(0.5f, sticks[0].volume);
    }

    [Theory]
    // ms the song has played before (0: none; else it is paused there), ms the clock is set to before it starts
    [InlineData(0, 0)]
    [InlineData(300, -700)]   // a continue early in a play seeks below 0: the song plays from its start again
    public async Task AClickAtTheSongsStartSoundsWithTheSongsFirstFrame(long pausedAt, long startMs)
    {
        var sink = new CaptureSink();
        using var c = await Count.Create(sink);
        var (sticks, clock, count) = (c.Sticks, c.Clock, c.StartCount);

        // Frames of the play: the clock, the count-in after it, then a frame of output heard.
        void PlayUntil(long ms)
        {
            while (clock.NowMsec < ms)
            {
                clock.Step(0.016f);
                count.Step();
                sink.Advance(AudioFormat.MsToFrames(16));
            }
        }
        if (pausedAt > 0)
        {
            clock.Play();
            PlayUntil(pausedAt);
            clock.Stop();
            foreach (var s in sticks) s.Stop();
            sink.Advance(AudioFormat.MsToFrames(100));
        }
        clock.NowMsec = startMs;
        long songStart = c.Rig.Engine.MixedFrames;
        clock.Play();
        // The output mixes a period before this frame's count-in looks at the clock.
        sink.Advance(AudioFormat.BlockFrames);
        clock.Step(0.016f);
        count.Step();
        Assert.Equal(1, sticks.Count(NativeAudioRig.IsPlaying)); // heard once: the frame's look does not play it again
        PlayUntil(1100);

        Assert.Equal(songStart, sink.FirstSoundFrame(songStart));
        // The later clicks, asked for a little ahead, each at its own frame of the song too.
        Assert.Equal(songStart + AudioFormat.MsToFrames(500), sink.FirstSoundFrame(songStart + AudioFormat.MsToFrames(400)));
        Assert.Equal(songStart + AudioFormat.MsToFrames(1000), sink.FirstSoundFrame(songStart + AudioFormat.MsToFrames(900)));
    }
}
