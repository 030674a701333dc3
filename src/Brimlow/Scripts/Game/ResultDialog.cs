using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;
using Velmor.Native;

namespace Brimlow.Scripts.Game;

/// <summary>
/// The result screen of a free play: the song, the percentage with its level badge, the new-record and
/// full-combo marks, the judgement counts, applause and a share button. Closing it runs the end action.
/// </summary>
public class ResultDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Game/ResultDialog";
    public const int ClosableAfterMsec = 1500;
    public const string ShareImageName = "image.png";
    public const string ShareLink = "アプリのURL";
    public const int ShareWaitMsec = 7001;

    public ResultStage? _stage;
    public GameObject? _newRecord;
    public SongInfoSetter? songInfoSetter;
    public GameObject? _fullCombo;
    public ScoreBadge? _scoreBadge;
    public Text? _difficultyText;
    public GameObject? _soulDisplay;
    public Text? _soulText;
    NativeAudioSource? _applause;
    bool _closed;

    /// <summary>The end action; set by the play once its notices are open.</summary>
    public Action? OnEnd { get; set; }
    /// <summary>False until 1500 ms after the screen started.</summary>
    public bool Closable { get; private set; }

    public static string ShareText(string title) => "Brimlowで" + title + "をプレイしたよ！\n#Brimlow" + "\u3000";

    public void Setup(Song song, Config config, UserDataManager.ScoreData oldScore, UserDataManager.ScoreData newScore,
        Const.DIFFICULTY difficulty, int earnedSouls)
    {
        songInfoSetter?.Setup(song, null, null, null);
        _newRecord?.SetActive(false);
        _fullCombo?.SetActive(false);
        _newRecord?.SetActive(newScore.GetScorePercentage(config) > oldScore.GetScorePercentage(config));
        _fullCombo?.SetActive(newScore.miss == 0);
        _stage?.Setup(newScore, newScore.GetScorePercentageString(config));
        _scoreBadge?.Setup(true, newScore.GetScoreLevel(config), true);
        if (_difficultyText != null) _difficultyText.Value = Const.difficultyTitle[difficulty];
        _soulDisplay?.SetActive(earnedSouls > 0);
        if (_soulText != null) _soulText.Value = earnedSouls.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        _applause = GameServices.Current.SoundEffects.Play(SeClips.SeType.Applause, 0.4f);
        AllowClose().Forget("result screen");
    }

    async Task AllowClose()
    {
        await EngineTask.Delay(ClosableAfterMsec);
        Closable = true;
    }

    public void OnClickNextButton() => OnClose();

    public override bool OnClickBlocker()
    {
        OnClose();
        return false;
    }

    /// <summary>
    /// Closes once, and only when it may: not in the first 1500 ms, and not before the play has set the end action
    /// (a close without it would leave the player on a finished play with no way back but the pause menu).
    /// </summary>
    public void OnClose()
    {
        if (!Closable || _closed || OnEnd == null) return;
        _closed = true;
        _applause?.Stop(500);
        try
        {
            OnEnd();
        }
        catch (Exception e)
        {
            Log.Exception(e, "result screen end action");
        }
        Close();
    }

    public void OnClickTweetButton() => PostTwitter().Forget("share");

    public async Task PostTwitter()
    {
        try
        {
            string path = Path.Combine(Application.PersistentDataPath, ShareImageName);
            if (File.Exists(path)) File.Delete(path);
            if (!ScreenCapture.CaptureScreenshot(path)) Log.Warning("share: the screen could not be captured");
            await Loading.GetInstance().Start();
            double start = Time.RealtimeSinceStartup;
            await EngineTask.WaitUntil(() => File.Exists(path) || (Time.RealtimeSinceStartup - start) * 1000 >= ShareWaitMsec);
            Loading.GetInstance().Stop();
            string title = songInfoSetter?.song?.title ?? "";
            await GameServices.Current.Share.Share(ShareText(title), ShareLink, path, GetComponentInParent<DialogBase>()?.Transform.Parent);
        }
        catch (Exception e)
        {
            Loading.GetInstance().Stop();
            Log.Exception(e, "share");
        }
    }

    protected override void OnDestroy()
    {
        // the screen went with the scene before it was closed: the applause must not play on
        if (!_closed) _applause?.Stop(500);
    }
}

/// <summary>The six judgement counts and the total of a record.</summary>
public class ResultStage : MonoBehaviour
{
    public GameObject? _panel;
    public Text? _totalScoreText;
    public GameObject? _scoreLabel;

    public static readonly string[] RowNames = { "Great", "Good", "Ok", "Miss", "MaxCombo", "Mash" };

    public void Setup(UserDataManager.ScoreData? newScore, string scorePercentage)
    {
        uint[] values = newScore == null
            ? new uint[6]
            : new[] { newScore.great, newScore.good, newScore.ok, newScore.miss, newScore.maxCombo, newScore.mash };
        for (int i = 0; i < RowNames.Length; i++) SetJudgeItem(RowNames[i], values[i].ToString(CultureInfo.InvariantCulture));
        if (_totalScoreText != null) _totalScoreText.Value = newScore == null ? "0" : scorePercentage;
        bool stagePlayer = IsStagePlayer();
        _totalScoreText?.GameObject.SetActive(!stagePlayer);
        _scoreLabel?.SetActive(!stagePlayer);
    }

    static bool IsStagePlayer()
    {
        try
        {
            return UserDataManager.GetInstance(null).UserType == "stage";
        }
        catch (InvalidOperationException)
        {
            return false; // no player data yet (the developer views)
        }
    }

    public void SetJudgeItem(string name, string num)
    {
        var label = _panel?.Find(name + "/Score")?.GetComponent<Text>();
        if (label != null) label.Value = num;
    }
}

/// <summary>One judgement mark; nothing in the game uses it.</summary>
public class JudgeItem : MonoBehaviour
{
    public GameObject? Great;
    public GameObject? Good;
    public GameObject? Ok;
    public GameObject? Miss;

    public void Setup(Const.JUDGE judge)
    {
        GameObject.SetActive(true);
        Great?.SetActive(judge == Const.JUDGE.GREAT);
        Good?.SetActive(judge == Const.JUDGE.GOOD);
        Ok?.SetActive(judge == Const.JUDGE.OK);
        Miss?.SetActive(judge == Const.JUDGE.MISS);
    }
}

/// <summary>A score as its whole part and three decimals.</summary>
public class ScoreText : MonoBehaviour
{
    public Text? _score;
    public Text? _decimals;

    public void SetScore(float score)
    {
        int whole = (int)MathF.Floor(score);
        int thousandths = (int)MathF.Floor((score - whole) * 1000f);
        if (_score != null) _score.Value = whole.ToString(CultureInfo.InvariantCulture);
        if (_decimals != null) _decimals.Value = "." + thousandths.ToString("000", CultureInfo.InvariantCulture);
    }
}

/// <summary>A choice of a short or a long clip to share; nothing opens it.</summary>
public class ShareMovieSelectDialog : DialogBaseListener
{
    public enum MovieType { SHORT = 0, LONG = 1 }
    public delegate void SelectType(MovieType type);

    public SelectType? OnSelectType;

    public void OnShortSelect() => OnSelectType?.Invoke(MovieType.SHORT);
    public void OnLongSelect() => OnSelectType?.Invoke(MovieType.LONG);

    public override bool OnClickBlocker()
    {
        Close();
        return false;
    }
}
