using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Game;

namespace Brimlow.Scripts.Game;

// The end of a play as the scene offers it: the free-play and the stage result flows do the work.
public sealed partial class GameScene
{
    /// <summary>The result screen of this play, once it is open.</summary>
    public ResultDialog? ResultScreen => _freePlayResult.ResultScreen;
    /// <summary>The stage result panel, once it is open.</summary>
    public StageResultPanel? StageResult => _stageResult.Panel;

    Task FinishPlay() => _isStageMode ? HandleStageModeEnd() : _freePlayResult.Finish();

    public Task<UserDataManager.ScoreData> CreateScoreData() => _freePlayResult.CreateScoreData();

    public Task SaveResult(UserDataManager.ScoreData newScoreData) => _freePlayResult.SaveResult(newScoreData);

    public Task SaveSkillRankingData(UserDataManager.ScoreData scoreData, Config config) => _freePlayResult.SaveSkillRankingData(scoreData, config);

    public Task OpenResultDialogs(UserDataManager.ScoreData oldScoreData, UserDataManager.ScoreData newScoreData,
        List<Mission>? alreadyClearMissions, List<Mission>? newClearMissions, int preUserSkillRank, int newUserSkillRank,
        bool isNowGekimuzuAvailable, int soulCount) =>
        _freePlayResult.OpenResultDialogs(oldScoreData, newScoreData, alreadyClearMissions, newClearMissions, preUserSkillRank, newUserSkillRank,
            isNowGekimuzuAvailable, soulCount);

    public Task OpenMissionCardDialog(MissionCard missionCard, List<Mission>? alreadyClearMissions, List<Mission> newClearMissions) =>
        _freePlayResult.OpenMissionCardDialog(missionCard, alreadyClearMissions, newClearMissions);

    public Task HandleStageModeEnd() => _stageResult.HandleStageModeEnd();

    public Task<int> UpdateMusicSouls() => _stageResult.UpdateMusicSouls();

    public Task OpenStageModeResultDialog(bool isClear, int soulCount) => _stageResult.OpenStageModeResultDialog(isClear, soulCount);
}
