/*
 * Loads a generated song and its preview through the audio bindings and plays the song against a
 * sink that the test advances by hand, so time passes only as samples are pulled. The rig is
 * created first and, as using declarations unwind in reverse, disposed after both voices.
 */
using Brimlow.Tests.Audio;
using Velmor;

namespace Brimlow.Tests.ContentKit;

/// <summary>The generated songs and previews load as voices of the audio bindings and play in time.</summary>
[Collection("NativeAudio")]
public class ContentPlaybackTests
{
    [Theory]
    [InlineData(1u)]
    [InlineData(24u)]
    public async Task GeneratedSongAndPreviewBecomeVoicesThatPlay(uint id)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "v1", "songs", id.ToString());
        var chart = ChartCodec.Decode(File.ReadAllText(Path.Combine(dir, "seq.txt")));
        using var rig = new NativeAudioRig();
        using var song = await Utils.GetAudioSource(File.ReadAllBytes(Path.Combine(dir, "bgm.ogg")));
        using var preview = await Utils.GetAudioSource(File.ReadAllBytes(Path.Combine(dir, "index.ogg")));

        Assert.InRange(song.GetSampleLength() / 44100.0, 60, 120);
        // The long factor matters: 60 seconds at 44100 is 2,646,000 samples, and a thousand times
        // that overflows an int. The song must outlast its chart by more than half a second.
        Assert.True(song.GetSampleLength() * 1000L / 44100 > chart.lengthMsec + 500);
        Assert.InRange(preview.GetSampleLength() / 44100.0, 5, 20);

        song.Play();
        // 44100 frames are one second of output, hence exactly 1000 ms on the voice.
        rig.Sink.Advance(44100);
        Assert.Equal(1000, song.GetCurrentTime());
        Assert.True(NativeAudioRig.IsPlaying(song));
    }
}
