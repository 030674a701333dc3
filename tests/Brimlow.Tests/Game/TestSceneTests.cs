/*
 * Drives the developer test scene from three sides: its static checkers on charts built in memory,
 * a full run against a local content server, and a start with no reachable catalogue. Both scene
 * tests open the scene through OpenScene and then pump the headless host until the scene's LastRun
 * task completes. The full run works on a temporary copy of the content with one chart spoiled,
 * and judges the result from captured log lines. Settings and services are changed only inside
 * using scopes, so each test puts them back when it ends.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Test;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Test;
using Test.SongItemChecker;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>The developer test scene and its song checkers.</summary>
[Collection("Settings")]
public sealed class TestSceneTests
{
    /// <summary>
    /// Lets the callback write notes and markers first and serialises afterwards, because MidiData
    /// parses the finished bytes.
    /// </summary>
    static MidiData Chart(Action<TestChart> notes)
    {
        var chart = new TestChart();
        notes(chart);
        return new MidiData(chart.Bytes, 1);
    }

    // keys are MIDI notes less 12: notes 52..75 are keys 40..63
    [Theory]
    [InlineData(63, new[] { 23 })]
    [InlineData(62, new[] { 22 })]
    public void TheKeyboardSpanIsMeasuredBetweenResetMarkers(int highKey, int[] spans)
    {
        // The first section runs from key 40 to highKey, so 63 gives 23 and 62 gives 22. After the
        // reset marker come notes 60, 61 and 53, whose span is 61 - 53 = 8 in both cases.
        var chart = Chart(c => c.Note(100, 52, track: 1).Note(200, highKey + 12, track: 1)
            .Marker(1000, "reset").Note(1100, 60, track: 1).Note(1200, 61, track: 1).Note(1300, 53, track: 1));
        Assert.Equal(spans.Append(8), KeyBoardSongItemChecker.SectionSpans(chart));
    }

    [Fact]
    public void NotesPrintABarALineAndSkipGhostNotes()
    {
        var chart = Chart(c =>
        {
            // Ticks 0, 480 and 1440 fall in the first bar of 1920 ticks, and 1920 and 2400 in the
            // second. The gap at 960 prints nothing. The note of velocity 9 is left out of both
            // the text and the count, which stays at 5.
            foreach (int tick in new[] { 0, 480, 1440, 1920, 2400 }) c.Note(tick, 72, track: 1);
            c.Note(2600, 74, velocity: 9, track: 1);
        });
        var (text, count) = PrintNotes.Notes(chart);
        Assert.Equal("ド ド ド \nド ド ", text);
        Assert.Equal(5, count);
    }

    /// <summary>
    /// An empty reading passes and the long vowel mark counts as hiragana, but one trailing space
    /// is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("かたかなー", true)]
    [InlineData("", true)]
    [InlineData("カタカナ", false)]
    [InlineData("abc", false)]
    [InlineData("ひらがな ", false)]
    public void ReadingsMustBeHiragana(string reading, bool passes) =>
        Assert.Equal(passes, TitleSongItemChecker.IsHiraganaReading(reading));

    [Fact]
    public async Task TheChecksGoOverTheDemoCatalogueAndABrokenChartIsReportedWithoutEndingTheRun()
    {
        // The chart of song 9 is overwritten below, so the test works on its own copy and leaves
        // the shared content folder untouched.
        string root = Path.Combine(Path.GetTempPath(), "brimlow-testscene-" + Guid.NewGuid().ToString("N"));
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), root);
        File.WriteAllText(Path.Combine(root, "v1", "songs", "9", "seq.txt"), "not a chart");
        var lines = new List<(LogLevel Level, string Line)>();
        // The sink and the readers of the list take the same lock, since log lines may arrive from
        // another thread while the test reads.
        using var sink = Log.AddSink((level, line) => { lock (lines) lines.Add((level, line)); });
        using var services = new ServiceChanges();
        try
        {
            await using var server = await ContentServer.StartAsync(root);
            using var settings = new SettingsScope(s => { s.Game().ContentHost = server.BaseUrl; s.DebugBuild = true; s.Audio = "null"; });
            using var host = new HeadlessHost(settings.Settings);
            var scene = OpenScene(services);
            // Nothing has been clicked yet: the scene makes a first run by itself on opening, and
            // it must end before the items are changed.
            Assert.True(host.RunUntil(() => scene.Started is { IsCompleted: true } && scene.LastRun is { IsCompleted: true }, 30, realTime: true));
            var released = MasterData.GetInstance().releasedSongs;
            Assert.True(released.Count >= 20);
            Assert.Equal(released, scene.TestSongItems.Keys);
            Assert.Equal(TestScene.testMenuItems.Select(p => p.Key), scene.TestItems.Keys);
            Assert.True(scene.TestItems["MissionConditionをチェック"].isOn);

            foreach (var item in scene.TestItems.Values) item.isOn = true;
            // Drops the lines of the opening run, so the counts below cover only the run started
            // by the button.
            lock (lines) lines.Clear();
            scene.OnClickExecutionButton();
            Assert.True(host.RunUntil(() => scene.LastRun!.IsCompleted, 60, realTime: true));
            host.Frames(2);
            List<(LogLevel Level, string Line)> seen;
            lock (lines) seen = lines.ToList();

            var broken = released.Single(s => s.id == 9);
            // With all items on, one run reports the unreadable chart twice, at error level, and
            // still goes on to the other songs.
            Assert.Equal(2, seen.Count(l => l.Level == LogLevel.Error && l.Line.Contains("「" + broken.title + "」(9) の譜面を読めませんでした")));
            // every other song is printed, after the broken one as well as before
            foreach (var song in released.Where(s => s != broken))
                Assert.Contains(seen, l => l.Line == "「" + song.title + "」のノート数:" + NoteCount(l.Line));
            // Only the broken song lacks a note count, so there is one line fewer than there are
            // released songs.
            Assert.Equal(released.Count - 1, seen.Count(l => l.Line.Contains("」のノート数:")));
            Assert.Single(seen, l => l.Line == "keyよばれてるよ");
            Assert.Single(seen, l => l.Line == "タイトル呼ばれてるよ");
            // the end is told once, after every finding
            int done = seen.FindIndex(l => l.Line == TestScene.DoneLine);
            Assert.Single(seen, l => l.Line == TestScene.DoneLine);
            Assert.True(done > seen.FindLastIndex(l => l.Line.Contains("のノート数:") || l.Line.Contains("譜面を読めませんでした")));
            Assert.Contains("✖", scene._report!.Value);
        }
        finally
        {
            // The using declarations inside the try block are disposed before this runs, so the
            // server has already let go of the folder.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Takes the text after the last colon. The caller builds its expected line from it, so the
    /// comparison pins the title and the wording but leaves the number open. A line without a colon
    /// comes back whole, because -1 + 1 is 0.
    /// </summary>
    static string NoteCount(string line) => line[(line.LastIndexOf(':') + 1)..];

    [Fact]
    public void WithoutACatalogueTheSceneListsNoSongsAndSaysWhy()
    {
        // The test starts no server at this address, so the catalogue request fails and the run
        // must still reach its closing line.
        using var settings = new SettingsScope(s => { s.Game().ContentHost = "http://127.0.0.1:9"; s.DebugBuild = true; s.Audio = "null"; });
        using var host = new HeadlessHost(settings.Settings);
        using var services = new ServiceChanges();
        var scene = OpenScene(services);
        Assert.True(host.RunUntil(() => scene.LastRun is { IsCompleted: true }, 30, realTime: true));
        host.Frames(2);
        Assert.Empty(scene.TestSongItems);
        Assert.Contains("カタログを取得できませんでした", scene._report!.Value);
        Assert.Contains(TestScene.DoneLine, scene._report.Value);
    }

    /// <summary>Opens the scene with no catalogue yet.</summary>
    static TestScene OpenScene(ServiceChanges services)
    {
        // An empty catalogue keeps songs loaded by an earlier test out of the scene. Registration
        // then has to come before LoadScene, which looks the scene up by name.
        services.Change(s => s with { Catalogue = new() });
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        TestSceneBuilder.Register();
        SceneManager.LoadScene(TestScene.SceneName);
        return SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<TestScene>()!;
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them. The listing leaves
        // out the top folder itself, hence the separate call for it.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
