/*
 * Checks which analytics and attribution records the game's event calls produce, in order and with
 * exact values. The tests run on an AdTestRig that collects sent events, attribution records and
 * log lines; a test that needs other settings disposes the first rig and builds a second before
 * making its calls. Manager fixes the user id, the clock and the random numbers, so the game event
 * ids can be written out in advance.
 */
using Analytics;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Services;
using Brimlow.Services.Attribution;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class AdAnalyticsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a test may swap in another rig; Dispose then releases whichever is in
    /// place at the end.
    /// </summary>
    AdTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    GameAnalyticsManager Manager(params int[] randoms)
    {
        // Each draw takes the next number, and Dequeue throws on an empty queue, so a test must
        // supply one number for each new id it expects. The range asked for is checked on each
        // draw too.
        var queue = new Queue<int>(randoms);
        var m = new GameAnalyticsManager(() => "uid", () => DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            (lo, hi) => { Assert.Equal((1000, 9999), (lo, hi)); return queue.Dequeue(); });
        GameServices.Current.StageAnalytics.Set(m);
        return m;
    }

    /// <summary>
    /// Flattens a record to its name and its name=value pairs in the order they were sent, so one
    /// string comparison covers name, order and values.
    /// </summary>
    static string Describe(AnalyticsRecord e) =>
        e.Name + " " + string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value));

    [Fact]
    public void AStageRunCarriesItsIdFromStartToExitAndARetryStartsANewOne()
    {
        // Three numbers serve four starts: the first play draws 1234, the retry reuses it, the
        // restarted play draws 5678 and stage 4 draws 9998.
        var m = Manager(1234, 5678, 9998);
        m.StartNewGameSession(3, false);     // start; the play fails on the panel
        m.StartNewGameSession(3, true);      // retry, with the failed play's id
        m.StartNewGameSession(3, false);     // the restarted play
        m.SendClearGameEvent(true);
        m.SendNextStageEvent();
        m.ClearSession();
        m.StartNewGameSession(4, false);
        m.SendClearGameEvent(false);
        m.SendExitGameEvent();
        m.ClearSession();
        m.SendExitGameEvent();               // no run: not sent
        m.SendClearGameEvent(true);          // no run: not sent
        m.SendSkipGameEvent();               // sent even without a run

        const string t = "timestamp=1800000000";
        Assert.Equal(new[]
        {
            $"stage_start_game game_event_id=uid_1800000000_1234,stage_number=3,{t}",
            $"stage_retry_game game_event_id=uid_1800000000_1234,stage_number=3,{t}",
            $"stage_start_game game_event_id=uid_1800000000_5678,stage_number=3,{t}",
            $"stage_clear_game game_event_id=uid_1800000000_5678,stage_number=3,{t},is_first_clear=True",
            $"stage_next_stage game_event_id=uid_1800000000_5678,stage_number=3,{t}",
            $"stage_start_game game_event_id=uid_1800000000_9998,stage_number=4,{t}",
            $"stage_clear_game game_event_id=uid_1800000000_9998,stage_number=4,{t},is_first_clear=False",
            $"stage_exit_game game_event_id=uid_1800000000_9998,stage_number=4,{t}",
            $"stage_skip_game game_event_id=,stage_number=0,{t}",
        }, _rig.Events.Select(Describe));
        Assert.Null(m.GetCurrentGameEventId());
    }

    [Fact]
    public void DebugBuildsLogTheStageEventsAndSendNothing()
    {
        _rig.Dispose();
        _rig = new AdTestRig(configure: s => s.DebugBuild = true);
        var m = Manager(4321);
        m.StartNewGameSession(2, false);
        m.SendSoulRewardEvent();
        Assert.Empty(_rig.Events);
        // Both lines carry the same id, since the reward belongs to the run that the start opened.
        Assert.Contains("[GameAnalytics] Event: stage_start_game, GameEventId: uid_1800000000_4321, Stage: 2, Difficulty: ", _rig.LogLines);
        Assert.Contains("[GameAnalytics] Event: stage_soul_reward, GameEventId: uid_1800000000_4321, Stage: 2, Difficulty: ", _rig.LogLines);
    }

    [Fact]
    public void AttributionStartsOnceAndSendsEventsByTheirSettingTokens()
    {
        _rig.Dispose();
        _rig = new AdTestRig(configure: s =>
        {
            s.Game().AttributionAppToken = "abcdefghij12";
            s.Game().AttributionEventTokens["Login"] = "zz9999";
            s.Game().AttributionEventTokens["StartGame"] = "";     // missing: logged and skipped
        });
        // The second call must add neither a start record nor a log line; both are counted below.
        AdjustComponent.Initialize();
        AdjustComponent.Initialize();
        AdjustComponent.SendEvent(AdjustComponent.EventType.Login);
        AdjustComponent.SendEvent(AdjustComponent.EventType.StartGame);
        AdjustComponent.SendEvent(AdjustComponent.EventType.FirstPlay);

        var records = _rig.Attribution.Records;
        var start = Assert.Single(records, r => r.Kind == AttributionKind.Start);
        Assert.Equal(AttributionEnvironment.Production, start.Environment);
        Assert.Equal(AttributionLogLevel.Warn, _rig.Attribution.Config!.LogLevel);
        // StartGame leaves no record because its token is empty. The FirstPlay token, fp0001,
        // comes from settings this test does not touch.
        Assert.Equal(new[] { "zz9999", "fp0001" }, records.Where(r => r.Kind == AttributionKind.Event).Select(r => r.Token));
        Assert.Single(_rig.LogLines, "AdjustComponent.Start()");
        Assert.Contains("AdjustComponent.SendEvent(Login)", _rig.LogLines);
        Assert.Contains("no attribution token is set for StartGame; the event is not sent", _rig.LogLines);
        // The log names the event type only; neither the app token nor the Login token may appear
        // in it.
        Assert.DoesNotContain(_rig.LogLines, l => l.Contains("abcdefghij12", StringComparison.Ordinal) || l.Contains("zz9999", StringComparison.Ordinal));
    }
}
