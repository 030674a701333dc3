using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Title;
using Brimlow.Tests.Audio;

namespace Brimlow.Tests.Game.Hub;

/// <summary>
/// The whole game from an empty data folder, driven to the hub: the title's start-up, an optional change of the
/// player before the tap (account type, counters), the tap, and the hub's start-up run to its end.
/// </summary>
sealed class HubRig : IDisposable
{
    public GameWorld World { get; }
    public SelectScene Hub { get; private set; } = null!;
    public HeadlessHost Host => World.Host;
    public UserDataManager Store => UserDataManager.GetInstance(null);
    /// <summary>The audio engine on a manual sink when asked for: sound time moves only when a test says so.</summary>
    public NativeAudioRig? Audio { get; }

    /// <param name="userType">"stage", "songs" or "old"</param>
    /// <param name="fresh">false: the how-to-play and the announcements were seen before, so nothing covers the hub</param>
    /// <param name="manualAudio">the game's audio on a manual sink, so a play runs on the frames' clock alone</param>
    public HubRig(string userType = "songs", bool fresh = false, Action<HubRig>? beforeTap = null, bool manualAudio = false)
    {
        World = new GameWorld("phoneA");
        if (manualAudio)
        {
            Audio = new NativeAudioRig();
            Velmor.Native.NativeAudioEngine.Initialized = true;   // the title keeps the engine it finds
        }
        Directory.CreateDirectory(World.Settings.DataFolder);
        if (userType != "stage")
            File.WriteAllText(Path.Combine(World.Settings.DataFolder, "remote_config.json"),
                $$"""{ "stage_or_songs": "{{userType}}", "stage_or_songs_debug": "{{userType}}" }""");
        Brimlow.Boot.Start();
        var title = World.Find<TitleScene>() ?? throw new InvalidOperationException("no title scene");
        if (!World.RunUntil(() => title._canNext || title.FailedRuns > 0) || !title._canNext)
            throw new InvalidOperationException("the title's start-up failed: " + World.Find<CommonDialog>()?._text?.Value);
        if (userType == "old") Set(UserDataManager.USER_DATA_KEY_AVAILABLE_STAGE_MODE, false);
        if (!fresh)
        {
            Set(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 1);
            foreach (var a in Host.Await(MasterData.GetInstance().GetAvailableAnnouncements()))
                Store.IncrementLocalCount(a.AnnouncementKey);
        }
        beforeTap?.Invoke(this);
        title.OnClickTitleScene();
        if (!World.RunUntil(() => World.Find<SelectScene>() is { Startup: not null }))
            throw new InvalidOperationException("the hub did not open");
        Hub = World.Find<SelectScene>()!;
        if (!World.RunUntil(() => Hub.Startup!.IsCompleted)) throw new TimeoutException("the hub's start-up did not end");
        if (Hub.Startup!.IsFaulted) throw Hub.Startup.Exception!;
        Settle();
    }

    /// <summary>A user-document write; an awaiting caller sees the store already updated.</summary>
    public void Set(string key, object value) => Host.Await(Store.SetUserData(key, value));

    /// <summary>Frames until the running tab switch has ended and the rows have stopped arriving.</summary>
    public void Settle()
    {
        Assert.True(World.RunUntil(() => Hub.Switching.IsCompleted && !Loading.GetInstance().IsShown), "the tab switch did not end");
        int last = -1, still = 0;
        for (int i = 0; i < 2000 && still < 5; i++)
        {
            Host.Step();
            int n = Rows.Count;
            still = n == last ? still + 1 : 0;
            last = n;
        }
    }

    public void Switch(Const.TabBarTag tab)
    {
        Hub.OnClickTabBarItemButton(tab).Forget("test switch");
        Settle();
    }

    public List<SongItemList> Sections => Hub.contentInScroll.GameObject.GetComponentsInChildren<SongItemList>(includeInactive: true);
    public List<SongInfoSetter> Rows => Hub.contentInScroll.GameObject.GetComponentsInChildren<SongInfoSetter>(includeInactive: true);
    public List<string> Titles => Sections.Select(s => s.Tag).ToList();

    /// <summary>A mouse drag across the content's middle: <paramref name="widths"/> of the screen to the left, released after <paramref name="seconds"/>.</summary>
    public void Drag(float widths, double seconds)
    {
        var start = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.6f);
        var end = start - new Vector2(Screen.Width * widths, 0);
        Input.MouseDown(start);
        Host.Step();
        int frames = (int)Math.Ceiling(seconds / HeadlessHost.FrameSeconds) - 1;
        for (int i = 1; i <= frames; i++)
        {
            Input.MouseMove(Vector2.Lerp(start, end, i / (float)frames));
            Host.Step();
        }
        Input.MouseUp(end);
        Host.Step();
    }

    public T? Dialog<T>() where T : class => World.Find<T>();

    public void Dispose()
    {
        World.Dispose();
        Audio?.Dispose();
    }
}
