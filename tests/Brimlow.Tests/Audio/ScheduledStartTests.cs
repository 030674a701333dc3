using Brimlow.Audio;

namespace Brimlow.Tests.Audio;

/// <summary>
/// Starts scheduled on another voice's timeline: a drum on a silent song, found in the mix by its first
/// non-silent frame. The song plays its frame F at output frame songOut + (F − songFrom).
/// </summary>
public class ScheduledStartTests
{
    const int Block = AudioFormat.BlockFrames;

    sealed class Rig : IDisposable
    {
        public readonly CaptureSink Sink;
        public readonly AudioEngine Engine;
        public readonly Voice Song, Drum;

        public Rig(int lookahead, long drumFrames = 50_000)
        {
            Sink = new CaptureSink(lookahead);
            Engine = new AudioEngine(Sink);
            Song = Engine.CreateVoice(new SourceBuffer(new short[44100 * 20 * 2]));
            Drum = Engine.CreateVoice(AudioFixtures.Constant(drumFrames));
        }

        /// <summary>Output frames where the drum starts sounding (after silence), in order.</summary>
        public List<long> Onsets()
        {
            short[] s = Sink.Samples;
            var found = new List<long>();
            bool sounding = false;
            for (int f = 0; f < s.Length / 2; f++)
            {
                bool now = s[2 * f] != 0;
                if (now && !sounding) found.Add(f);
                sounding = now;
            }
            return found;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    // output queue, output heard before the song starts, song start frame, output heard before the drum is asked for, drum at song frame
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 1)]
    [InlineData(0, 0, 0, 0, Block - 1)]
    [InlineData(0, 0, 0, 0, Block)]
    [InlineData(0, 0, 0, 0, 12_345)]
    [InlineData(1024, 300, 0, 0, 5000)]
    [InlineData(1024, 300, 88_200, 2000, 88_200 + 7777)]   // asked for while the song plays, a queue ahead
    [InlineData(4096, 777, 40_000, 3000, 40_000 + 4096 + 3000 + 1)] // just early enough: the frame right after the queue
    public void ADrumStartsExactlyWhereTheSongPlaysItsFrame(int queue, long before, long songFrom, long askedAfter, long songFrame)
    {
        using var rig = new Rig(queue);
        rig.Sink.Advance(before);
        long songOut = rig.Engine.MixedFrames;
        rig.Song.PlayFrom(songFrom);
        rig.Sink.Advance(askedAfter);
        rig.Drum.PlayAt(rig.Song, songFrame, 1f);
        rig.Sink.Advance(songFrame - songFrom + 2 * Block);
        Assert.Equal([songOut + songFrame - songFrom], rig.Onsets());
        Assert.InRange(rig.Sink.Samples[(int)(songOut + songFrame - songFrom) * 2], 9999, 10001); // at its volume, no ramp
    }

    [Theory]
    // frames late when the mixer takes it (the song has played past the frame), sounds
    [InlineData(1, true)]
    [InlineData(2000, true)]
    [InlineData(AudioFormat.SampleRate / 20, true)]
    [InlineData(AudioFormat.SampleRate / 20 + Block, false)]
    public void ALateStartSoundsAtOnceUnlessItIsFarTooLate(long late, bool sounds)
    {
        using var rig = new Rig(0);
        rig.Song.Play();
        rig.Sink.Advance(10_000);
        rig.Drum.PlayAt(rig.Song, 10_000 - late, 1f);
        rig.Sink.Advance(2 * Block);
        Assert.Equal(sounds ? [10_000L] : [], rig.Onsets());
    }

    [Fact]
    public void AStartFollowsTheSongThroughASeekAndAPause()
    {
        using var rig = new Rig(512);
        rig.Song.Play();
        rig.Drum.PlayAt(rig.Song, 30_000, 1f);
        rig.Sink.Advance(10_000);
        rig.Song.Position = 5_000;              // back: the song reaches the frame later
        long seekOut = rig.Engine.MixedFrames;
        rig.Sink.Advance(3_000);
        rig.Engine.Pause();
        rig.Sink.Advance(50_000);               // nothing heard or mixed while paused
        rig.Engine.Resume();
        rig.Sink.Advance(40_000);
        Assert.Equal([seekOut + 25_000], rig.Onsets());
    }

