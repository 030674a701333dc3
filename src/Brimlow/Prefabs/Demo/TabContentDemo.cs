/*
 * Shows song-list content in a small scene of its own, with DemoHub playing the hub's part towards
 * the builders. Install sends tab names to Show and the other names to ShowUnused; both go through
 * OpenScene, which waits for the title's start-up, loads the scene and returns its hub. Show then
 * lets the hub switch tabs, while ShowUnused sets up one builder or widget by hand. The hub keeps
 * its builders between switches, but clears the rows they made.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Select;
using Select.SongItemAligner;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo recommend|ranking|stage|stage-new|title|artist|filter" waits for the title's start-up
/// (catalogue, ranking, recommendations and player data from the embedded content), then shows that tab's content
/// in a stand-in of the hub's scroll area ("filter": the ranking with its filter dialog open; "stage-new": the stages of a
/// player who cleared none), for screenshots.
/// The arrow keys scroll; "もっとみる" switches the stand-in's tab. The builders and widgets no tab uses show the same
/// way: "search" (with "search=KEYWORD" typed in), "gekimuzu", "genre", "level" (a level chosen), "dropdown" (the tab
/// dropdown over the recommendations), "next" (the next-songs panel after the first released song), "large" (a
/// section of large rows with the popular songs) and "mission-list" (the catalogue's mission cards as a list).
/// </summary>
internal static class TabContentDemo
{
    const string SceneName = "TabContentDemo";

    /// <summary>
    /// Accepts whatever either table knows, which is what lets ShowUnused read its entry without a
    /// null check.
    /// </summary>
    internal static bool Handles(string which) => Tab(which) != null || Unused(which) != null;

    /// <summary>The title and builder class of a builder no tab uses, or a widget's name with no class.</summary>
    static (string Title, string? Class)? Unused(string which) => which.Split('=')[0] switch
    {
        "search" => ("さがす", SongItemAligners.Search),
        "gekimuzu" => ("げきむず", SongItemAligners.Gekimuzu),
        "genre" => ("ジャンル", SongItemAligners.Genre),
        "level" => ("レベル", SongItemAligners.DifficultyLevel),
        "dropdown" => ("タブをえらぶ", null),
        "next" => ("つぎの曲", null),
        "large" => ("大きな曲リスト", null),
        "mission-list" => ("ミッションカード", null),
        _ => null,
    };

    /// <summary>
    /// Matches the whole name, unlike the table above, which drops anything from an equals sign on.
    /// </summary>
    static Const.TabBarTag? Tab(string which) => which switch
    {
        "recommend" => Const.TabBarTag.Recommend,
        "ranking" => Const.TabBarTag.Ranking,
        "stage" or "stage-new" => Const.TabBarTag.Stage,
        "title" => Const.TabBarTag.Title,
        "artist" => Const.TabBarTag.Artist,
        "filter" => Const.TabBarTag.Ranking,
        _ => null,
    };

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() =>
        UiDemo.WhenAsked(Handles, which => Tab(which) is { } tab ? Show(tab, which) : ShowUnused(which), "tab content demo");

    static async Task<DemoHub> OpenScene()
    {
        await UiDemo.TitleStarted();
        // Registers the scene only once, so that opening it again just reloads it.
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, BuildScene);
        SceneManager.LoadScene(SceneName);
        // Reads the hub straight after LoadScene, so BuildScene must have run by then and must
        // keep a root named "Canvas" carrying the DemoHub.
        return SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<DemoHub>()!;
    }

    static async Task ShowUnused(string which)
    {
        var (title, className) = Unused(which)!.Value;
        var hub = await OpenScene();
        hub.Title!.Value = title;
        string name = which.Split('=')[0];
        if (className != null)
        {
            var builder = SongItemAligners.Add(hub.contentInScroll.GameObject, className);
            // Marked current before Setup, in the same order as the hub's SwitchTo.
            builder.Current = true;
            await builder.Setup(hub);
            if (builder is SearchItemAligner && which.Contains('='))
            {
                var field = hub.contentInScroll.GameObject.GetComponentInChildren<SearchBar>()!._inputText!;
                // Takes everything after the first equals sign; the search bar exists only once
                // Setup has built it, hence the order.
                field.Text = which[(which.IndexOf('=') + 1)..];
            }
            if (builder is DifficultyLevelSongItemAligner level)
                await level.OnSelectLevel(hub.masterData.GetDifficultyLevelsFromReleasedSongs().Order().Skip(2).FirstOrDefault());
            return;
        }
        if (name == "dropdown")
        {
            // in the header: a tab switch empties the content
            hub.Title.Value = "";
            var dropdown = ListBuilderTemplates.BuildCategoryDropdown(hub.Title.Transform.Parent!.GameObject);
            dropdown.Transform.Place(new Vector2(0.5f), new Vector2(760, 100), Vector2.Zero, new Vector2(0.5f));
            dropdown.Setup(tag => hub.SwitchTo(tag).Forget("demo tab switch"));
            // Fills the scroll area first, then waits two frames before setting the value and
            // unfolding the list over it.
            await hub.SwitchTo(Const.TabBarTag.Recommend);
            await EngineTask.DelayFrame(2);
            dropdown.SetValue(Const.TabBarTag.Recommend);
            dropdown.Dropdown?.Show();
            return;
        }
        if (name == "large")
        {
            var section = ListBuilderTemplates.InstantiateLargeSongItemList(hub.contentInScroll);
            // Keeps the first nine songs of the ranking order, or fewer if the catalogue is
            // smaller.
            var popular = SongRankingData.GetInstance().SortedSongs(hub.masterData.releasedSongs).Take(9).ToList();
            await section.Setup("人気曲(ランキング)", popular, song => hub.onSelectSong("人気曲(ランキング)", song));
            return;
        }
        if (name == "mission-list")
        {
            var cards = hub.masterData.mission_cards;
            // The cast is needed because Add returns the base type. Setup is not called: only the
            // mission-card list of this builder is wanted.
            var builder = (FavoriteSongItemAligner)SongItemAligners.Add(hub.contentInScroll.GameObject, SongItemAligners.Favorite);
            await builder.AddMissionCardItemList(cards, hub.contentInScroll, hub.onSelectMissionCard);
            return;
        }
        // Parented to the canvas rather than the scroll content, so it does not scroll with the
        // list.
        var panel = ListBuilderTemplates.BuildNextRecommendSongsPanel(hub.GameObject);
        await EngineTask.DelayFrame(2);
        // Passes 0 as the song id when no song is released.
        panel.Open(hub.masterData.releasedSongs.FirstOrDefault()?.id ?? 0);
    }

    static async Task Show(Const.TabBarTag tab, string which)
    {
        var hub = await OpenScene();
        // Must be set before SwitchTo, which builds the stage list that asks for this number.
        hub.ClearedStages = which == "stage-new" ? 0 : 3;
        await hub.SwitchTo(tab);
        // Works only after the switch to the ranking tab, since OpenFilter looks up that tab's
        // builder.
        if (which == "filter") await hub.OpenFilter();
    }

    static void BuildScene(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        canvas.AddComponent<Image>().Color = ScrollContentTemplate.Background;
        var hub = canvas.AddComponent<DemoHub>();

        var header = UiKit.Child(canvas, "Header");
        header.Transform.Place(new Vector2(0.5f, 1), new Vector2(1080, 150), Vector2.Zero, new Vector2(0.5f, 1));
        // These anchors replace the centred ones set by Place: the header now spans the canvas,
        // and a width delta of 0 means exactly as wide as its parent.
        header.Transform.AnchorMin = new Vector2(0, 1);
        header.Transform.AnchorMax = new Vector2(1, 1);
        header.Transform.SizeDelta = new Vector2(0, 150);
        header.AddComponent<Image>().Color = UiKit.Accent;
        hub.Title = UiKit.Label(header, "Title", "", 54, UiKit.Paper);

        // The 150 equals the header's height; change the two together.
        var scroll = ScrollContentTemplate.Build(canvas, 150);
        hub.Scroll = scroll;
    }

    /// <summary>What the hub will be toward the builders: one builder per tab on the scroll content.</summary>
    sealed class DemoHub : MonoBehaviour, ISongItemAlignerArg
    {
        public Text? Title;
        public ScrollRect? Scroll;
        /// <summary>
        /// Filled on the first visit to a tab and reused afterwards, so a tab never gets a second
        /// builder component.
        /// </summary>
        readonly Dictionary<Const.TabBarTag, SongItemAligner> _builders = new();
        /// <summary>
        /// Built on the first stage visit, then hidden and shown again instead of being destroyed.
        /// </summary>
        StageModeBody? _stage;
        public int ClearedStages = 3;   // a player part-way through

        public MasterData masterData => MasterData.GetInstance();
        public RectTransform contentInScroll => Scroll!.Content!;
        public ScrollRect scrollRect => Scroll!;
        public Action<string, Song> onSelectSong => (title, song) => Log.Info($"demo: \"{title}\" → {song.id} {song.title}");
        public Action<MissionCard> onSelectMissionCard => card => Log.Info($"demo: mission card {card.id}");
        public Func<Const.TabBarTag, Task> onTabChangeRequest => SwitchTo;
        public Action onClickBannerAds => () => Log.Info("demo: banner");
        public Action onClickRequestButton => () => Log.Info("demo: song request");
        /// <summary>
        /// The callback returns nothing, so the switch runs unawaited under a label, whereas
        /// onTabChangeRequest hands its task to the caller.
        /// </summary>
        public Action<Const.TabBarTag> onShowMoreRequest => tab => SwitchTo(tab).Forget("demo tab switch");

        public async Task SwitchTo(Const.TabBarTag tab)
        {
            Title!.Value = Const.TabBarItemTitle[tab];
            // Loops over a copy because destroying children may change the live collection. The
            // stage body is spared, and the builders survive because they are components on the
            // content itself, not children of it.
            foreach (var child in contentInScroll.Children.ToArray())
                if (child.GameObject.GetComponent<StageModeBody>() == null) GameObject.Destroy(child.GameObject);
            // 1 is the top of the list, so each tab starts unscrolled.
            scrollRect.VerticalNormalizedPosition = 1;
            // Clears the flag on each builder before one is chosen, so at most one is current; on
            // the stage tab none is.
            foreach (var builder in _builders.Values) builder.Current = false;
            if (tab == Const.TabBarTag.Stage)
            {
                await ShowStages();
                return;
            }
            _stage?.GameObject.SetActive(false);
            if (!_builders.TryGetValue(tab, out var chosen))
                _builders[tab] = chosen = SongItemAligners.Add(contentInScroll.GameObject, Const.TabBarItemClasses[tab]);
            chosen.Current = true;
            await chosen.Setup(this);
        }

        public Task OpenFilter()
        {
            // The indexer throws if the ranking tab has not been visited yet.
            var ranking = (RankingSongItemAligner)_builders[Const.TabBarTag.Ranking];
            return SongFilterDialog.Open(Transform, masterData, ranking.UpdateSongFilterCondition);
        }

        async Task ShowStages()
        {
            if (_stage == null)
            {
                // Assigned before the fetch is awaited, so a second call meanwhile only
                // reactivates this body and does not build another.
                _stage = StageModeBodyTemplate.Build(contentInScroll, scrollRect);
                // Reads the field whenever it is called, so a later change to ClearedStages is
                // seen.
                _stage.ClearedStageNum = () => ClearedStages;
                _stage.OnStageSelected = (song, d, mode, stage, n) =>
                {
                    Log.Info($"demo: stage {n}: {song.title} {d}");
                    return Task.CompletedTask;
                };
                await _stage.Setup(await StageSongsManager.GetInstance().FetchStageSongs());
            }
            else _stage.GameObject.SetActive(true);
        }

        protected override void Update()
        {
            if (Scroll == null) return;
            // Down wins when both keys are held.
            float step = Input.GetKey(Key.Down) ? -0.6f : Input.GetKey(Key.Up) ? 0.6f : 0;
            // Down gives 0.6 × 1200, so the content rises 720 units a second and lower rows come
            // into view; Up moves it back at the same speed. Multiplying by the frame time keeps
            // the speed independent of the frame rate.
            if (step != 0) Scroll.Content!.AnchoredPosition += new Vector2(0, -step * 1200 * Time.DeltaTime);
        }
    }
}
