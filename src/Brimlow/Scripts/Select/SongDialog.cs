using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Velmor.Native;

namespace Brimlow.Scripts.Select;

/// <summary>
/// A song's details: the looping preview, one play button per difficulty with the best result on it, the lock
/// panel (souls, or a rewarded ad for the older account type), the favourite star and the previous results.
/// It stays open under a play; its preview is released while the play runs and made again on return.
/// </summary>
public sealed class SongDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/SongDialog";
    public const string UnlockCostKey = "unlock_song_items_count";

    public Text? _headerTitle;
    public SongInfoSetter? songInfoSetter;
    public GameObject? _starFromSabiButtons, _hardModeButton, _hardDummy, _lockPanel, _purchaseButton, _rewardButton;
    public GamePlayButton[] _playButtons = Array.Empty<GamePlayButton>();
    public FavoriteStar? _favoriteStar;
    public Text? _purchaseButtonText, _text;

    Config? _config;
    NativeAudioSource? _nativeAudioSource;
    byte[]? _previewData;
    Song? _song;
    bool _starting, _previewPlaying, _subscribed;

    public Action<Song, Const.DIFFICULTY>? ClickPreResultViewButton { get; set; }
    public Action<Action>? OpenRewardedAd { get; set; }
    public Func<Action, Task>? PurchaseSong { get; set; }
    public Func<Song, Const.DIFFICULTY, Const.PRACTICE_PLAY_MODE, Task>? OnStartGame { get; set; }
    public Action<Song, bool>? SetSongIsFavorite { get; set; }

    public Song? Song => _song;
    public bool IsLocked => _lockPanel?.ActiveSelf ?? false;
    /// <summary>The preview source while the dialog holds one (none while a play runs).</summary>
    public NativeAudioSource? PreviewSource => _nativeAudioSource;
    public bool IsPreviewPlaying => _previewPlaying && _nativeAudioSource != null;

    /// <summary>The account type as the store reports it; nothing is locked for a player without one.</summary>
    static string UserType
    {
        get
        {
            try { return UserDataManager.GetInstance(null).UserType; }
            catch (InvalidOperationException) { return "songs"; }
        }
    }

    public void Setup(string title, Song song, Action<string>? openYouTube, NativeAudioSource? preview, Config config, byte[]? previewData = null)
    {
        _song = song;
        songInfoSetter?.Setup(song, song, null, openYouTube);
        if (_headerTitle != null) _headerTitle.Value = title;
        _nativeAudioSource = preview;
        _previewData = previewData;
        _config = config;
        _hardModeButton?.SetActive(song.ContainHardMode);

        var store = UserDataManager.GetInstance(null);
        string userType = UserType;
        // a stage player unlocks every song; the others hold two free songs before anything is locked
        int threshold = userType == "stage" ? 0 : 2;
        bool locked = !song.IsUnlocked && store.AvailableSongs.Count >= threshold;
        _lockPanel?.SetActive(locked);
        if (locked)
        {
            _purchaseButton?.SetActive(userType == "stage");
            _rewardButton?.SetActive(userType == "old");
            if (_purchaseButtonText != null) _purchaseButtonText.Value = "アンロック";
            if (_text != null)
                _text.Value = userType == "stage"
                    ? string.Format(CultureInfo.InvariantCulture, "ソウルを{0}こ使って、\n曲をかいほうしよう♪", UnlockCost)
                    : "1回だけ広告をみたら、\n曲がかいほうされるよ♪";
        }
        OnPlayDataChanged();
    }

    /// <summary>The souls a song costs (remote configuration, 300 by default).</summary>
    public static int UnlockCost => (int)GameServices.Current.RemoteConfig.GetValue(UnlockCostKey).LongValue;

    protected override void Awake() => _starFromSabiButtons?.SetActive(Const.isDebug);

    protected override void Start()
    {
        UserDataManager.GetInstance(null).SubscribeScoreDataUpdate(OnPlayDataChanged);
        _subscribed = true;
        if (_favoriteStar != null)
            _favoriteStar.ClickFavoriteButton = isOn => { if (_song != null) SetSongIsFavorite?.Invoke(_song, isOn); };
        PlayIndex();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) UserDataManager.GetInstance(null).UnsubscribePlayDataUpdateListener(OnPlayDataChanged);
        ReleasePreview();
    }

    public override bool OnClickBlocker()
    {
        StopSound();
        return true;
    }

    public void OnClickCloseButton()
    {
        StopSound();
        Close();
    }

    public void OnPlayDataChanged()
    {
        if (_song == null || _config == null) return;
        var song = _song;
        var store = UserDataManager.GetInstance(null);
        _hardDummy?.SetActive(song.ContainHardMode && !song.IsHardModeAvailable);
        for (int i = 0; i < _playButtons.Length; i++)
        {
            var d = (Const.DIFFICULTY)i;
            var button = _playButtons[i];
            button.Setup(song, _config, d, store.GetBestScoreData(song.id, d));
            button.ClickButton = difficulty => OnClickPlayButton(difficulty).Forget("starting a play");
            button.ClickPreScoreViewButton = difficulty => ClickPreResultViewButton?.Invoke(song, difficulty);
        }
        _favoriteStar?.SetOn(store.IsFavoriteSong(song.id));
    }

    /// <summary>A difficulty's button: one start at a time, none through the lock panel or onto a locked HARD.</summary>
    public async Task OnClickPlayButton(Const.DIFFICULTY difficulty)
    {
        if (_song == null || _starting || IsLocked || IsClosing) return;
        var song = _song;
        if (difficulty == Const.DIFFICULTY.HARD && !song.IsHardModeAvailable) return;
        _starting = true;
        try
        {
            StopSound();
            var store = UserDataManager.GetInstance(null);
            // a new player's first songs open as they are played
            if (store.AvailableSongs.Count <= 1 && !song.IsUnlocked)
                await store.UnlockSong(song.id, 0);
            if (OnStartGame != null) await OnStartGame(song, difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _starting = false;
            Log.Error("song dialog: the play did not start: " + e.Message);
            await CommonDialog.Open(Transform, "プレイを始められませんでした", "通信状況を確認して、もう一度お試しください。", null, CommonDialog.Mode.OK);
            PlayIndex();
        }
    }

    public void OnClickEasyFromSabiButton() => StartFromSabi(Const.DIFFICULTY.EASY);
    public void OnClickDifficultFromSabiButton() => StartFromSabi(Const.DIFFICULTY.NORMAL);

    void StartFromSabi(Const.DIFFICULTY difficulty)
    {
        if (_song == null || _starting) return;
        _starting = true;
        StopSound();
        OnStartGame?.Invoke(_song, difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_WITH_PIANO_FROM_SABI).Forget("starting a play from the chorus");
    }

    public async Task OnClickPurchaseButton()
    {
        if (PurchaseSong != null) await PurchaseSong(() => _lockPanel?.SetActive(false));
    }

    public void OnClickRewardButton() => OpenRewardedAd?.Invoke(() =>
    {
        _lockPanel?.SetActive(false);
        PlayIndex();
    });

    public void OnClickViewPreResultButton(Const.DIFFICULTY difficulty)
    {
        if (_song != null) ClickPreResultViewButton?.Invoke(_song, difficulty);
    }

    /// <summary>Plays the preview from its position, looping the whole clip; after a play the preview is made again first.</summary>
    public void PlayIndex()
    {
        if (GameObject.IsDestroyed || IsClosing) return;
        _starting = false;
        if (_nativeAudioSource == null && _previewData != null)
        {
            #pragma warning disable RS0030 // GetAudioSource makes the preview voice synchronously and returns a finished task, so this never blocks
            try { _nativeAudioSource = Velmor.Utils.GetAudioSource(_previewData).GetAwaiter().GetResult(); }
            #pragma warning restore RS0030
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("song preview: " + e.Message); }
        }
        if (_nativeAudioSource == null) return;
        _nativeAudioSource.Play();
        _nativeAudioSource.SetLoop(true, 0, -1);
        _previewPlaying = true;
    }

    /// <summary>Stops the preview at once, then every native source; the preview is released until it plays again.</summary>
    public void StopSound()
    {
        _nativeAudioSource?.Stop();
        _previewPlaying = false;
        NativeAudioEngine.StopAllSource();
        if (_previewData != null) ReleasePreview();
    }

    void ReleasePreview()
    {
        _previewPlaying = false;
        _nativeAudioSource?.Dispose();
        _nativeAudioSource = null;
    }

    bool IsClosing => GetComponentInParent<DialogBase>()?.IsClosing ?? false;
}

