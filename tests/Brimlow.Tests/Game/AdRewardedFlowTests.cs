/*
 * Runs three rewarded-ad flows (soul bonus, stage skip, song unlock) against a scripted ads SDK
 * and checks what each one grants, logs and reports. A flow helper sends its own first event, then
 * opens the ad through the hub. The rig's manual clock carries the ad to its scripted end, and the
 * reward action then adds to the shared write and completion lists. The table test crosses the
 * flows with the ad's state and outcome, and the last test checks that two ads in a row do not mix
 * up their rewards.
 */
using Analytics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Services.Ads;
using Brimlow.Services.Attribution;
using Velmor;

namespace Brimlow.Tests.Game;

/// <summary>
/// The three rewarded flows end to end, as the stage result and the song dialog drive them, over the hub's
/// rewarded start; the player-data writes go through a recording seam.
/// </summary>
[Collection("Engine")]
public sealed class AdRewardedFlowTests : IDisposable
{
    public enum Flow { SoulBonus, StageSkip, SongUnlock }
    /// <summary>
    /// Loaded and NotLoaded both set up the rewarded format and differ in whether the load
    /// succeeds. NoFormat skips the set-up, so the hub meets a manager that was never initialised
    /// for rewarded ads.
    /// </summary>
    public enum AdState { Loaded, NotLoaded, NoFormat }

    /// <summary>
    /// The expected strings in the table come from these: 20 + 15 gives "musicSouls=35", the stage
    /// gives "clearedStageNum=5" and the song id gives "unlock 101=0".
    /// </summary>
    const int Souls = 20, Earned = 15, Stage = 5, SongId = 101;
    readonly AdTestRig _rig = new();
    readonly List<string> _writes = new();
    readonly List<string> _completions = new();
    readonly SelectScene _hub;
    readonly ServiceChanges _services = new();

    /// <summary>
    /// The rig's field initialiser has already run here, so the analytics manager goes into the
    /// fresh holder the rig installed. Its user id and clock are fixed, which keeps the events
    /// independent of the machine.
    /// </summary>
    public AdRewardedFlowTests()
    {
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        _hub = canvas.AddComponent<SelectScene>();
        GameServices.Current.StageAnalytics.Set(new GameAnalyticsManager(() => "uid", () => DateTimeOffset.FromUnixTimeSeconds(1_800_000_000)));
    }

