using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>
/// The end of a free play: the score record, the result screen and its notices, the rankings. Leaves the play
/// when the result screen is closed.
/// </summary>
public sealed class FreePlayResultFlow(GameScene game) : ResultFlow(game)
{
    public const int ResultStepMsec = 1000;
    /// <summary>How long the end waits for the store to hold a record it has just written.</summary>
    const int RecordArrivalMaxMsec = 5000;

    /// <summary>The result screen of this play, once it is open.</summary>
    public ResultDialog? ResultScreen { get; private set; }

    public async Task Finish()
    {
        var song = Scene.SelectedSong ?? throw new InvalidOperationException("the play has no catalogue song to record");
        var store = Store;
        var config = store.MasterData?.config ?? MasterData.GetInstance().config;
        int souls = 0;

        // The record keeps its time across retries, so a retried write lands on the same document.
        UserDataManager.ScoreData? newScore = null;
        if (!await UntilSaved(async () => newScore ??= await CreateScoreData(), "スコアを記録できませんでした")) return;
        if (DirectPlay.IsDirect)
        {
            // a play started from the command line has no account: show the result, keep nothing
            if (store.MasterData == null) UserDataManager.GetInstance(MasterData.GetInstance());
            Log.Info("direct play: the score is not saved");
            await OpenResultDialogs(new UserDataManager.ScoreData(), newScore!, null, null, 0, 0, false, souls);
            return;
        }
        var oldScore = store.GetBestScoreData(song.id, Scene.Difficulty);
        // Ranks at the later of the device's time and the record's server time: a device clock behind the server
        // would otherwise leave the new record out of the rank after the play.
        var rankTime = Utils.UnixTimeToDateTime(newScore!.createdAt);
        DateTime RankMoment()
        {
            var now = Utils.DeviceLocalNow();
            return now > rankTime ? now : rankTime;
        }
        int preRank = store.GetUserSkillRank(RankMoment(), config);
        bool preHard = song.IsHardModeAvailable;

        if (!await UntilSaved(() => SaveResult(newScore!), "スコアを保存できませんでした")) return;
        // Decide the notices on the store as it holds the new record, however its listener is timed.
        await WaitForRecord(newScore!);
        if (Gone) return;
        int newRank = store.GetUserSkillRank(RankMoment(), config);
        bool nowHard = song.IsHardModeAvailable;

        await OpenResultDialogs(oldScore, newScore!, null, null, preRank, newRank, !preHard && nowHard, souls);
        try
        {
            await SaveSkillRankingData(newScore!, config);
        }
        catch (Exception e)
        {
            // the record itself is saved; the rankings are only the server's statistics
            Log.Exception(e, "skill ranking write");
        }
    }

    async Task WaitForRecord(UserDataManager.ScoreData record)
    {
        string id = record.MakeId();
        double until = Time.RealtimeSinceStartup + RecordArrivalMaxMsec / 1000.0;
        await EngineTask.WaitUntil(() => Store.ScoreRecords.ContainsKey(id) || Time.RealtimeSinceStartup >= until || Gone);
        if (!Store.ScoreRecords.ContainsKey(id)) Log.Warning("the new score record has not reached the store yet: " + id);
    }

    public async Task<UserDataManager.ScoreData> CreateScoreData()
    {
        var now = await GameServices.Current.ServerNow();
        long unix = Utils.DateTimeToUnixTime(now);
        // the judge's tally: the balls are only its view
        var counts = Scene.Judge?.Counts ?? default;
        return new UserDataManager.ScoreData
        {
            songId = Scene.SelectedSong?.id ?? 0,
            difficulty = Scene.Difficulty,
            createdAt = unix,
            updatedAt = unix,
            great = counts.Great,
            good = counts.Good,
            ok = counts.Ok,
            miss = counts.Miss,
            maxCombo = counts.MaxCombo,
            mash = counts.Mash,
            totalNotesNum = counts.TotalNotes,
        };
    }

    public Task SaveResult(UserDataManager.ScoreData newScoreData) => Store.CreateScoreData(newScoreData);

    public Task SaveSkillRankingData(UserDataManager.ScoreData scoreData, Config config) => Store.SetSkillRankingData(scoreData);

    public async Task OpenResultDialogs(UserDataManager.ScoreData oldScoreData, UserDataManager.ScoreData newScoreData,
        List<Mission>? alreadyClearMissions, List<Mission>? newClearMissions, int preUserSkillRank, int newUserSkillRank,
        bool isNowGekimuzuAvailable, int soulCount)
    {
        await EngineTask.Delay(ResultStepMsec);
        if (Gone) return;
        var song = Scene.SelectedSong!;
        var parent = Scene.Transform;
        var content = await Utils.OpenDialog(ResultDialog.TemplatePath, parent);
        var result = content.GetComponent<ResultDialog>() ?? throw new InvalidOperationException(ResultDialog.TemplatePath + " has no ResultDialog");
        ResultScreen = result;
        var config = Store.MasterData?.config ?? MasterData.GetInstance().config;
        result.Setup(song, config, oldScoreData, newScoreData, Scene.Difficulty, soulCount);
        try
        {
            if (newClearMissions is { Count: > 0 } && Scene.MissionCard is { } card)
            {
                await EngineTask.Delay(ResultStepMsec);
                await OpenMissionCardDialog(card, alreadyClearMissions, newClearMissions);
            }
            if (preUserSkillRank < newUserSkillRank && !Gone)
            {
                await EngineTask.Delay(ResultStepMsec);
                var rankUp = await Utils.OpenDialog(SkillRankUpDialog.TemplatePath, parent);
                rankUp.GetComponent<SkillRankUpDialog>()?.Setup(preUserSkillRank, newUserSkillRank);
            }
            if (isNowGekimuzuAvailable && !Gone)
            {
                await EngineTask.Delay(ResultStepMsec);
                await Utils.OpenDialog(GekimuzuOpenDialog.TemplatePath, parent);
            }
        }
        finally
        {
            // set even when a notice failed to open: the result screen must always lead back
            result.OnEnd = () => Scene.EndScene(false, false);
        }
    }

    /// <summary>
    /// The mission-card result: the card with the missions cleared before, then the new stamps one by one.
    /// The end of a play passes no cleared missions today, so a play never reaches it.
    /// </summary>
    public async Task OpenMissionCardDialog(MissionCard missionCard, List<Mission>? alreadyClearMissions, List<Mission> newClearMissions)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        var content = await Utils.OpenDialog(MissionCardDialog.TemplatePath, Scene.Transform);
        var dialog = content.GetComponent<MissionCardDialog>()
            ?? throw new InvalidOperationException(MissionCardDialog.TemplatePath + " has no MissionCardDialog");
        await dialog.Setup(missionCard, MissionCardDialog.Mode.RESULT, Store.GetMissionCardData(missionCard.id), alreadyClearMissions);
        dialog.PlayMissionItemEffect(newClearMissions).Forget("mission stamps");
    }
}
