/*
 * Shows the best score level reached on each of a song's three difficulties. ScoreBadges.Setup
 * looks up the best record per difficulty, dims the badge image if unplayed, and passes the result
 * to the ScoreBadge on the child named "ScoreBadge". That component then switches its mark objects
 * on or off. Both classes rebuild their dictionaries from the public fields on each Setup, so a
 * repeated call follows the current fields.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;

namespace Brimlow.Scripts.Common;

/// <summary>One score-level badge: at most one of the five level marks, or the dash for an unplayed difficulty.</summary>
public class ScoreBadge : MonoBehaviour
{
    public GameObject? _ss;
    public GameObject? _s;
    public GameObject? _a;
    public GameObject? _b;
    public GameObject? _c;
    public GameObject? _notPlayHaifun;
    readonly Dictionary<GameObject, Const.SCORE_LEVEL> _scoreBadges = new();

    public void Setup(bool isPlay, Const.SCORE_LEVEL scoreLevel, bool isHaifunActive)
    {
        _scoreBadges.Clear();
        Add(_ss, Const.SCORE_LEVEL.SS);
        Add(_s, Const.SCORE_LEVEL.S);
        Add(_a, Const.SCORE_LEVEL.A);
        Add(_b, Const.SCORE_LEVEL.B);
        Add(_c, Const.SCORE_LEVEL.C);
        _notPlayHaifun?.SetActive(isHaifunActive && !isPlay);
        // With isPlay true and level A, the A mark goes on and the other marks off; with isPlay
        // false every mark goes off, whatever scoreLevel says.
        foreach (var (badge, level) in _scoreBadges) badge.SetActive(isPlay && level == scoreLevel);
    }

    void Add(GameObject? badge, Const.SCORE_LEVEL level)
    {
        // A mark left unassigned is skipped, so its level simply shows nothing.
        if (badge != null) _scoreBadges[badge] = level;
    }

    /// <summary>The level shown, or null when none is.</summary>
    internal Const.SCORE_LEVEL? ShownLevel =>
        _scoreBadges.Where(p => p.Key.ActiveSelf).Select(p => (Const.SCORE_LEVEL?)p.Value).FirstOrDefault();
}

/// <summary>The badges of a song's three difficulties: dimmed when unplayed, with the best record's level.</summary>
public class ScoreBadges : MonoBehaviour
{
    public const float UnplayedAlpha = 0.4f;

    public GameObject? _easyScoreBadgeImage;
    public GameObject? _normalScoreBadgeImage;
    public GameObject? _hardScoreBadgeImage;
    readonly Dictionary<Const.DIFFICULTY, GameObject?> _scoreBadges = new();

    public void Setup(Song song, Config config)
    {
        _scoreBadges[Const.DIFFICULTY.EASY] = _easyScoreBadgeImage;
        _scoreBadges[Const.DIFFICULTY.NORMAL] = _normalScoreBadgeImage;
        _scoreBadges[Const.DIFFICULTY.HARD] = _hardScoreBadgeImage;
        _hardScoreBadgeImage?.SetActive(song.ContainHardMode);
        foreach (var difficulty in Const.difficulties)
        {
            // The indexer throws on a missing key, so each entry of Const.difficulties needs an
            // assignment above; an unassigned badge is still stored, as null.
            var badge = _scoreBadges[difficulty];
            if (badge == null) continue;
            var store = UserDataManager.GetInstance(null);
            var best = store.GetBestScoreData(song.id, difficulty);
            bool played = best.IsAlreadyPlayed;
            if (badge.GetComponent<Image>() is { } image)
                image.Color = played ? Const.COLOR_WHITE : Const.COLOR_WHITE.WithAlpha(UnplayedAlpha);
            // Passing false keeps the dash hidden here, so an unplayed difficulty shows only the
            // dimmed image.
            badge.Find("ScoreBadge")?.GetComponent<ScoreBadge>()?.Setup(played, best.GetScoreLevel(store.ScoreRates), false);
        }
    }
}
