using Brimlow.Audio;
using Velmor;
using Xunit.Abstractions;

namespace Brimlow.Tests.Audio;

/// <summary>
/// The densest passage of the bundled HARD charts, mixed as a play mixes it: the song at the game's volume
/// and a drum sound on every note at the player's drum volume. Nothing may reach full scale.
/// </summary>
public class MixLevelTests(ITestOutputHelper output)
{
    const float SongVolume = 0.8f;
    const int PassageMs = 12_000;

    static string Content => Path.Combine(AppContext.BaseDirectory, "content", "v1", "songs");
    static string Se(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "Audio", "se", name + ".ogg");

    /// <summary>The song and the start of its densest <see cref="PassageMs"/> of HARD notes (note times, red or not).</summary>
    static readonly Lazy<(string Dir, long From, List<(long Ms, bool Red)> Notes)> Densest = new(() =>
    {
        (string, long, List<(long, bool)>) best = ("", 0, new());
        foreach (string dir in Directory.GetDirectories(Content))
        {
            var chart = ChartCodec.Decode(File.ReadAllText(Path.Combine(dir, "seq.txt")));
            var notes = chart.GetTrack(Const.difficultyTrack[Const.DIFFICULTY.HARD]).notes
                .Select(n => (n.msecStart, Utils.IsRedNote(n.key))).OrderBy(n => n.msecStart).ToList();
            for (int i = 0, j = 0; i < notes.Count; i++)
            {
                while (notes[j].msecStart < notes[i].msecStart - PassageMs) j++;
                if (i - j + 1 > best.Item3.Count)
                    best = (dir, notes[j].msecStart, notes.GetRange(j, i - j + 1));
            }
        }
        return best;
    });

    [Theory]
    [InlineData(8)]   // the default drum volume
    [InlineData(10)]  // the loudest setting: the limiter works, and nothing clips
    public void ADenseHardPassageWithEveryHitSoundingNeverReachesFullScale(int taikoVolume)
    {
        var (dir, from, notes) = Densest.Value;
        var sink = new CaptureSink();
        using var engine = new AudioEngine(sink);
        var song = engine.CreateVoice(SourceBuffer.FromOggVorbis(File.ReadAllBytes(Path.Combine(dir, "bgm.ogg"))));
        // Two voices a clip, replayed in turn, as the sound-effect set does.
        var don = DrumVoices(engine, "taiko_don");
        var katsu = DrumVoices(engine, "taiko_katsu");
        float drum = taikoVolume * 0.1f;

        long start = AudioFormat.MsToFrames(from);
        song.PlayFrom(start);
        song.Volume = SongVolume;
        int turnDon = 0, turnKatsu = 0;
        foreach (var (ms, red) in notes)
        {
            sink.Advance(AudioFormat.MsToFrames(ms) - start - sink.HeardFrames);
            var v = red ? don[turnDon++ % 2] : katsu[turnKatsu++ % 2];
            v.Play();
            v.Volume = drum;
        }
        sink.AdvanceMs(1000);

        short[] mixed = sink.Samples;
        int full = mixed.Count(s => s is >= short.MaxValue or <= -short.MaxValue);
        double peak = mixed.Max(s => Math.Abs((int)s)) / 32768.0;
        output.WriteLine($"song {Path.GetFileName(dir)} from {from} ms: {notes.Count} hits in {PassageMs / 1000} s at drum volume {taikoVolume}: " +
                         $"peak {peak:F3} ({20 * Math.Log10(peak):F1} dBFS), {full} samples at full scale of {mixed.Length}, " +
                         $"{engine.LimitedFrames * 100.0 / (mixed.Length / 2):F2}% of frames limited");
        Assert.Equal(0, full);
        // At the default volume the levels alone keep the sum clear; the limiter is only the last guard.
        if (taikoVolume == 8) Assert.True(engine.LimitedFrames * 200 < mixed.Length, "the limiter worked on more than 1% of a default mix");
    }

    static Voice[] DrumVoices(AudioEngine engine, string name)
    {
        var buffer = SourceBuffer.FromOggVorbis(File.ReadAllBytes(Se(name)));
        return [engine.CreateVoice(buffer), engine.CreateVoice(buffer)];
    }
}