/// <summary>One difficulty's play button: its level stars, best score and score badge.</summary>
public sealed class GamePlayButton : MonoBehaviour
{
    public Stars? _stars;
    public Text? _scoreText;
    public ScoreBadge? _scoreBadge;
    public Action<Const.DIFFICULTY>? ClickButton { get; set; }
    public Action<Const.DIFFICULTY>? ClickPreScoreViewButton { get; set; }
    Const.DIFFICULTY _difficulty;

    public Const.DIFFICULTY Difficulty => _difficulty;

    public void Setup(Song song, Config config, Const.DIFFICULTY difficulty, UserDataManager.ScoreData record)
    {
        _difficulty = difficulty;
        _stars?.Setup(song.GetDifficultyLevel(difficulty));
        _scoreBadge?.Setup(record.IsAlreadyPlayed, record.GetScoreLevel(config), true);
        if (_scoreText != null) _scoreText.Value = record.GetScorePercentageString(config);
    }

    public void OnClickButton() => ClickButton?.Invoke(_difficulty);
    public void OnClickScoreBadge() { }
}

/// <summary>The favourite star: flips at once on a tap and hands the new state on.</summary>
public sealed class FavoriteStar : MonoBehaviour
{
    public GameObject? _On;
    public Action<bool>? ClickFavoriteButton { get; set; }

