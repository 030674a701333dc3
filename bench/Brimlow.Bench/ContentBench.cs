using System.IO.Compression;
using System.Text;
using Brimlow.ContentKit;
using Brimlow.ContentKit.Charts;
using Velmor;

namespace Brimlow.Bench;

/// <summary>Catalogue parsing and filtering, and chart decoding.</summary>
public static class ContentBench
{
    [Bench("content-catalogue")]
    static void Catalogue()
    {
        string text = ContentGenerator.BigCatalogue(5000);
        MasterData.ServerNow = () => Task.FromResult(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
        int released = 0;
        var cold = System.Diagnostics.Stopwatch.StartNew();
        MasterData.ParseText(text).GetAwaiter().GetResult();
        Console.WriteLine($"first (cold) parse: {cold.Elapsed.TotalMilliseconds:F1} ms");
        var ms = Measure.Times(() => released = MasterData.ParseText(text).GetAwaiter().GetResult().releasedSongs.Count, 40, 5);
        Console.WriteLine($"5,000-song catalogue ({Encoding.UTF8.GetByteCount(text) / 1024} KiB, {released} released): parse, check and filter {Measure.Summary(ms)} (target < 100 ms)");
    }

    [Bench("content-chart")]
    static void Chart()
    {
        var smf = new SmfWriter(480);
        var t = Enumerable.Range(0, 5).Select(_ => smf.AddTrack()).ToArray();
        t[0].Tempo(0, 500_000).Marker(3840, "index").KeySignature(0, 0, 0);
        for (int i = 0; i < 50; i++) t[0].Tempo(i * 7680L, 400_000 + i * 1000);
        for (int i = 0; i < 2000; i++) t[4].Note(3840 + i * 120L, i % 40 == 0 ? 960 : 60, 48 + i % 4);
        byte[] midi = smf.ToBytes();
        string seq = ContentGenerator.EncodeChart(midi);

        MidiData chart = null!;
        var decode = Measure.Times(() => chart = new MidiData(ChartCodec.Decode(seq), 1), 200);
        var model = Measure.Times(() => new MidiData(midi, 1), 200);
        Console.WriteLine($"2,000-note seq.txt ({seq.Length} chars, MIDI {midi.Length} bytes): Base64 + inflate + check + chart model {Measure.Summary(decode)} (target < 5 ms)");
        Console.WriteLine($"  chart model alone from MIDI bytes: {Measure.Summary(model)}; {chart.GetTrack(4).notes.Length} notes, {chart.lengthMsec} ms");
    }
}
