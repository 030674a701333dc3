using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;

namespace Analytics;

/// <summary>
/// Stage-mode funnel events. Each start of a stage play makes a new game-event id that the play's later events
/// carry. Debug builds log the events instead of sending them.
/// </summary>
public sealed class GameAnalyticsManager
{
    string? _currentGameEventId;
    int _stageNumber;
    string? _difficulty;

    public const string EVENT_START_GAME = "stage_start_game";
    public const string EVENT_RETRY_GAME = "stage_retry_game";
    public const string EVENT_SKIP_GAME = "stage_skip_game";
    public const string EVENT_SOUL_REWARD = "stage_soul_reward";
    public const string EVENT_CLEAR_GAME = "stage_clear_game";
    public const string EVENT_EXIT_GAME = "stage_exit_game";
    public const string EVENT_NEXT_STAGE = "stage_next_stage";
    public const string PARAM_GAME_EVENT_ID = "game_event_id";
    public const string PARAM_STAGE_NUMBER = "stage_number";
    public const string PARAM_TIMESTAMP = "timestamp";
    public const string PARAM_IS_FIRST_CLEAR = "is_first_clear";

    // what a game-event id is made of: the signed-in account's id, the time and a number in a range
    readonly Func<string> _userId;
    readonly Func<DateTimeOffset> _utcNow;
    readonly Func<int, int, int> _randomRange;

    /// <param name="userId">The account's id; the player-data store's by default.</param>
    /// <param name="utcNow">The time of events; the device's by default.</param>
    /// <param name="randomRange">A number from the first bound up to the second.</param>
    internal GameAnalyticsManager(Func<string>? userId = null, Func<DateTimeOffset>? utcNow = null, Func<int, int, int>? randomRange = null)
    {
        _userId = userId ?? (() => UserDataManager.GetInstance(null).UserId);
        #pragma warning disable RS0030 // event timestamps: read when an event is sent, not per frame
        _utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
        #pragma warning restore RS0030
        _randomRange = randomRange ?? Random.Shared.Next;
    }

    public static GameAnalyticsManager GetInstance() => GameServices.Current.StageAnalytics.Get(static () => new GameAnalyticsManager());

    public void StartNewGameSession(int stageNumber, bool isRetry)
    {
        _stageNumber = stageNumber;
        if (isRetry)
        {
            SendEvent(EVENT_RETRY_GAME);
            return;
        }
        _currentGameEventId = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}",
            _userId(), _utcNow().ToUnixTimeSeconds(), _randomRange(1000, 9999));
        SendEvent(EVENT_START_GAME);
    }

    public void SendClearGameEvent(bool isFirst)
    {
        if (_currentGameEventId == null) return;
        SendEvent(EVENT_CLEAR_GAME, new AnalyticsParameter(PARAM_IS_FIRST_CLEAR, isFirst ? "True" : "False"));
    }

    public void SendExitGameEvent()
    {
        if (_currentGameEventId == null) return;
        SendEvent(EVENT_EXIT_GAME);
    }

    public void SendSkipGameEvent() => SendEvent(EVENT_SKIP_GAME);
    public void SendNextStageEvent() => SendEvent(EVENT_NEXT_STAGE);
    public void SendSoulRewardEvent() => SendEvent(EVENT_SOUL_REWARD);

    public string? GetCurrentGameEventId() => _currentGameEventId;

    public void ClearSession()
    {
        _currentGameEventId = null;
        _difficulty = null;
        _stageNumber = 0;
    }

    void SendEvent(string eventName, params AnalyticsParameter[] addParams)
    {
        if (Const.isDebug)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameAnalytics] Event: {0}, GameEventId: {1}, Stage: {2}, Difficulty: {3}",
                eventName, _currentGameEventId, _stageNumber, _difficulty));
            return;
        }
        var parameters = new List<AnalyticsParameter>
        {
            // without a run the id goes as the empty text
            new(PARAM_GAME_EVENT_ID, _currentGameEventId ?? ""),
            new(PARAM_STAGE_NUMBER, (long)_stageNumber),
            new(PARAM_TIMESTAMP, _utcNow().ToUnixTimeSeconds()),
        };
        parameters.AddRange(addParams);
        AnalyticsEvents.Log(eventName, parameters.ToArray());
    }
}
