using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// One titled section of song rows in the hub's scroll content: a headline, an optional sub-button and the row
/// container "ItemList". Rows arrive one per frame. A new fill (<see cref="Setup"/> or <see cref="RemoveAllSongs"/>)
/// stops every addition still running, so rows of two fills never mix.
/// </summary>
public class SongItemList : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/SongItemList";
    public const string SongItemPath = "Prefabs/Select/SongItem";
    public const string ItemListName = "ItemList";

    // set by the template
    public Button? _subButton;
    public GameObject? _headline;

    RectTransform? _itemList;
    Template? _songItemResource;
    string _tag = "";
    readonly List<SongInfoSetter> _songItems = new();
    // bumped by every new fill; an addition of an older fill stops before its next row
    int _fill;

    public string Tag => _tag;

    /// <summary>The rows of this section that still exist, in order of addition.</summary>
    public IReadOnlyList<SongInfoSetter> SongItems
    {
        get
        {
            _songItems.RemoveAll(r => r.IsDestroyed);
            return _songItems;
        }
    }

    protected override void Awake() => _subButton?.GameObject.SetActive(false);

    public Task Setup(string tag, IReadOnlyList<Song> songs, Action<Song> action)
    {
        _tag = tag;
        _itemList = Transform.Find(ItemListName);
        SetHeadline(tag);
        RemoveAllSongs();
        return AddSongs(songs, action);
    }

    /// <summary>
    /// Adds a row per song, one per frame, and completes one frame after the last; yields how many rows it
    /// added. It stops early, without failing, when a new fill begins or the section is destroyed.
    /// <paramref name="onRowAdded"/> runs after each row is in place.
    /// </summary>
    public async Task<int> AddSongs(IReadOnlyList<Song> songs, Action<Song> action, Action? onRowAdded = null)
    {
        int fill = _fill, added = 0;
        foreach (var song in songs)
        {
            var template = await SongItemResource();
            if (fill != _fill || IsDestroyed) break;
            var itemList = _itemList ?? throw new InvalidOperationException($"{GameObject.Name} has no {ItemListName}");
            var cell = Utils.InstantiatePrefabFromResource(template, itemList);
            var row = cell.Find("ItemBackground")?.GetComponent<SongInfoSetter>()
                ?? throw new InvalidOperationException($"{SongItemPath} has no ItemBackground row");
            row.Setup(song, song, arg => action((Song)arg!), null);
            _songItems.Add(row);
            added++;
            onRowAdded?.Invoke();
            await EngineTask.NextFrame();
            if (IsDestroyed) break;
        }
        return added;
    }

    /// <summary>
    /// Adds a row per song and difficulty, one per frame, two to a line in a portrait window (more where it is wide); stops early as <see cref="AddSongs"/> does.
    /// </summary>
    public async Task<int> AddSongsPerDifficulty(IReadOnlyDictionary<Song, Const.DIFFICULTY> songs, Action<Song> action)
    {
        int fill = _fill, added = 0;
        foreach (var (song, difficulty) in songs)
        {
            var template = await SongItemPerDifficultyResource();
            if (fill != _fill || IsDestroyed) break;
            var itemList = _itemList ?? throw new InvalidOperationException($"{GameObject.Name} has no {ItemListName}");
            if (itemList.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
            {
                grid.CellSize = new System.Numerics.Vector2(378, 110);
                grid.Padding = new RectOffset(14, 14, 0, 0);
                grid.Spacing = new System.Numerics.Vector2(14, grid.Spacing.Y);
                grid.ConstraintCount = 2;
            }
            var cell = Utils.InstantiatePrefabFromResource(template, itemList);
            cell.GetComponent<DifficultyLevelSongItem>()?.Setup(song, difficulty);
            var row = cell.GetComponent<SongInfoSetter>()
                ?? throw new InvalidOperationException($"{DifficultyLevelSongItemPath} has no SongInfoSetter");
            row.Setup(song, song, arg => action((Song)arg!), null);
            _songItems.Add(row);
            added++;
            await EngineTask.NextFrame();
            if (IsDestroyed) break;
        }
        return added;
    }

    public const string DifficultyLevelSongItemPath = "Prefabs/Select/DifficultyLevelSongItem";
    Template? _songItemPerDifficultyResource;

    /// <summary>The per-difficulty row template, loaded once per section.</summary>
    public async Task<Template?> SongItemPerDifficultyResource()
    {
        if (_songItemPerDifficultyResource == null) _songItemPerDifficultyResource = await Utils.GetPrefabResource(DifficultyLevelSongItemPath);
        return _songItemPerDifficultyResource;
    }

    /// <summary>Rows destroyed per frame once a section is emptied; thousands at once would stall a frame.</summary>
    public const int RowsDestroyedPerFrame = 100;

    /// <summary>
    /// Takes every row away at once and stops the additions still running. A long list's rows go with their old
    /// container, hidden now and destroyed a few per frame; a new empty container takes its place.
    /// </summary>
    public void RemoveAllSongs()
    {
        StopAdditions();
        _songItems.Clear();
        if (_itemList == null) return;
        if (_itemList.ChildCount <= RowsDestroyedPerFrame)
        {
            Utils.DestroyAllChildren(_itemList);
            return;
        }
        var old = _itemList;
        old.GameObject.Name = "RemovedRows";
        old.GameObject.SetActive(false);
        _itemList = EmptyCopy(old);
        DestroyGradually(old, old.GameObject).Forget("removing song rows");
    }

    bool _discarded;

    /// <summary>
    /// Takes the whole section away at once: hidden now (it takes no room and draws nothing), its rows destroyed a
    /// few per frame, then the section itself, so that no frame pays for thousands of rows.
    /// </summary>
    public void Discard()
    {
        if (_discarded || IsDestroyed) return;
        _discarded = true;
        StopAdditions();
        _songItems.Clear();
        GameObject.SetActive(false);
        if (_itemList == null || _itemList.ChildCount <= RowsDestroyedPerFrame) GameObject.Destroy(GameObject);
        else DestroyGradually(_itemList, GameObject).Forget("removing a section of song rows");
    }

    /// <summary>A new empty row container in the old one's place, laid out as it was.</summary>
    static RectTransform EmptyCopy(RectTransform old)
    {
        var copy = new GameObject(ItemListName, old.Parent);
        copy.Transform.SetSiblingIndex(old.GetSiblingIndex());
        copy.Transform.AnchorMin = old.AnchorMin;
        copy.Transform.AnchorMax = old.AnchorMax;
        copy.Transform.Pivot = old.Pivot;
        copy.Transform.SizeDelta = old.SizeDelta;
        copy.Transform.AnchoredPosition = old.AnchoredPosition;
        if (old.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            var g = copy.AddComponent<GridLayoutGroup>();
            g.CellSize = grid.CellSize;
            g.Spacing = grid.Spacing;
            g.StartCorner = grid.StartCorner;
            g.StartAxis = grid.StartAxis;
            g.Constraint = grid.Constraint;
            g.ConstraintCount = grid.ConstraintCount;
            g.ChildAlignment = grid.ChildAlignment;
            g.Padding = new RectOffset(grid.Padding.Left, grid.Padding.Right, grid.Padding.Top, grid.Padding.Bottom);
        }
        return copy.Transform;
    }

    /// <summary>Destroys the children of <paramref name="rows"/> a few per frame, then <paramref name="last"/>.</summary>
    static async Task DestroyGradually(RectTransform rows, GameObject last)
    {
        while (!last.IsDestroyed && !rows.GameObject.IsDestroyed && rows.ChildCount > 0)
        {
            // from the front: each goes from the head of its parent's list
            int n = Math.Min(RowsDestroyedPerFrame, rows.ChildCount);
            for (int i = 0; i < n; i++) GameObject.Destroy(rows.GetChild(i).GameObject);
            await EngineTask.NextFrame();
        }
        GameObject.Destroy(last);
    }

    // the rows switched on by the last culling: [_liveFrom, _liveTo) of the rows of fill _culledFill, of which
    // the first _culledCount were seen
    int _culledFill = -1, _liveFrom, _liveTo, _culledCount;

    /// <summary>
    /// The hub's culling: the rows overlapping the band from <paramref name="bottom"/> to <paramref name="top"/>
    /// (canvas units) are switched on, the others off. Rows keep their order and sizes, so the band is found by
    /// position; a call visits the rows in the band, those that were in it and those added since.
    /// </summary>
    internal void CullRows(float bottom, float top, float width)
    {
        var rows = _songItems;
        int n = rows.Count;
        if (_culledFill != _fill || _culledCount > n)
        {
            _culledFill = _fill;
            _liveFrom = _liveTo = _culledCount = 0;
        }
        int from = FirstRow(rows, top, below: true), to = Math.Max(from, FirstRow(rows, bottom, below: false));
        for (int i = _liveFrom; i < Math.Min(_liveTo, n); i++)
            if (i < from || i >= to) Switch(rows[i], false);
        for (int i = _culledCount; i < n; i++)
            if (i < from || i >= to) Switch(rows[i], false);
        for (int i = from; i < to; i++)
        {
            var r = rows[i].IsDestroyed ? default : rows[i].Transform.WorldRect;
            Switch(rows[i], r.XMax > 0 && r.XMin < width);
        }
        _liveFrom = from;
        _liveTo = to;
        _culledCount = n;

        static void Switch(SongInfoSetter row, bool on)
        {
            if (!row.IsDestroyed && row.GameObject.ActiveSelf != on) row.GameObject.SetActive(on);
        }
    }

    /// <summary>
    /// The first row whose bottom lies under <paramref name="y"/> (<paramref name="below"/>), or whose top lies at or
    /// under it; rows further down the list lie lower. A row its cell hides (a filter) has no place of its own: it
    /// counts as the next shown row after it.
    /// </summary>
    static int FirstRow(List<SongInfoSetter> rows, float y, bool below)
    {
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int at = mid;
            while (at < hi && !HasPlace(rows[at])) at++;
            bool past = true;
            if (at < hi)
            {
                var r = rows[at].Transform.WorldRect;
                past = below ? r.YMin < y : r.YMax <= y;
            }
            if (past) hi = mid;
            else lo = at + 1;
        }
        return lo;

        static bool HasPlace(SongInfoSetter row) =>
            !row.IsDestroyed && (row.Transform.Parent is not { } cell || cell.GameObject.ActiveSelf);
    }

    /// <summary>Stops the additions still running; the rows they added stay.</summary>
    public void StopAdditions() => _fill++;

    public void SetHeadline(string title)
    {
        if (_headline?.GetComponent<Text>() is { } text) text.Value = title;
    }

    /// <summary>Shows the sub-button with its text and only this action (a second call replaces the first).</summary>
    public void SetSubButton(string text, Action? onClick)
    {
        if (_subButton == null) return;
        _subButton.GameObject.SetActive(true);
        if (_subButton.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = text;
        _subButton.OnClick.RemoveAllListeners();
        _subButton.OnClick.AddListener(() => onClick?.Invoke());
    }

    /// <summary>The row template, loaded once per section.</summary>
    public virtual async Task<Template?> SongItemResource()
    {
        if (_songItemResource == null) _songItemResource = await Utils.GetPrefabResource(SongItemPath);
        return _songItemResource;
    }
}

/// <summary>A section whose rows come from the larger row template, loaded once for every such section. Nothing in the hub creates one.</summary>
public sealed class LargeSongItemList : SongItemList
{
    public const string LargeSongItemPath = "Prefabs/Select/LargeSongItem";

    static Template? _largeSongItemResource;

    public override async Task<Template?> SongItemResource()
    {
        if (_largeSongItemResource == null) _largeSongItemResource = await Utils.GetPrefabResource(LargeSongItemPath);
        return _largeSongItemResource;
    }
}
