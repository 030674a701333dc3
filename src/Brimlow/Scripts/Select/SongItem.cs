/*
 * Draws songs as rows, cards and buttons. In SongInfoSetter, Setup only stores the song and its
 * callbacks; Update waits until the row is near the screen and runs LocalSetup once;
 * OnPlayDataChanged then draws the marks from the player's records, and does so again when the
 * store reports a change. The select, highlight and colour methods paint parts that LocalSetup
 * finds, so before it they have no effect and are not remembered. The smaller items are filled by
 * a Setup call and do not follow later record changes.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// One song row. Cheap until it first comes near the screen: then it fills its texts and asks for its picture,
/// once; from then on it follows the score records (badges, full-combo mark, favourite star).
/// </summary>
public class SongInfoSetter : MonoBehaviour
{
    public static readonly Color LowlightBGColor = new(0.8f, 0.8f, 0.8f, 1f);
    public static readonly Color AlreadyPlayColor = new(1f, 1f, 1f, 1f);
    public static readonly Color GoldColor = new(230 / 255f, 180 / 255f, 34 / 255f, 1f);
    public static readonly Color SilverColor = new(192 / 255f, 192 / 255f, 192 / 255f, 1f);
    /// <summary>
    /// Backgrounds that stand in for the song pictures in screenshot mode, taken in turn through
    /// _colorIndex.
    /// </summary>
    static readonly Color[] _colors =
    {
        Color.FromBytes(180, 143, 255), Color.FromBytes(119, 206, 240), Color.FromBytes(239, 152, 213),
        Color.FromBytes(255, 252, 149), Color.FromBytes(113, 62, 39),
    };
    // one counter for all rows of the run
    static ref int _colorIndex => ref GameServices.Current.Run.SongRowTint;

    public GameObject? _titlePanel;
    Action<object?>? _action;
    object? _arg;
    Image? _backGround;
    Button? _button;
    GameObject? _favoriteStar;
    Image? _fullCombo;
    Image? _jacket;
    bool _loaded;
    /// <summary>
    /// The score version the marks were last drawn for; -1 until the first drawing.
    /// </summary>
    long _drawnScoreVersion = -1;
    Action<string>? _onYouTube;
    ScoreBadges? _scoreBadges;
    ScoreText? _scoreText;
    GameObject? _stars;
    Text? _subTitle;
    ThumbnailSetter? _thumbnailSetter;
    Text? _title;
    public Song? song;

    /// <summary>True once the one-time set-up has begun.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>
    /// Call it before the row loads: _loaded is not reset here, so a loaded row would not be filled
    /// with another song. The texts are blanked so that the template's own do not show while the
    /// row waits.
    /// </summary>
    public void Setup(Song song, object? arg, Action<object?>? action, Action<string>? onOpenYouTube)
    {
        this.song = song;
        _arg = arg;
        _action = action;
        _onYouTube = onOpenYouTube;
        var title = _titlePanel?.Find("Title")?.GetComponent<Text>();
        var subTitle = _titlePanel?.Find("SubTitle")?.GetComponent<Text>();
        if (title != null) title.Value = "";
        if (subTitle != null) subTitle.Value = "";
    }

    /// <summary>
    /// Reports can arrive before the row has loaded; OnPlayDataChanged copes, since the parts it
    /// would draw are still null.
    /// </summary>
    protected override void Start() => UserDataManager.GetInstance(null).SubscribeScoreDataUpdate(OnPlayDataChanged);

    protected override void Update()
    {
        // The flag is tested first, so a loaded row costs next to nothing per frame and the
        // position is worked out only while waiting.
        if (_loaded || song == null || !IsInScreen()) return;
        // Set before the work, so a set-up that throws is logged once and not tried again on each
        // frame.
        _loaded = true;
        try
        {
            LocalSetup();
            // Must follow LocalSetup, which finds the badges, the mark and the star that this call
            // draws.
            OnPlayDataChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e, "song row set-up");
        }
    }

    protected override void OnDestroy() => UserDataManager.GetInstance(null).UnsubscribePlayDataUpdateListener(OnPlayDataChanged);

    public bool IsInScreen()
    {
        // Height as a share of the screen, with 20% of margin at both ends so that a row is filled
        // shortly before it scrolls in. On a screen 1000 high, positions between -200 and 1200
        // pass. Max keeps a height of 0 from being a divisor.
        float y = Canvas.CanvasToScreen(Transform.Position).Y / Math.Max(1, Screen.Height);
        return y > -0.2f && y < 1.2f;
    }

    /// <summary>A part of the row by its name, anywhere below the row.</summary>
    GameObject? FindPart(string name) => Transform.FindDeep(name)?.GameObject;

    void LocalSetup()
    {
        var s = song!;
        // In this mode the row shows no video link, no subtitle text and a plain colour in place
        // of the picture.
        bool screenShot = UserDataManager.GetInstance(null).GetLocalBool(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, false);
        string subtitle = string.IsNullOrEmpty(s.subtitle) ? "" : s.subtitle;

        _stars = FindPart("Stars");
        _scoreText = FindPart("ScoreText")?.GetComponent<ScoreText>();
        _jacket = FindPart("Jacket")?.GetComponent<Image>();
        _fullCombo = FindPart("FullCombo")?.GetComponent<Image>();
        _scoreBadges = FindPart("ScoreBadges")?.GetComponent<ScoreBadges>();
        _favoriteStar = FindPart("FavoriteStar");
        var youTube = FindPart("YouTube");
        _title = _titlePanel?.Find("Title")?.GetComponent<Text>();
        _subTitle = _titlePanel?.Find("SubTitle")?.GetComponent<Text>();
        _backGround = GetComponent<Image>();
        _button = GetComponent<Button>();

        // Hidden until RefreshScoreMarks finds a full combo in the records.
        _fullCombo?.GameObject.SetActive(false);
        if (youTube != null)
        {
            if (screenShot) youTube.SetActive(false);
            else
            {
                youTube.SetActive(s.original_youtube_id != "");
                youTube.GetComponent<Button>()?.OnClick.AddListener(() => _onYouTube?.Invoke(s.original_youtube_id));
            }
        }
        if (_title != null) _title.Value = s.title;
        if (_subTitle != null)
        {
            if (!screenShot) _subTitle.Value = subtitle;
            if (subtitle == "") _subTitle.GameObject.SetActive(false);
        }
        if (_jacket != null)
        {
            if (screenShot)
            {
                // The remainder wraps round the five colours: a counter of 7 gives index 2, the
                // third. As the counter is shared, rows loaded one after another get different
                // colours.
                _jacket.Color = _colors[_colorIndex % _colors.Length];
                _colorIndex++;
            }
            else
            {
                // Reuses the row's own setter when it has one and adds one only otherwise.
                _thumbnailSetter ??= GetComponent<ThumbnailSetter>() ?? GameObject.AddComponent<ThumbnailSetter>();
                _thumbnailSetter.SetImage(s, _jacket);
            }
        }
        if (_button != null)
        {
            // Cleared first so that a tap runs just this action. _action and _arg are read at the
            // tap, not bound here.
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(() => _action?.Invoke(_arg));
        }
    }

    /// <summary>
    /// Called by Update after the set-up and by the store on a change. The star is set on every
    /// call, outside the version check that guards the score marks.
    /// </summary>
    public void OnPlayDataChanged()
    {
        if (song == null) return;
        RefreshScoreMarks(song);
        _favoriteStar?.SetActive(IsFavorite(song.id));
    }

    /// <summary>Badges and the full-combo mark, once the row has them, redrawn only when the song's records changed.</summary>
    void RefreshScoreMarks(Song s)
    {
        // Returns before the version is noted. Otherwise a report that came before the row loaded
        // would mark it as drawn, and the first real drawing would be skipped.
        if (_scoreBadges == null && _fullCombo == null) return;
        var store = UserDataManager.GetInstance(null);
        // thousands of rows hear of every new record; it changes the marks of one song's rows only
        long version = store.ScoreVersion(s.id);
        if (version == _drawnScoreVersion) return;
        _drawnScoreVersion = version;
        _scoreBadges?.Setup(s, store.MasterData?.config ?? MasterData.GetInstance().config);
        if (_fullCombo != null)
        {
            // One difficulty is enough, unlike the ranking filter, which asks for every
            // difficulty. Zero misses count only with updatedAt above 0, so a blank record with
            // both at 0 does not earn the mark.
            bool fullCombo = Const.difficulties.Any(d =>
            {
                var best = store.GetBestScoreData(s.id, d);
                return best.miss == 0 && best.updatedAt > 0;
            });
            _fullCombo.GameObject.SetActive(fullCombo);
        }
    }

    static bool IsFavorite(uint songId)
    {
        try
        {
            return UserDataManager.GetInstance(null).IsFavoriteSong(songId);
        }
        catch (InvalidOperationException)
        {
            return false; // no user document yet (developer views)
        }
    }

    /// <summary>
    /// Colours for a dark selected row or a light unselected one. SetHighlight and SetSongItemColor
    /// write the same background, so the last call wins.
    /// </summary>
    public void SetSelect(bool select)
    {
        if (_title != null) _title.Color = select ? Const.COLOR_WHITE : new Color(0, 0, 0, 1);
        if (_subTitle != null) _subTitle.Color = select ? new Color(0.8f, 0.8f, 0.8f, 1) : new Color(0.3f, 0.3f, 0.3f, 1);
        if (_backGround != null) _backGround.Color = select ? new Color(0, 0.2f, 0.4f, 1) : Const.COLOR_WHITE;
    }

    /// <summary>
    /// Changes the background only; the text keeps the colours SetSelect gave it, so highlighting a
    /// selected row would put its light text on white.
    /// </summary>
    public void SetHighlight(bool highlight)
    {
        if (_backGround != null) _backGround.Color = highlight ? Const.COLOR_WHITE : LowlightBGColor;
    }

    public void SetSongItemColor(Color color)
    {
        if (_backGround != null) _backGround.Color = color;
    }

    public void SetStarNum(int num) { }
}

/// <summary>One difficulty of a song with the badge of its best record.</summary>
public class DifficultyLevelSongItem : MonoBehaviour
{
    public GameObject? _easy;
    public GameObject? _normal;
    public GameObject? _hard;
    public ScoreBadge? _scoreBadge;

    /// <summary>
    /// Shows the one difficulty label that matches and hides the other two, so an item can be set
    /// up again for another difficulty.
    /// </summary>
    public void Setup(Song song, Const.DIFFICULTY difficulty)
    {
        _easy?.SetActive(difficulty == Const.DIFFICULTY.EASY);
        _normal?.SetActive(difficulty == Const.DIFFICULTY.NORMAL);
        _hard?.SetActive(difficulty == Const.DIFFICULTY.HARD);
        var store = UserDataManager.GetInstance(null);
        var best = store.GetBestScoreData(song.id, difficulty);
        // The badge is told separately whether the song was played, besides the level worked out
        // from the store's score rates.
        _scoreBadge?.Setup(best.IsAlreadyPlayed, best.GetScoreLevel(store.ScoreRates), true);
    }
}

/// <summary>A recommendation card: picture and title.</summary>
public class RecommendSongItem : MonoBehaviour
{
    public ThumbnailDisplay? thumbnailDisplay;
    public Text? titleText;

    public void Setup(Song song)
    {
        thumbnailDisplay?.Setup(song);
        if (titleText != null) titleText.Value = song.title;
    }
}

public class MyPageSongItem : MonoBehaviour
{
    public Text? _title;

    /// <summary>
    /// Takes a bare title rather than a Song, and logs it even when there is no text part to show
    /// it.
    /// </summary>
    public void Setup(string title)
    {
        Log.Info(title);
        if (_title != null) _title.Value = title;
    }
}

/// <summary>The song-request button of the new-and-recommended tab.</summary>
public class RequestSongButton : MonoBehaviour
{
    /// <summary>
    /// Set by the owner; until then a click does nothing.
    /// </summary>
    public Action? ClickButton { get; set; }
    public void OnClickButton() => ClickButton?.Invoke();
}