    /// <summary>
    /// Undone in the reverse order of creation: this class's service changes sit on top of the
    /// rig's.
    /// </summary>
    public void Dispose()
    {
        _services.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Returns a finished task, so an await on it goes straight on and the completion entry is
    /// added in the same call as the write.
    /// </summary>
    Task Write(string field, object value)
    {
        _writes.Add(field + "=" + value);
        return Task.CompletedTask;
    }

    // the stage result's soul-bonus button, through the game scene
    void SoulBonus()
    {
        // The event goes out before the ad is asked for, so it comes first in the log even when no
        // ad can be shown. The final false makes the hub show the no-ad dialog instead of running
        // the reward.
        GameAnalyticsManager.GetInstance().SendSoulRewardEvent();
        _hub.OpenRewardOnStageResult(() => Run(async () =>
        {
            await Write("musicSouls", Souls + Earned);
            _completions.Add("doubled souls shown");
        }), false);
    }

    // the stage result's skip button, through the game scene
    async Task StageSkip()
    {
        GameAnalyticsManager.GetInstance().SendSkipGameEvent();
        // The retry count is reset before the ad opens, so this write stays even when the player
        // closes the ad early. The final true lets the reward run when there is no ad to show.
        await Write("stageRetryCount", 0);
        _hub.OpenRewardOnStageResult(() => Run(async () =>
        {
            await Write("clearedStageNum", Stage);
            _completions.Add("next stage offered");
        }), true);
    }

    // the song dialog's reward button for an account of the older type, as the hub wires it
    void SongUnlock()
    {
        // The hub does the unlock itself here, so the recording seam has to replace the service's
        // writes. The other two helpers call Write directly.
        _services.Change(s => s with { PlayerDataWrites = new ScriptedWrites(Write) });
        _hub.RewardedSongUnlock(SongId, () => _completions.Add("song dialog callback"));
    }

    /// <summary>
    /// Turns an async body into the plain action the hub expects. Forget lets the caller go on
    /// without awaiting it.
    /// </summary>
    static void Run(Func<Task> body) => body().Forget("reward action");

    /// <summary>
    /// With no ad ready, the soul bonus is refused with a dialog, while the skip and the unlock are
    /// granted. With an ad loaded, WatchToEnd grants the reward, CloseEarly still reports the paid
    /// impression but grants nothing, and FailToPresent reports the opening alone.
    /// </summary>
    [Theory]
    // flow, ad state, show outcome | writes, error dialog, analytics after the flow's own first event, attribution (event tokens, revenue sources)
    [InlineData(Flow.SoulBonus, AdState.Loaded, ShowOutcome.WatchToEnd, "musicSouls=35", false, "ad_reward_open,iaa_paid,on_ad_paid", "sr0001,admob_sdk")]
    [InlineData(Flow.SoulBonus, AdState.Loaded, ShowOutcome.CloseEarly, "", false, "ad_reward_open,iaa_paid,on_ad_paid", "sr0001,admob_sdk")]
    [InlineData(Flow.SoulBonus, AdState.Loaded, ShowOutcome.FailToPresent, "", false, "ad_reward_open", "sr0001")]
    [InlineData(Flow.SoulBonus, AdState.NotLoaded, null, "", true, "", "")]
    [InlineData(Flow.SoulBonus, AdState.NoFormat, null, "", true, "", "")]
    [InlineData(Flow.StageSkip, AdState.Loaded, ShowOutcome.WatchToEnd, "stageRetryCount=0,clearedStageNum=5", false, "ad_reward_open,iaa_paid,on_ad_paid", "sr0001,admob_sdk")]
    [InlineData(Flow.StageSkip, AdState.Loaded, ShowOutcome.CloseEarly, "stageRetryCount=0", false, "ad_reward_open,iaa_paid,on_ad_paid", "sr0001,admob_sdk")]
    [InlineData(Flow.StageSkip, AdState.Loaded, ShowOutcome.FailToPresent, "stageRetryCount=0", false, "ad_reward_open", "sr0001")]
    [InlineData(Flow.StageSkip, AdState.NotLoaded, null, "stageRetryCount=0,clearedStageNum=5", false, "", "")]
    [InlineData(Flow.StageSkip, AdState.NoFormat, null, "stageRetryCount=0,clearedStageNum=5", false, "", "")]
    [InlineData(Flow.SongUnlock, AdState.Loaded, ShowOutcome.WatchToEnd, "unlock 101=0", false, "ad_reward_open,iaa_paid,on_ad_paid,rewarded_song_unlock", "sr0001,admob_sdk")]
    [InlineData(Flow.SongUnlock, AdState.Loaded, ShowOutcome.CloseEarly, "", false, "ad_reward_open,iaa_paid,on_ad_paid", "sr0001,admob_sdk")]
    [InlineData(Flow.SongUnlock, AdState.Loaded, ShowOutcome.FailToPresent, "", false, "ad_reward_open", "sr0001")]
    [InlineData(Flow.SongUnlock, AdState.NotLoaded, null, "unlock 101=0", false, "rewarded_song_unlock", "")]
    [InlineData(Flow.SongUnlock, AdState.NoFormat, null, "unlock 101=0", false, "rewarded_song_unlock", "")]
    public void ARewardedFlowGrantsOnlyAWatchedAdOrAFlowThatMayGoOnWithout(
        Flow flow, AdState state, ShowOutcome? outcome, string writes, bool dialog, string analytics, string attribution)
    {
        if (state != AdState.NoFormat)
        {
            // NoFill has to be scripted before Initialize, because that is what leads to the first
            // load. The rig's delays are zero, so one frame is enough to settle it.
            if (state == AdState.NotLoaded) _rig.Script.DefaultLoad = LoadOutcome.NoFill;
            AdManager.Instance.SetAdPlatform(AdManager.AdFormat.Rewarded, AdManager.AdPlatform.AdMob).Initialize();
            _rig.Host.Step();
            Assert.Equal(state == AdState.Loaded, AdManager.Instance.RewardedAd!.IsLoaded());
        }
        if (outcome is ShowOutcome o) _rig.Script.EnqueueShows(o);
        // Counted after the first load, so a higher count at the end can only come from a reload.
        // Clearing the analytics next makes the flow's own event the first record.
        int loadsBefore = _rig.Sdk.LoadCount(AdKind.Rewarded);
        _rig.Cloud.Analytics.Clear();

        switch (flow)
        {
            case Flow.SoulBonus: SoulBonus(); break;
            case Flow.StageSkip: StageSkip().Forget("skip"); break;
            case Flow.SongUnlock: SongUnlock(); break;
        }
        // Six seconds are 120 frames of 0.05 s, with the SDK clock and the frame loop moving
        // together.
        _rig.Watch(6);

        Assert.Equal(writes, string.Join(",", _writes));
        // Derived from the expected writes: "stageRetryCount=0" alone is no grant, so the
        // completion list must stay empty. A grant must complete exactly once.
        bool granted = new[] { "musicSouls", "clearedStageNum", "unlock" }.Any(w => writes.Contains(w, StringComparison.Ordinal));
        Assert.Equal(granted ? 1 : 0, _completions.Count);

        var shown = _hub.GetComponentInChildren<CommonDialog>();
        Assert.Equal(dialog, shown != null);
        if (shown != null) Assert.Equal((SelectScene.NoAdTitle, SelectScene.NoAdMessage), (shown._title!.Value, shown._text!.Value));

        string first = flow switch { Flow.SoulBonus => "stage_soul_reward", Flow.StageSkip => "stage_skip_game", _ => "ad_rewarded_song_unlock" };
        var events = _rig.Events.Select(e => e.Name).ToList();
        Assert.Equal(first, events[0]);
        Assert.Equal(analytics, string.Join(",", events.Skip(1)));
        if (events.Contains("ad_reward_open"))
            Assert.Equal(new object[] { "" }, _rig.Events.Single(e => e.Name == "ad_reward_open").Parameters.Select(p => p.Value));

        // Event records give their token and the others their revenue source, so
        // "sr0001,admob_sdk" checks both the kinds and their order.
        Assert.Equal(attribution, string.Join(",", _rig.Attribution.Records.Select(r => r.Kind == AttributionKind.Event ? r.Token : r.Source)));

        // an ad that could not be shown is replaced by a new load
        if (outcome == ShowOutcome.FailToPresent) Assert.True(_rig.Sdk.LoadCount(AdKind.Rewarded) > loadsBefore);
    }

    /// <summary>
    /// The first ad is closed early and the second watched to the end. A callback left over from
    /// the first would put "first" in the list. The second opening also needs a reloaded ad, since
    /// with false an absent ad would grant nothing.
    /// </summary>
    [Fact]
    public void ARewardReachesTheFlowThatOpenedTheAdNotTheOneBefore()
    {
        AdManager.Instance.SetAdPlatform(AdManager.AdFormat.Rewarded, AdManager.AdPlatform.AdMob).Initialize();
        _rig.Host.Step();
        var got = new List<string>();
        _rig.Script.EnqueueShows(ShowOutcome.CloseEarly, ShowOutcome.WatchToEnd);
        _hub.OpenRewardOnStageResult(() => got.Add("first"), false);
        _rig.Watch(6);
        _hub.OpenRewardOnStageResult(() => got.Add("second"), false);
        _rig.Watch(6);
        Assert.Equal(new[] { "second" }, got);
    }
}
