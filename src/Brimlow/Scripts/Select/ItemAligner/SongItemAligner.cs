using Brimlow.Engine;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Velmor;

namespace Select.SongItemAligner;

/// <summary>
/// A tab's content builder: a component on the hub's scroll content that fills it with sections of song rows.
/// The hub keeps one per tab for its whole life and runs <see cref="Setup"/> at every switch to the tab.
/// </summary>
public abstract class SongItemAligner : MonoBehaviour
{
    protected ISongItemAlignerArg? _arg;

    /// <summary>True while this builder's tab is shown; written by the hub's tab switch.</summary>
    public bool Current { get; set; }

    /// <summary>Builds the tab's content; rows of a lazily loaded section keep arriving afterwards.</summary>
    public virtual Task Setup(ISongItemAlignerArg arg)
    {
        _arg = arg;
        return Task.CompletedTask;
    }

    protected ISongItemAlignerArg Arg => _arg ?? throw new InvalidOperationException($"{GetType().Name} has not been set up");

    /// <summary>
    /// A new section from its template, last under <paramref name="parent"/>, with every row of
    /// <paramref name="songs"/> added (one per frame) before it is yielded. A tapped row calls
    /// <paramref name="onSelectSong"/> with the section's title.
    /// </summary>
    public async Task<SongItemList> AddSongItemList(string title, IReadOnlyList<Song> songs, RectTransform parent, Action<string, Song> onSelectSong)
    {
        var template = await Utils.GetPrefabResource(SongItemList.TemplatePath);
        if (parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"the parent of the section \"{title}\" was destroyed while it loaded");
        var section = Utils.InstantiatePrefabFromResource(template, parent).GetComponent<SongItemList>()
            ?? throw new InvalidOperationException($"{SongItemList.TemplatePath} has no SongItemList");
        await section.Setup(title, songs, song => onSelectSong(title, song));
        return section;
    }
}

/// <summary>The index tabs: a grid of names above one section that shows the songs of the name chosen.</summary>
public abstract class IndexSongItemAligner : SongItemAligner
{
    protected SongItemList? _songItemList;

    internal SongItemList? Section => _songItemList;

    /// <summary>
    /// The section's rows give way to <paramref name="songs"/> under <paramref name="index"/> as headline, and the view
    /// moves toward the section; with <paramref name="afterRows"/> the headline and the move wait for the rows.
    /// </summary>
    protected async Task ShowChoice(string index, IReadOnlyList<Song> songs, bool afterRows)
    {
        try
        {
            var list = _songItemList;
            if (list == null || list.IsDestroyed) return;
            var arg = Arg;
            list.RemoveAllSongs();
            var onSelectSong = arg.onSelectSong;
            var adding = list.AddSongs(songs, song => onSelectSong(index, song));
            if (afterRows)
            {
                await adding;
                if (list.IsDestroyed) return;
            }
            else adding.Forget("songs of an index");
            list.SetHeadline(index);
            float content = arg.contentInScroll.Rect.Height;
            if (content > 0) arg.scrollRect.VerticalNormalizedPosition = list.Transform.Rect.Height / content;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}: choosing \"{index}\"");
        }
    }
}

/// <summary>
/// A builder whose section shows a long sequence a page at a time: a first page, then <see cref="MaxLoadCount"/>
/// more whenever the view comes within about one view height of the bottom while the tab is shown.
/// </summary>
public abstract class LazyLoadSongItemAligner : SongItemAligner
{
    public const int MaxLoadCount = 12;

    bool _isNowAddSongs;
    Song[]? _lazyLoadSongs;
    int _loadedCount;
    Action<Song>? _onSelectSong;
    SongItemList? _songItemList;
    // one per sequence: work of an earlier sequence never touches the state of a later one
    int _sequence;
    // a page that failed before adding any row: a fault that would only fail again at every frame
    bool _pagingFailed;

    /// <summary>Rows the current sequence has in its section (tests and benchmarks).</summary>
    internal int LoadedCount => _loadedCount;
    internal bool IsAddingSongs => _isNowAddSongs;

    /// <summary>Starts showing <paramref name="songs"/> in the section, first page now; not awaited.</summary>
    public void SetLazyLoadSongs(SongItemList songItemList, IReadOnlyList<Song> songs, int initSongCount, Action<Song> onSelectSong)
    {
        _sequence++;
        songItemList.StopAdditions();
        _lazyLoadSongs = songs.ToArray();
        _songItemList = songItemList;
        _onSelectSong = onSelectSong;
        _loadedCount = 0;
        _isNowAddSongs = false;
        _pagingFailed = false;
        AddSongs(initSongCount).Forget("first page of song rows");
    }