    public bool IsOn => _On?.ActiveSelf ?? false;

    public void SetOn(bool on) => _On?.SetActive(on);

    public void ClickStar()
    {
        bool next = !IsOn;
        // flipped before the write starts, so a write that fails at once can still flip it back
        SetOn(next);
        ClickFavoriteButton?.Invoke(next);
    }
}

/// <summary>The previous best result of one difficulty: its stars, the full-combo mark and the counts.</summary>
public sealed class PreScoreViewDialog : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/PreScoreViewDialog";

    public GameObject? _easyPanel, _normalPanel, _hardPanel;
    readonly Dictionary<Const.DIFFICULTY, GameObject> _panelLists = new();

    public void Setup(Song song, Config config, UserDataManager.ScoreData? record, Const.DIFFICULTY difficulty)
    {
        _panelLists.Clear();
        if (_easyPanel != null) _panelLists[Const.DIFFICULTY.EASY] = _easyPanel;
        if (_normalPanel != null) _panelLists[Const.DIFFICULTY.NORMAL] = _normalPanel;
        if (_hardPanel != null) _panelLists[Const.DIFFICULTY.HARD] = _hardPanel;
        foreach (var (d, p) in _panelLists) p.SetActive(d == difficulty);
        if (!_panelLists.TryGetValue(difficulty, out var panel)) return;
        panel.Find("Stars")?.GetComponent<Stars>()?.Setup(song.GetDifficultyLevel(difficulty));
        panel.Find("FullCombo")?.SetActive(record != null && record.miss == 0 && record.updatedAt != 0);
        panel.Find("ResultStage")?.GetComponent<ResultStage>()?.Setup(record, record?.GetScorePercentageString(config) ?? "0");
    }
}
