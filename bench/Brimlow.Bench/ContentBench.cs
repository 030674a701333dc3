using System.Text;
using Brimlow.ContentKit;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Bench;

/// <summary>Catalogue parsing and filtering, and chart decoding.</summary>
public static class ContentBench
{
    [Bench("content-catalogue")]
    static void Catalogue()
    {
        string text = ContentGenerator.BigCatalogue(5000);
        using var services = GameServices.Install(GameServices.Current with { ServerNow = () => Task.FromResult(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)) });
        int released = 0;
        var cold = System.Diagnostics.Stopwatch.StartNew();
        MasterData.ParseText(text).GetAwaiter().GetResult();
        Console.WriteLine($"first (cold) parse: {cold.Elapsed.TotalMilliseconds:F1} ms");
        var ms = Measure.Times(() => released = MasterData.ParseText(text).GetAwaiter().GetResult().releasedSongs.Count, 40, 5);
        Console.WriteLine($"5,000-song catalogue ({Encoding.UTF8.GetByteCount(text) / 1024} KiB, {released} released): parse, check and filter {Measure.Summary(ms)} (target < 100 ms)");
    }

    /// <summary>
    /// A content-shaped chart (tempo, tune and three difficulty tracks, about 2,000 HARD notes) from its seq.txt
    /// text to the chart model the play reads, as a play does it: the first call in the process (cold), then warm.
    /// </summary>
    [Bench("content-chart")]
    static void Chart()
    {
        var built = BenchCharts.ContentShaped(2000);
        byte[] midi = built.Midi;
        string seq = ContentGenerator.EncodeChart(midi);

        var cold = System.Diagnostics.Stopwatch.StartNew();
        MidiData chart = Decode(seq);
        double coldMs = cold.Elapsed.TotalMilliseconds;
        var decode = Measure.Times(() => chart = Decode(seq), 200);
        var model = Measure.Times(() => new MidiData(midi, 1), 200);
        Console.WriteLine($"content chart, HARD {chart.GetTrack(4).notes.Length} notes ({string.Join("/", built.NoteCounts)} EASY/NORMAL/HARD), seq.txt {seq.Length} chars, MIDI {midi.Length} bytes:");
        Console.WriteLine($"  text to chart model, first (cold) call: {coldMs:F1} ms (target < 15 ms)");
        Console.WriteLine($"  text to chart model, warm: {Measure.Summary(decode)} (target < 5 ms)");
        Console.WriteLine($"  chart model alone from MIDI bytes: {Measure.Summary(model)}; {chart.lengthMsec} ms");
    }

    // What a play does with a downloaded chart text.
    static MidiData Decode(string seq) => ChartCodec.Decode(seq);
}
