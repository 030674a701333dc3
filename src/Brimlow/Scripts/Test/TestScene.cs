using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Test.SongItemChecker;
using Velmor;

namespace Brimlow.Scripts.Test;

/// <summary>
/// The developer's catalogue check: every released song with a check box, the four checks with check boxes, and
/// a button that runs the chosen checks over the chosen songs. Findings go to the log and to the panel below.
/// </summary>
public sealed class TestScene : MonoBehaviour
{
    public const string SceneName = "TestScene";
    public const string TestItemPath = "Prefabs/Test/TestItem";
    public const string TestSongItemPath = "Prefabs/Test/TestSongItem";
    public const string DoneLine = "チェック完了";
    public const int ShownLines = 14, MaxProblemLines = 8;

    /// <summary>The checks, label to checker class, in the order they are listed and run.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> testMenuItems = new KeyValuePair<string, string>[]
    {
        new("鍵盤の遷移", "Test.SongItemChecker.KeyBoardSongItemChecker"),
        new("音をログに", "Test.SongItemChecker.PrintNotes"),
        new("title_kanaがひらがな", "Test.SongItemChecker.TitleSongItemChecker"),
        new("MissionConditionをチェック", "Test.SongItemChecker.MissionConditionChecker"),
    };

    // set by the scene
    public GameObject? _contents, _checkMenuView, _scrollView;
    public Toggle? _allSongSelecttoggle;
    public Button? _executionButton;
    public Text? _report;

    readonly Dictionary<string, ISongItemChecker> _songItemCheckers = new(StringComparer.Ordinal);
    readonly List<Song> _songs = new();
    readonly Dictionary<string, TestItem> _testItems = new(StringComparer.Ordinal);
    readonly Dictionary<Song, TestSongItem> _testSongItems = new();
    MasterData? _masterData;
    readonly List<string> _lines = new(), _problems = new();
    int _runs;

    public IReadOnlyDictionary<string, TestItem> TestItems => _testItems;
    public IReadOnlyDictionary<Song, TestSongItem> TestSongItems => _testSongItems;
    public IReadOnlyList<Song> Songs => _songs;
    /// <summary>Set up and the first run started (tests and the scene's own start).</summary>
    public Task? Started { get; private set; }
    /// <summary>The last run of the checks; it ends when every check has ended.</summary>
    public Task? LastRun { get; private set; }

    protected override void Start() => Started = Setup();

    async Task Setup()
    {
        try
        {
            _masterData = await MasterData.Fetch();
            if (_masterData == null) Report("カタログを取得できませんでした: " + MasterData.FetchError?.Message, true);
            var itemTemplate = await Utils.GetPrefabResource(TestItemPath);
            foreach (var (label, className) in testMenuItems)
            {
                if (IsDestroyed) return;
                var item = Utils.InstantiatePrefabFromResource(itemTemplate, _checkMenuView!.Transform).GetComponent<TestItem>()
                    ?? throw new InvalidOperationException(TestItemPath + " has no TestItem");
                item.SetLabel(label);
                _testItems[label] = item;
                var checker = SongItemCheckers.Create(className);
                checker.Reported += (line, problem) => Report(problem ? label + ": " + line : line, problem);
                _songItemCheckers[label] = checker;
            }
            var songTemplate = await Utils.GetPrefabResource(TestSongItemPath);
            // a failed download leaves whatever catalogue the process holds
            foreach (var song in MasterData.GetInstance().releasedSongs)
            {
                if (IsDestroyed) return;
                var row = Utils.InstantiatePrefabFromResource(songTemplate, _contents!.Transform).GetComponent<TestSongItem>()
                    ?? throw new InvalidOperationException(TestSongItemPath + " has no TestSongItem");
                row.SetItemInfo(song);
                _testSongItems[song] = row;
            }
            _testItems[testMenuItems[^1].Key].isOn = true;
            OnClickExecutionButton();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "test scene");
            Report("テストシーンを準備できませんでした: " + e.Message, true);
        }
    }

    public void OnClickAllSongSelectButton(bool _)
    {
        bool on = _allSongSelecttoggle?.IsOn ?? false;
        foreach (var row in _testSongItems.Values) row.isOn = on;
    }

    public void OnClickExecutionButton() => LastRun = Execute();

    /// <summary>Runs the chosen checks side by side over the chosen songs; "チェック完了" once all of them have ended.</summary>
    public async Task Execute()
    {
        _songs.Clear();
        _songs.AddRange(_testSongItems.Where(p => p.Value.isOn).Select(p => p.Key));
        int run = ++_runs;
        var songs = _songs.ToArray();
        var running = new List<Task>();
        foreach (var (label, _) in testMenuItems)
            if (_testItems.TryGetValue(label, out var item) && item.isOn)
                running.Add(Run(label, songs));
        await Task.WhenAll(running);
        if (run != _runs) return;   // a later run tells its own end
        Log.Info(DoneLine);
        Report(DoneLine + string.Format(CultureInfo.InvariantCulture, " ({0}曲)", songs.Length), false);
    }

    async Task Run(string label, IReadOnlyList<Song> songs)
    {
        try
        {
            await _songItemCheckers[label].CheckSongItem(songs, _masterData);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "check " + label);
            Report(label + " が止まりました: " + e.Message, true);
        }
    }

    /// <summary>Adds a finding to the panel: problems stay in view above the latest other lines.</summary>
    void Report(string line, bool problem)
    {
        // checkers may report from the thread pool
        MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            var list = problem ? _problems : _lines;
            // a long finding (a song's notes) shows its first line only
            int cut = line.IndexOf('\n');
            list.Add(problem ? "✖ " + (cut < 0 ? line : line[..cut]) : cut < 0 ? line : line[..cut] + " …");
            if (_problems.Count > MaxProblemLines) _problems.RemoveAt(0);
            int room = ShownLines - _problems.Count;
            if (_lines.Count > room) _lines.RemoveRange(0, _lines.Count - room);
            if (_report != null) _report.Value = string.Join("\n", _problems.Concat(_lines));
        });
    }
}

/// <summary>A check row: its label and check box.</summary>
public sealed class TestItem : MonoBehaviour
{
    public Text? _boxLabel;
    public Toggle? _toggle;

    public void SetLabel(string name)
    {
        if (_boxLabel != null) _boxLabel.Value = name;
    }

    public bool isOn
    {
        get => _toggle?.IsOn ?? false;
        set { if (_toggle != null) _toggle.IsOn = value; }
    }
}

/// <summary>A song row: title, reading, artist, id and a check box.</summary>
public sealed class TestSongItem : MonoBehaviour
{
    public Text? _title, _titleKana, _artistName, _id;
    public Toggle? _toggle;

    public void SetItemInfo(Song song)
    {
        if (_title != null) _title.Value = song.title;
        if (_titleKana != null) _titleKana.Value = song.title_kana;
        if (_artistName != null) _artistName.Value = song.artist_name;
        if (_id != null) _id.Value = song.id.ToString(CultureInfo.InvariantCulture);
    }

    public bool isOn
    {
        get => _toggle?.IsOn ?? false;
        set { if (_toggle != null) _toggle.IsOn = value; }
    }
}
