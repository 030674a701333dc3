using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select.SongItemAligner;

namespace Brimlow.Tests.Game;

/// <summary>
/// The hub as the tab builders see it: a signed-in player, a catalogue of numbered songs and the hub's scroll
/// area in a scene of its own, with a fake argument object that records what the builders ask of the hub.
/// </summary>
sealed class TabContentRig : IDisposable, ISongItemAlignerArg
{
    public ResultTestWorld World { get; }
    public ScrollRect Scroll { get; }
    public List<(string Title, Song Song)> Selected { get; } = new();
    public List<Const.TabBarTag> ShowMore { get; } = new();
    public int Requests { get; private set; }

    /// <summary>Songs 1..<paramref name="songs"/> released (the world's own song leaves the list), newest last.</summary>
    public TabContentRig(int songs)
    {
        World = new ResultTestWorld();
        World.Services.Change(s => s with { SongFilter = new(), Ranking = new(), Recommendations = new() });
        var catalogue = World.Catalogue;
        catalogue.songs.Clear();
        catalogue.releasedSongs.Clear();
        for (uint i = 1; i <= songs; i++) AddSong(Song(i));
        SceneManager.Register("TabContentTest", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.Transform.Stretch();
            ScrollContentTemplate.Build(canvas, 150);
        });
        SceneManager.LoadScene("TabContentTest");
        Scroll = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponentInChildren<ScrollRect>()!;
    }

    /// <summary>A song released at <paramref name="id"/> × 1000 seconds, levels 3/5/7 (HARD only for even ids).</summary>
    public static Song Song(uint id) => new()
    {
        id = id, title = "曲" + id, thumbnail_id = "", released_at = (int)id * 1000, release_status = 2,
        difficulty = id % 2 == 0 ? 0x7 : 0x3, difficulty_levels = id % 2 == 0 ? 0x070503UL : 0x0503UL,
        number_of_notes = (10UL << 32) | (10UL << 16) | 10, intro_counts = "0",
    };

    public void AddSong(Song song)
    {
        World.Catalogue.songs.Add(song);
        World.Catalogue.releasedSongs.Add(song);
    }

    public HeadlessHost Host => World.Host;

    public T Builder<T>() where T : SongItemAligner => (T)SongItemAligners.Add(contentInScroll.GameObject, typeof(T).FullName!);

    /// <summary>Runs the builder's set-up as the hub's tab switch does.</summary>
    public void Show(SongItemAligner builder)
    {
        builder.Current = true;
        Host.Await(builder.Setup(this));
    }

    /// <summary>The sections under the content, top to bottom.</summary>
    public List<SongItemList> Sections => contentInScroll.GameObject.GetComponentsInChildren<SongItemList>(includeInactive: true);

    public static List<uint> Ids(SongItemList list) => list.SongItems.Select(r => r.song!.id).ToList();

    /// <summary>Frames until nothing changes in the section for a while (rows arrive one per frame).</summary>
    public void SettleRows(SongItemList list)
    {
        int last = -1, still = 0;
        for (int i = 0; i < 2000 && still < 5; i++)
        {
            Host.Step();
            int n = list.SongItems.Count;
            still = n == last ? still + 1 : 0;
            last = n;
        }
    }

    public void ScrollToBottom()
    {
        Host.Step();
        Scroll.VerticalNormalizedPosition = 0;
    }

    public MasterData masterData => World.Catalogue;
    public RectTransform contentInScroll => Scroll.Content!;
    public ScrollRect scrollRect => Scroll;
    public Action<string, Song> onSelectSong => (title, song) => Selected.Add((title, song));
    public Action<MissionCard> onSelectMissionCard => _ => throw new InvalidOperationException("no builder opens mission cards");
    public Func<Const.TabBarTag, Task> onTabChangeRequest => _ => throw new InvalidOperationException("no builder switches tabs this way");
    public Action onClickBannerAds => () => throw new InvalidOperationException("no builder shows banners");
    public Action onClickRequestButton => () => Requests++;
    public Action<Const.TabBarTag> onShowMoreRequest => ShowMore.Add;

    public void Dispose()
    {
        World.Dispose();
    }
}
