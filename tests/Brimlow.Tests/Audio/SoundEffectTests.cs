/*
 * Exercises sound-effect clip sets and the Ogg-bytes loader through the native audio bindings, on
 * an engine whose output moves only when a test advances the sink, so positions can be checked to
 * the exact frame. Each test creates its rig first, since loads, plays and buffer counts go to the
 * engine then bound. Being declared first, the rig is also disposed last, after the voices,
 * services and folders declared with it. Leaks are detected by comparing the live buffer count
 * before and after an operation.
 */
using System.Text;
using Brimlow.Audio;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor;

namespace Brimlow.Tests.Audio;

[Collection("NativeAudio")]
public class SoundEffectTests
{
    /// <summary>A clip set over files of its own in a folder under the asset root.</summary>
    sealed class TestClips(string folder) : IAudioClips
    {
        /// <summary>
        /// The order matters: the failed-load test breaks b.ogg and expects clip 0 to be loaded by
        /// then.
        /// </summary>
        public override Task Load(bool force) => Load([new(0, folder + "/a.ogg"), new(1, folder + "/b.ogg")], force);
    }

    sealed class AssetFolder : IDisposable
    {
        /// <summary>
        /// A fresh GUID keeps each test's files apart; the name stays relative because clip paths
        /// are resolved under the asset root.
        /// </summary>
        public string Name { get; } = "test-audio-" + Guid.NewGuid().ToString("N");
        string Full => Utils.MakeStreamingAssetsPath(Name);
        public AssetFolder() => Directory.CreateDirectory(Full);
        public void Write(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Full, file), bytes);
        /// <summary>
        /// Recursive, because deleting a folder that still holds files throws.
        /// </summary>
        public void Dispose() => Directory.Delete(Full, true);
    }

    [Fact]
    public async Task PlaysAlternateBetweenTwoVoicesAndRestartFromTheStart()
    {
        using var rig = new NativeAudioRig();
        var se = new SeClips();
        await se.Load(false);
        var voices = se.VoicesOf((int)SeClips.SeType.TaikoDon);
        Assert.Equal(2, voices.Count);

        Assert.Same(voices[0], se.Play(SeClips.SeType.TaikoDon, 0.7f));
        rig.Sink.Advance(1000);
        Assert.Same(voices[1], se.Play(SeClips.SeType.TaikoDon, 0.7f));
        rig.Sink.Advance(500);
        Assert.Same(voices[0], se.Play(SeClips.SeType.TaikoDon, 0.7f));
        // Voice 0 had been heard for 1000 + 500 = 1500 frames, so zero proves a restart; voice 1,
        // started after the first 1000, keeps its 500.
        Assert.Equal(0, voices[0].GetPosition());
        Assert.Equal(500, voices[1].GetPosition());
        Assert.Equal(0.7f, voices[0].volume);
    }

    [Fact]
    public async Task SoundsTimedOnTheSongTakeTurnsAndAClockGoingBackCancelsThemUnheard()
    {
        using var rig = new NativeAudioRig();
        var se = new SeClips();
        await se.Load(false);
        // Schedule is never handed the clip set, so it has to be the installed service for the
        // sounds to land on the voices checked below.
        using var services = GameServices.Install(GameServices.Current with { SoundEffects = se });
        using var song = rig.Song(44100L * 5);
        song.Play();
        var voices = se.VoicesOf((int)SeClips.SeType.TaikoDon);
        var timed = new SongTimedSounds(2);
        // Gives the clock its first reading; later calls compare with the one before, so 150 is
        // not a step back but 120 after it is.
        Assert.False(timed.WentBack(0));
        Assert.True(timed.Schedule(0, SeClips.SeType.TaikoDon, 0.8f, song, 100));
        Assert.True(timed.Schedule(1, SeClips.SeType.TaikoDon, 0.8f, song, 200));
        Assert.False(timed.Schedule(1, SeClips.SeType.TaikoDon, 0.8f, song, 200)); // asked for once

        rig.Sink.AdvanceMs(150);
        Assert.Equal(AudioFormat.MsToFrames(50), voices[0].GetPosition()); // started where the song played 100 ms
        Assert.False(timed.WentBack(150));
        // This call also cancels the start still waiting at 200 ms. The song then runs on to 350
        // ms, where a surviving start would have been heard.
        Assert.True(timed.WentBack(120));
        rig.Sink.AdvanceMs(200);
        Assert.Equal(0, voices[1].GetPosition());                          // cancelled before it sounded
        Assert.False(NativeAudioRig.IsPlaying(voices[1]));
        Assert.False(timed.Claim(0));                                      // nothing left to claim: it plays when reached again
        Assert.Equal(0.8f, voices[0].volume);
    }

    [Fact]
    public async Task PlayBeforeLoadAndLoadWhileLoadingDoNothing()
    {
        using var rig = new NativeAudioRig();
        var se = new SeClips();
        Assert.Null(se.Play(SeClips.SeType.Stick, 0.5f));
        var first = se.Load(false);
        var second = se.Load(false);
        // A load requested during another returns at once without waiting, so its completion does
        // not mean the clips are ready; only the first task tells that.
        Assert.True(second.IsCompleted);
        await first;
        Assert.NotNull(se.Play(SeClips.SeType.Stick, 0.5f));
    }

    [Fact]
    public async Task ForcedLoadReplacesAndReleasesTheVoices()
    {
        using var rig = new NativeAudioRig();
        var se = new SeClips();
        await se.Load(false);
        var before = se.VoicesOf((int)SeClips.SeType.Applause);
        // Counted with one full set loaded, so an equal count after the reload means that as many
        // buffers were released as added.
        int buffers = NativeAudioEngineExports.LiveBufferCount;
        await se.Load(true);
        var after = se.VoicesOf((int)SeClips.SeType.Applause);
        Assert.Empty(before.Intersect(after));
        Assert.Equal(IntPtr.Zero, before[0].Source);
        // the old decoded clips went with their voices
        Assert.Equal(buffers, NativeAudioEngineExports.LiveBufferCount);
    }

    [Fact]
    public async Task AFailedLoadEndsWithItsErrorAndCanBeRunAgain()
    {
        using var rig = new NativeAudioRig();
        using var folder = new AssetFolder();
        folder.Write("a.ogg", AudioFixtures.Ogg(0.1, drum: true));
        folder.Write("b.ogg", Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>"));
        var clips = new TestClips(folder.Name);

        await Assert.ThrowsAsync<AudioDecodeException>(() => clips.Load(false));
        Assert.NotNull(clips.Play(0, 1f));     // clips loaded before the failure stay
        Assert.Null(clips.Play(1, 1f));

        folder.Write("b.ogg", AudioFixtures.Ogg(0.1, drum: true));
        // Not forced, so it works only if the failure ended the load: a set still marked as
        // loading would ignore this call.
        await clips.Load(false);
        Assert.NotNull(clips.Play(1, 1f));
    }

    [Fact]
    public async Task AMissingFileFailsTheLoad()
    {
        using var rig = new NativeAudioRig();
        using var folder = new AssetFolder();
        // ThrowsAny accepts subclasses such as FileNotFoundException, where ThrowsAsync demands
        // the exact type.
        await Assert.ThrowsAnyAsync<IOException>(() => new TestClips(folder.Name).Load(false));
    }
}