    [Fact]
    public void CancelStopAndAForwardSeekDropAStart()
    {
        using var rig = new Rig(0);
        var other = rig.Engine.CreateVoice(AudioFixtures.Constant(1000));
        rig.Song.Play();
        long ticket = rig.Drum.PlayAt(rig.Song, 5_000, 1f);
        other.PlayAt(rig.Song, 6_000, 1f);
        Assert.True(rig.Drum.IsPlaying);        // a start is waiting
        rig.Drum.CancelPlayAt(ticket);
        other.Stop();
        rig.Sink.Advance(4_000);
        Assert.False(rig.Drum.IsPlaying);
        rig.Drum.PlayAt(rig.Song, 20_000, 1f);
        rig.Song.Position = 30_000;             // jumped over it, far
        rig.Sink.Advance(20_000);
        Assert.Empty(rig.Onsets());
        Assert.False(rig.Drum.IsPlaying);
    }

    [Fact]
    public void StartsQueuedOnOneVoiceEachRestartItAsPlaysWould()
    {
        using var rig = new Rig(1024, drumFrames: 3000);
        rig.Song.Play();
        rig.Drum.PlayAt(rig.Song, 2_000, 0.5f);
        rig.Drum.PlayAt(rig.Song, 4_000, 0.5f);   // cuts the first short, as a replay does
        rig.Drum.PlayAt(rig.Song, 10_000, 0.5f);
        rig.Sink.Advance(15_000);
        short[] s = rig.Sink.Samples;
        // The song started at output frame 0, behind the queue. The second start runs straight on from the first.
        Assert.Equal([2_000L, 10_000L], rig.Onsets());
        Assert.Equal(0, s[(4_000 + 3_000) * 2]);        // the restarted sound ended 3000 frames after the restart
        Assert.NotEqual(0, s[(4_000 + 2_999) * 2]);
        Assert.InRange(s[4_000 * 2], 4999, 5001);
    }

    [Theory]
    // output queue, song start frame, drum at song frame (asked for before the song plays), drum heard
    [InlineData(0, 0, 0, true)]
    [InlineData(1024, 0, 0, true)]
    [InlineData(1024, 0, 3000, true)]
    [InlineData(512, 88_200, 88_200, true)]
    [InlineData(512, 88_200, 0, false)]     // the song starts far past it
    public void AStartAskedForBeforeItsSongPlaysWaitsForTheSong(int queue, long songFrom, long songFrame, bool heard)
    {
        using var rig = new Rig(queue);
        rig.Sink.Advance(700);
        rig.Drum.PlayAt(rig.Song, songFrame, 1f);
        rig.Sink.Advance(2 * Block);            // nothing sounds while the song waits
        long songOut = rig.Engine.MixedFrames;
        rig.Song.PlayFrom(songFrom);
        rig.Sink.Advance(Math.Max(0, songFrame - songFrom) + 2 * Block);
        Assert.Equal(heard ? [songOut + songFrame - songFrom] : [], rig.Onsets());
    }

    [Fact]
    public void AStartOnADestroyedSongNeverSounds()
    {
        using var rig = new Rig(0);
        rig.Song.Play();
        rig.Drum.PlayAt(rig.Song, 5_000, 1f);
        rig.Song.Dispose();
        rig.Sink.Advance(10_000);
        Assert.Empty(rig.Onsets());
        Assert.False(rig.Drum.IsPlaying);
    }
    [Theory]
    // output queue, frames of its last play the drum was heard at before the start
    [InlineData(0, 30_000)]
    [InlineData(1024, 30_000)]
    [InlineData(0, 300)]
    public void AScheduledRestartReportsItsOwnPositionNotThePlayBefore(int queue, long before)
    {
        using var rig = new Rig(queue);
        rig.Drum.Play();
        rig.Sink.Advance(before);
        Assert.Equal(before, rig.Drum.Position);
        long songOut = rig.Engine.MixedFrames;
        rig.Song.Play();
        rig.Drum.PlayAt(rig.Song, 1_000, 1f);
        long heardAt = songOut + 1_000 + 500;        // 500 frames into the restart
        rig.Sink.Advance(heardAt - rig.Sink.HeardFrames);
        Assert.Equal(500, rig.Drum.Position);
    }
}