    /// <summary>Adds the next page of at most <paramref name="count"/> rows; a failure is logged, never thrown.</summary>
    public async Task AddSongs(int count)
    {
        var songs = _lazyLoadSongs;
        var section = _songItemList;
        if (songs == null || section == null) return;
        int sequence = _sequence;
        int n = Math.Min(count, songs.Length - _loadedCount);
        if (n <= 0) return;
        _isNowAddSongs = true;
        int added = 0;
        try
        {
            var page = new ArraySegment<Song>(songs, _loadedCount, n);
            await section.AddSongs(page, song => _onSelectSong?.Invoke(song), () =>
            {
                added++;
                if (sequence == _sequence) _loadedCount++;
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}: adding a page of song rows");
            if (added == 0 && sequence == _sequence) _pagingFailed = true;
        }
        finally
        {
            if (sequence == _sequence) _isNowAddSongs = false;
        }
    }

    protected override void Update()
    {
        if (!Current || _arg == null || _lazyLoadSongs == null || _songItemList == null || _songItemList.IsDestroyed) return;
        if (_isNowAddSongs || _pagingFailed || _loadedCount >= _lazyLoadSongs.Length) return;
        float viewHeight = _arg.scrollRect.Transform.Rect.Height;
        float contentHeight = _arg.contentInScroll.Rect.Height;
        bool nearBottom = contentHeight <= 0 || _arg.scrollRect.VerticalNormalizedPosition <= viewHeight / contentHeight;
        if (nearBottom) AddSongs(MaxLoadCount).Forget("next page of song rows");
    }
}

/// <summary>The builders by the class names of the hub's tab table.</summary>
public static class SongItemAligners
{
    public const string Favorite = "Select.SongItemAligner.FavoriteSongItemAligner";
    public const string DifficultyLevel = "Select.SongItemAligner.DifficultyLevelSongItemAligner";
    public const string Gekimuzu = "Select.SongItemAligner.GekimuzuSongItemAligner";
    public const string Genre = "Select.SongItemAligner.GenreSongItemAligner";
    public const string Search = "Select.SongItemAligner.SearchItemAligner";

    // The names are those the tab table holds: a type moved or renamed in code keeps its name here.
    static readonly Dictionary<string, Func<GameObject, SongItemAligner>> Kinds = new(StringComparer.Ordinal)
    {
        [Favorite] = go => go.AddComponent<FavoriteSongItemAligner>(),
        ["Select.SongItemAligner.RankingSongItemAligner"] = go => go.AddComponent<RankingSongItemAligner>(),
        ["Select.SongItemAligner.UnlockedSongItemAligner"] = go => go.AddComponent<UnlockedSongItemAligner>(),
        ["Select.SongItemAligner.UserFavoriteSongItemAligner"] = go => go.AddComponent<UserFavoriteSongItemAligner>(),
        ["Select.SongItemAligner.SkillTargetSongItemAligner"] = go => go.AddComponent<SkillTargetSongItemAligner>(),
        ["Select.SongItemAligner.TitleSongItemAligner"] = go => go.AddComponent<TitleSongItemAligner>(),
        ["Select.SongItemAligner.ArtistSongItemAligner"] = go => go.AddComponent<ArtistSongItemAligner>(),
        // no tab names these
        [DifficultyLevel] = go => go.AddComponent<DifficultyLevelSongItemAligner>(),
        [Gekimuzu] = go => go.AddComponent<GekimuzuSongItemAligner>(),
        [Genre] = go => go.AddComponent<GenreSongItemAligner>(),
        [Search] = go => go.AddComponent<SearchItemAligner>(),
    };

    /// <summary>A new builder of that class name on <paramref name="host"/>, or null when the name names none.</summary>
    public static SongItemAligner? TryAdd(GameObject host, string className) =>
        Kinds.TryGetValue(className, out var make) ? make(host) : null;

    /// <summary>A new builder of that class name on <paramref name="host"/>; an unknown name is an error.</summary>
    public static SongItemAligner Add(GameObject host, string className) =>
        TryAdd(host, className) ?? throw new InvalidOperationException($"\"{className}\" names no song list builder");
}
