using System.Globalization;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Select;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The player's profile in the hub: name and rank mark, skill and what is missing to the next rank, the progress
/// through the current rank, the count of results at each score level and the skill graph. Built once per opening.
/// </summary>
public class MyPageDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/MyPageDialog";

    public GameObject? _contents;
    public Text? _userSkillText;
    public Text? _toNextRankSkillText;
    public ScoreLevelCountManager? _scoreLevelCountManager;
    public UserName? _userName;
    public GameObject? _testSkillMarkButton;
    public ProgressBar? _progressBar;
    public UserSkillLineGraph? _userSkillLineGraph;
    Config? _config;
    Action? _onClickNameEditButton;
    Action? _onClickViewSkillRankDetail;
    Action? _onClickViewSkillTargetSongs;

    public override bool OnClickBlocker() => true;

    /// <summary>Fills the page; a failure ends it where it occurs, with the steps before it shown.</summary>
    public async Task Setup(Song[] songs, MasterData masterData, Action onClickNameEditButton, Action onClickViewSkillTargetSongs,
        Action onClickViewSkillRankDetail, float userSkill)
    {
        var config = _config = masterData.config;
        var store = UserDataManager.GetInstance(null);
        // the rank of the skill the hub has just worked out for now: the same as asking the store again, at half the cost
        int rank = config.ConvertUserSkillToRank(userSkill);
        _userName?.Setup(rank.ToString(CultureInfo.InvariantCulture));
        if (_userSkillText != null) _userSkillText.Value = Format(userSkill);
        if (_toNextRankSkillText != null) _toNextRankSkillText.Value = Format(config.GetNecessarySkillToNextRank(userSkill));
        _onClickNameEditButton = onClickNameEditButton;
        _onClickViewSkillTargetSongs = onClickViewSkillTargetSongs;
        _onClickViewSkillRankDetail = onClickViewSkillRankDetail;
        _testSkillMarkButton?.SetActive(Const.isDebug);
        // the counts go through every song of the catalogue: a frame of their own
        await EngineTask.NextFrame();
        if (IsDestroyed) return;
        _scoreLevelCountManager?.Setup(songs, config);
        _progressBar?.Setup(config.GetNowRankRange(userSkill), userSkill - config.ConvertRankToSkill(rank), rank,
            rank >= config.skill_rank_threshold.Count);

        var history = await store.GetDailyUserSkillHistory();
        if (IsDestroyed || _userSkillLineGraph == null) return;
        await _userSkillLineGraph.Setup(history, config);
    }

    /// <summary>A skill as the page shows it: two decimals.</summary>
    internal static string Format(float skill) => skill.ToString("F", CultureInfo.InvariantCulture);

    public void OnClickNameEditButton() => _onClickNameEditButton?.Invoke();

    public void OnClickViewSkillTargetSongs()
    {
        Close();
        _onClickViewSkillTargetSongs?.Invoke();
    }

    public void OnClickViewSkillRankDetailButton() => _onClickViewSkillRankDetail?.Invoke();

    /// <summary>Debug builds: every skill mark with the player's name, over my page.</summary>
    public void OnClickTestSkillMarkButton() => OpenTestSkillMarks().Forget("skill-mark preview");

    async Task OpenTestSkillMarks()
    {
        var content = await Velmor.Utils.OpenDialog(TestSkillMarkDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<TestSkillMarkDialog>()
            ?? throw new InvalidOperationException($"{TestSkillMarkDialog.TemplatePath} has no TestSkillMarkDialog");
        await dialog.Setup(_config?.skill_rank_threshold.ToArray() ?? []);
    }
}

/// <summary>How many results stand at each score level: a song counts once for every difficulty at that level.</summary>
public class ScoreLevelCountManager : MonoBehaviour
{
    public ScoreLevelCountItem? _ss;
    public ScoreLevelCountItem? _s;
    public ScoreLevelCountItem? _a;
    public ScoreLevelCountItem? _b;
    public ScoreLevelCountItem? _c;
    readonly Dictionary<Const.SCORE_LEVEL, ScoreLevelCountItem?> _scoreLevelCountItems = new();

    public void Setup(Song[] songs, Config config)
    {
        _scoreLevelCountItems[Const.SCORE_LEVEL.SS] = _ss;
        _scoreLevelCountItems[Const.SCORE_LEVEL.S] = _s;
        _scoreLevelCountItems[Const.SCORE_LEVEL.A] = _a;
        _scoreLevelCountItems[Const.SCORE_LEVEL.B] = _b;
        _scoreLevelCountItems[Const.SCORE_LEVEL.C] = _c;
        var store = UserDataManager.GetInstance(null);
        foreach (var (level, item) in _scoreLevelCountItems)
            item?.Setup(store.GetScoreLevelSongs(songs, level).Count);
    }
}

public class ScoreLevelCountItem : MonoBehaviour
{
    public Text? _songCountText;

    public void Setup(int songCount)
    {
        if (_songCountText != null) _songCountText.Value = songCount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The progress through the current rank's band, with the skill still missing, or "MAX" at the top rank.</summary>
public class ProgressBar : MonoBehaviour
{
    /// <summary>A fill narrower than this is not drawn at all: a sliver reads as a glitch.</summary>
    public const float MinFillWidth = 20f;

    public RectTransform? _fillImage;
    public RectTransform? _backgroundImage;
    public Text? _text;
    public Text? _rankNum;

    public void Setup(float maxNum, float currentNum, int currentRank, bool isMaxRank)
    {
        var full = _backgroundImage?.Size ?? Vector2.Zero;
        if (_text != null) _text.Value = isMaxRank ? "MAX" : "あと" + MyPageDialog.Format(maxNum - currentNum);
        if (_rankNum != null) _rankNum.Value = currentRank.ToString(CultureInfo.InvariantCulture);
        float width = full.X;
        if (!isMaxRank)
        {
            width = currentNum / maxNum * full.X;
            if (width < MinFillWidth) width = 0;
        }
        _fillImage?.SetSize(new Vector2(width, full.Y));
    }
}