[Collection("NativeAudio")]
public class AudioSourceLoaderTests
{
    [Fact]
    public async Task OggBytesBecomeAStoppedVoiceAtFrameZero()
    {
        using var rig = new NativeAudioRig();
        using var voice = await Utils.GetAudioSource(AudioFixtures.Ogg(0.5));
        Assert.Equal(0, voice.GetPosition());
        Assert.Equal(1f, voice.volume);
        // Half a second at 44100 Hz is 22050 frames; the range allows roughly 2050 either way.
        Assert.InRange(voice.GetSampleLength(), 20000, 24100);
        Assert.False(NativeAudioRig.IsPlaying(voice));
    }

    [Fact]
    public async Task BytesThatAreNotOggFailTheOperationAndMakeNoVoice()
    {
        using var rig = new NativeAudioRig();
        int buffers = NativeAudioEngineExports.LiveBufferCount;
        var task = Utils.GetAudioSource(Encoding.UTF8.GetBytes("<!DOCTYPE html><title>Error</title>"));
        // The error arrives in the returned task, already faulted, rather than being thrown by the
        // call itself.
        Assert.True(task.IsFaulted);
        var e = await Assert.ThrowsAsync<AudioDecodeException>(() => task);
        Assert.Contains("not an Ogg Vorbis file", e.Message);
        Assert.Equal(buffers, NativeAudioEngineExports.LiveBufferCount);
    }

    [Fact]
    public async Task ASongBufferIsReleasedWithItsVoice()
    {
        using var rig = new NativeAudioRig();
        int buffers = NativeAudioEngineExports.LiveBufferCount;
        var voice = await Utils.GetAudioSource(AudioFixtures.Ogg(0.2));
        Assert.Equal(buffers + 1, NativeAudioEngineExports.LiveBufferCount);
        voice.Play();
        // The clip lasts about 8820 frames, so only looping keeps it playing after 30000, and the
        // dispose below hits a voice in use.
        voice.SetLoop(true, 0, -1);
        rig.Sink.Advance(30000);
        Assert.True(NativeAudioRig.IsPlaying(voice));
        voice.Dispose();
        Assert.Equal(buffers, NativeAudioEngineExports.LiveBufferCount);
        voice.Play(); // a released voice ignores calls
    }
}
