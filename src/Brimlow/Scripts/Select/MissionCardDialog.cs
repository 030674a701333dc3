/*
 * Shows the progress of a mission card and turns the player's taps into callbacks that the opener
 * supplies. Setup fills the dialog, creates a MissionItem per mission and ends in UpdateUI, which
 * reads progress from UserDataManager again and also runs on the store's update notices.
 * OnSelectMission then picks the bottom buttons from three pieces of state: whether the card is
 * cleared, whether it is the selected card, and the mode. PlayMissionItemEffect walks the items
 * that Setup created, so it has nothing to stamp until Setup has got that far. MissionCardItem
 * shows the same card in a list, reusing MissionItem and the reward-song lookup.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Player;
using Brimlow.Scripts.Sound;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Select;

/// <summary>
/// One mission card: its title and period, a stamp per mission, the chosen mission's text and the reward song.
/// SELECT mode is opened from the hub (a background tap closes it); RESULT mode after a play, to stamp the
/// missions it cleared (only OK closes it).
/// </summary>
public sealed class MissionCardDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/MissionCardDialog";
    public const string MissionItemPath = "Prefabs/Select/MissionItem";
    /// <summary>The time between two stamps, and from a stamp's animation to its sound.</summary>
    public const int StampIntervalMsec = 660;
    public const int PreviewDelayMsec = 500;

    public enum Mode { SELECT = 0, RESULT = 1 }

    // set by the template
    public GameObject? _missionBackground;
    public GameObject? _challengeMissioncardButton, _OKButton;
    public Text? _missionCardTitle, _eventPeriod, _missionContent;
    public SongInfoSetter? songInfoSetter;
    public GameObject? _playButton, _closeButton, _challengeSongButton;

    public Action<MissionCard>? ChallengeMissionCard { get; set; }
    /// <summary>
    /// The number passed along is the selected mission's target song id, not the id of the reward
    /// song.
    /// </summary>
    public Action<MissionCard, int>? ChallengeSong { get; set; }
    public Action? ClickOK { get; set; }
    public Action<Song>? ClickPlayButton { get; set; }

    /// <summary>
    /// _alreadyCleared is refreshed by UpdateUI. _alreadySelected is not: Setup reads it from the
    /// store, and after that only a tap on the challenge button changes it.
    /// </summary>
    bool _alreadyCleared, _alreadySelected, _subscribed;
    Mission? _lastSelectedMission;
    Metronome? _metronome;
    MidiData? _midiData;
    MissionCard? _missionCard;
    UserDataManager.MissionCardData? _missionCardData;
    Mode _mode;
    Song? _song;

    /// <summary>
    /// Filled by Setup in ascending mission index, which is also the order in which
    /// PlayMissionItemEffect stamps.
    /// </summary>
    public List<MissionItem> AllMissionItems { get; } = new();
    public MissionCard? MissionCard => _missionCard;
    public Song? RewardSong => _song;
    public Mission? SelectedMission => _lastSelectedMission;
    public Mode DialogMode => _mode;

    /// <summary>
    /// A background tap does not pass through OnClickCloseButton, so the preview has to be stopped
    /// here before the tap is accepted. In RESULT mode the tap is refused and the sound is left
    /// alone.
    /// </summary>
    public override bool OnClickBlocker()
    {
        if (_mode != Mode.SELECT) return false;
        StopSound();
        return true;
    }

    protected override void Start()
    {
        var store = UserDataManager.GetInstance(null);
        store.SubscribeUserDataUpdate(UpdateUI);
        store.SubscribeMissionCardDataUpdate(UpdateUI);
        _subscribed = true;
    }

    /// <summary>
    /// An object destroyed before Start ran has no subscriptions to remove, hence the flag. The
    /// same method must be passed here as in Start, because the listeners are matched by delegate.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        var store = UserDataManager.GetInstance(null);
        store.UnsubscribeUserDataUpdateListener(UpdateUI);
        store.UnsubscribeMissionCardDataUpdateListener(UpdateUI);
    }

    /// <summary>The period line: the card's first and last day in the player's local time.</summary>
    public static string PeriodText(MissionCard card) =>
        "開催期間" + LocalDate(card.start_at) + "~" + LocalDate(card.end_at);

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and the separators whatever the device's
    /// locale; some locales would otherwise print a different year.
    /// </summary>
    static string LocalDate(int unixSeconds) =>
        Utils.UnixTimeToDateTime(unixSeconds).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);

    /// <summary>The song whose id is the amount of the card's first reward, or null (no reward, or not in the catalogue).</summary>
    public static Song? GetRewardSong(MissionCard card, MasterData masterData)
    {
        if (card.mission_rewards.Count == 0) return null;
        // The amount field carries a song id here. The check for a positive value comes before the
        // cast because -1 as a uint would become 4294967295 and be looked up as an id.
        int amount = card.mission_rewards[0].amount;
        return amount > 0 ? masterData.GetSongFromAllSongs((uint)amount) : null;
    }

    /// <summary>
    /// Missing progress data counts as not complete, since null compared with true gives false.
    /// </summary>
    bool IsComplete => _missionCardData?.IsMissionCardClear() == true;

    static MasterData Catalogue => UserDataManager.GetInstance(null).MasterData ?? MasterData.GetInstance();

    /// <summary>
    /// Meant to run once per dialog, because items are appended to AllMissionItems and none are
    /// removed. It awaits several times, and the dialog can be destroyed during a wait. In RESULT
    /// mode with a completed card, the mission items appear only after the celebration has been
    /// closed.
    /// </summary>
    public async Task Setup(MissionCard missionCard, Mode mode, UserDataManager.MissionCardData missionCardData, List<Mission>? oldClearMissions)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        _missionCard = missionCard;
        _mode = mode;
        _missionCardData = missionCardData ?? new UserDataManager.MissionCardData();
        _OKButton?.SetActive(false);
        if (_missionCardTitle != null) _missionCardTitle.Value = missionCard.title;
        // Judged from the progress the caller passed in, whereas UpdateUI at the end judges from
        // the store. The buttons set below are therefore a first state that UpdateUI may change.
        bool complete = IsComplete;
        _playButton?.SetActive(complete);
        SetRewardRowEnabled(complete);
        _challengeMissioncardButton?.SetActive(!complete && mode == Mode.SELECT);
        _closeButton?.SetActive(false);
        _challengeSongButton?.SetActive(false);
        if (_eventPeriod != null) _eventPeriod.Value = PeriodText(missionCard);

        var store = UserDataManager.GetInstance(null);
        _alreadySelected = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0) == missionCard.id;
        // Must be known before the celebration below, which names the song in its notice.
        _song = GetRewardSong(missionCard, Catalogue);
        if (_song == null) Log.Warning($"mission card {missionCard.id}: its reward song is not in the catalogue");

        // An unfinished card gets its OK button at once, though SetOkButtonActive still hides it
        // in SELECT mode. A finished card in RESULT mode gets it only after the celebration. A
        // finished card in SELECT mode gets none.
        if (!complete) SetOkButtonActive(true);
        else if (mode == Mode.RESULT) await OpenMissionCardClear();

        var itemTemplate = await Utils.GetPrefabResource(MissionItemPath);
        foreach (var mission in missionCard.missions.OrderBy(m => m.index))
        {
            // The waits above may have outlived the dialog. Returning here also skips the preview
            // and UpdateUI, which would otherwise work on a destroyed object.
            if (IsDestroyed || _missionBackground == null) return;
            var go = Utils.InstantiatePrefabFromResource(itemTemplate, _missionBackground.Transform);
            var item = go.GetComponent<MissionItem>() ?? throw new InvalidOperationException($"{MissionItemPath} has no MissionItem");
            // Missions cleared before this play start out stamped; with no list, none do. UpdateUI
            // later sets the stamps again from the store.
            item.Setup(mission, oldClearMissions?.Contains(mission) == true, mission.index);
            item.ClickMissionItem = OnSelectMission;
            AllMissionItems.Add(item);
        }

        ShowRewardSong();
        _metronome = GameObject.GetComponent<Metronome>() ?? GameObject.AddComponent<Metronome>();
        // Only SELECT mode starts a preview, so a result dialog has no clock running.
        if (mode == Mode.SELECT && _song != null) await StartPreview(_song);
        UpdateUI();
        if (missionCard.missions.Count > 0) OnSelectMission(missionCard.missions[0]);
    }

    /// <summary>
    /// Hides the parent of the song row rather than the row alone, so that its surrounding cell
    /// goes too. A tap on the row's play control takes the same path as the play button.
    /// </summary>
    void ShowRewardSong()
    {
        if (songInfoSetter == null) return;
        // without a reward song the row has nothing to show
        var cell = songInfoSetter.Transform.Parent?.GameObject ?? songInfoSetter.GameObject;
        cell.SetActive(_song != null);
        if (_song != null) songInfoSetter.Setup(_song, _song, _ => OnClickPlayButton(), null);
    }

    /// <summary>
    /// The row can be pressed only once the card is cleared, because the song is the reward for
    /// clearing it.
    /// </summary>
    void SetRewardRowEnabled(bool enabled)
    {
        if (songInfoSetter?.GetComponent<Button>() is { } button) button.Interactable = enabled;
    }

    /// <summary>The preview clock at the chart's "index" marker; it has no voice, so the preview is silent.</summary>
    async Task StartPreview(Song song)
    {
        try
        {
            var bytes = await song.FetchMidiData();
            // Parsing runs on a worker thread to keep the interface responsive. A failed download
            // or an unreadable chart is logged and ends only the preview; Setup carries on with
            // the rest of the card.
            _midiData = await Task.Run(() => new MidiData(bytes, 1));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"mission card: the reward song's chart ({song.id}) could not be read: {e.Message}");
            return;
        }
        // Not awaited, so Setup can finish while the preview is still waiting to start.
        PreviewStep(_midiData).Forget("mission card preview");
    }

    /// <summary>
    /// The dialog may close during the delay, so it is checked again before the clock is touched.
    /// With several markers the first one is used; with none the clock plays without being moved
    /// forward.
    /// </summary>
    async Task PreviewStep(MidiData chart)
    {
        await EngineTask.Delay(PreviewDelayMsec);
        if (IsDestroyed || _metronome == null) return;
        var markers = chart.GetTrack(0).GetMarkerMsec("index");
        if (markers.Length > 0) _metronome.FastForwardTo(markers[0]);
        _metronome.Play();
    }

    /// <summary>
    /// Asking for true in SELECT mode still hides the button, so callers need not check the mode
    /// themselves.
    /// </summary>
    public void SetOkButtonActive(bool active) => _OKButton?.SetActive(active && _mode == Mode.RESULT);

    /// <summary>
    /// Notices from the store can arrive before Setup has set a card, and are then ignored.
    /// _alreadyCleared must be updated before the calls below, since ShowSelectButton and
    /// OnSelectMission both read it.
    /// </summary>
    public void UpdateUI()
    {
        if (_missionCard == null || IsDestroyed) return;
        var store = UserDataManager.GetInstance(null);
        _missionCardData = store.GetMissionCardData(_missionCard.id);
        _alreadyCleared = IsComplete;
        // The store keys cleared missions by id as text, so the id is written in the invariant
        // culture to give the same key in every locale.
        foreach (var item in AllMissionItems)
            if (item.mission != null) item.IsClear = _missionCardData.IsClearMission(item.mission.id.ToString(CultureInfo.InvariantCulture));
        // Stricter than the first state set in Setup: without a reward song there is nothing to
        // play, even on a cleared card.
        _playButton?.SetActive(_alreadyCleared && _song != null);
        SetRewardRowEnabled(_alreadyCleared);
        ShowSelectButton();
        var mission = _lastSelectedMission ?? _missionCard.missions.FirstOrDefault();
        // Selecting the current mission again keeps the player's choice and recalculates the
        // buttons that depend on the cleared state.
        if (mission != null) OnSelectMission(mission);
    }

    void ShowSelectButton() => _challengeMissioncardButton?.SetActive(!_alreadySelected && !_alreadyCleared && _mode == Mode.SELECT);

    /// <summary>
    /// Shows the mission's text and picks the button below it. In SELECT mode, on the selected but
    /// uncleared card, a target of 120 shows the challenge-song button and a target of 0 shows the
    /// close button. If the card is not selected, neither appears and ShowSelectButton offers the
    /// card instead. A cleared card shows the close button in either mode.
    /// </summary>
    public void OnSelectMission(Mission mission)
    {
        _lastSelectedMission = mission;
        if (_missionContent != null) _missionContent.Value = mission.title;
        int target = mission.GetTargetSongId();
        _challengeSongButton?.SetActive(!_alreadyCleared && _alreadySelected && target > 0 && _mode == Mode.SELECT);
        _closeButton?.SetActive(_alreadyCleared || (_alreadySelected && target <= 0 && _mode == Mode.SELECT));
    }

    public void OnClickChallengeMissionCardButton()
    {
        if (_missionCard == null) return;
        ChallengeMissionCard?.Invoke(_missionCard);
        // Set locally so that the buttons change on this tap; the reselection below then swaps in
        // the challenge-song or close button.
        _alreadySelected = true;
        ShowSelectButton();   // at once, not at the store's next notice
        var mission = _lastSelectedMission ?? _missionCard.missions.FirstOrDefault();
        if (mission != null) OnSelectMission(mission);
    }

    public void OnClickChallengeSongButton()
    {
        if (_missionCard == null || _lastSelectedMission == null) return;
        ChallengeSong?.Invoke(_missionCard, _lastSelectedMission.GetTargetSongId());
        StopSound();
    }

    public void OnClickPlayButton()
    {
        // Stopped before the callback, so that sound started by the handler is not cut off.
        StopSound();
        if (_song != null) ClickPlayButton?.Invoke(_song);
    }

    public void OnClickCloseButton()
    {
        StopSound();
        Close();
    }

    /// <summary>
    /// Needs no StopSound: the OK button shows only in RESULT mode, where Setup starts no preview.
    /// </summary>
    public void OnClickOKButton()
    {
        ClickOK?.Invoke();
        Close();
    }

    void StopSound()
    {
        // The clock exists only once Setup has got past building the items, and a tap can come
        // earlier.
        if (_metronome != null)
        {
            _metronome.Stop();
            _metronome.Rewind();
        }
        NativeAudioEngine.StopAllSource();
    }

    /// <summary>Stamps the newly cleared missions one after another, in display order.</summary>
    public async Task PlayMissionItemEffect(List<Mission>? newClearMissions)
    {
        if (newClearMissions == null || newClearMissions.Count == 0) return;
        // Walks a copy, because the list could change during the waits. Missions that are not
        // newly cleared are skipped without a pause.
        foreach (var item in AllMissionItems.ToArray())
        {
            if (IsDestroyed) return;
            if (item.mission == null || !newClearMissions.Contains(item.mission)) continue;
            // Not awaited, so a stamp's sound overlaps the next stamp's animation. With three new
            // missions the animations start at about 0, 660 and 1320 ms, the sounds at 660, 1320
            // and 1980 ms, and the method ends at about 1980 ms.
            item.ClearEffect().Forget("mission stamp");
            OnSelectMission(item.mission);
            await EngineTask.Delay(StampIntervalMsec);
        }
    }

    /// <summary>The clear celebration; completes once the player has tapped it away and the notice is up.</summary>
    public async Task OpenMissionCardClear()
    {
        var go = await Utils.InstantiatePrefab(MissionCardClearDialog.TemplatePath, Transform);
        var celebration = go.GetComponent<MissionCardClearDialog>()
            ?? throw new InvalidOperationException($"{MissionCardClearDialog.TemplatePath} has no MissionCardClearDialog");
        var closed = new TaskCompletionSource();
        // Turns the close callback into a task that can be awaited. TrySetResult tolerates a
        // second call, where SetResult would throw.
        celebration.OnClose = () => closed.TrySetResult();
        await closed.Task;
        if (IsDestroyed) return;
        // Shown before the notice opens, and also when there is no reward song to announce.
        SetOkButtonActive(true);
        if (_song != null)
            await CommonDialog.Open(Transform, "ミッションカードクリア",
                "ミッションカードから\n「" + _song.title + "」\nがあそべるようになったよ♪", null, CommonDialog.Mode.OK);
    }
}

/// <summary>One mission of a card: its number, its clear stamp and a tap that shows its text.</summary>
public sealed class MissionItem : MonoBehaviour
{
    public const string StampState = "MissionClear";
    public const float StampVolume = 0.4f;

    public Text? _number;
    public GameObject? _clear;
    public Button? _missionItem;
    public GameObject? _missionText;
    NativeAudioSource? _stamp;

    public Action<Mission>? ClickMissionItem { get; set; }
    public Mission? mission { get; private set; }
    /// <summary>The source of the last stamp sound, once one played.</summary>
    public NativeAudioSource? StampSource => _stamp;

    public void Setup(Mission mission, bool clear, int number)
    {
        this.mission = mission;
        if (_number != null) _number.Value = number.ToString(CultureInfo.InvariantCulture);
        if (_missionText?.GetComponent<Text>() is { } text) text.Value = mission.title;
        IsClear = clear;
        // Clearing the listeners first means a repeated Setup still leaves one callback per tap.
        _missionItem?.OnClick.RemoveAllListeners();
        // Both the mission and the handler are read at the time of the tap, so ClickMissionItem
        // may be assigned after Setup, as MissionCardDialog does.
        _missionItem?.OnClick.AddListener(() => { if (this.mission != null) ClickMissionItem?.Invoke(this.mission); });
    }

    /// <summary>
    /// The stamp object's active flag is itself the state. Without a stamp object this reads false
    /// and setting it does nothing.
    /// </summary>
    public bool IsClear
    {
        get => _clear != null && _clear.ActiveSelf;
        set => _clear?.SetActive(value);
    }

    /// <summary>The stamp lands, and its sound follows once the stamp has come down.</summary>
    public async Task ClearEffect()
    {
        if (_clear == null) return;
        _clear.SetActive(true);
        _clear.GetComponent<Brimlow.Engine.Animation.Animator>()?.Play(StampState);
        await EngineTask.Delay(MissionCardDialog.StampIntervalMsec);
        // If the item went away during the delay, no sound is played for it.
        if (IsDestroyed) return;
        _stamp = SeClips.GetInstance().Play(SeClips.SeType.Stamp, StampVolume);
    }
}

/// <summary>A compact cell of one card for a list of cards: title, reward song, small stamps, selected frame and rosette.</summary>
public sealed class MissionCardItem : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/MissionCardItem";
    public const float ItemScale = 0.45f;

    public Text? _title;
    public SongInfoSetter? songInfoSetter;
    public GameObject? _missionItemPanel, _frame, _rosette;
    readonly List<MissionItem> _missionItems = new();
    MissionCard? _missionCard;
    Action<MissionCard>? _selectMissionCard;
    bool _subscribed;

    public IReadOnlyList<MissionItem> MissionItems => _missionItems;

    /// <summary>
    /// Both marks start hidden. Setup does not touch them; the store's notices turn them on.
    /// </summary>
    protected override void Awake()
    {
        _frame?.SetActive(false);
        _rosette?.SetActive(false);
    }

    protected override void Start()
    {
        var store = UserDataManager.GetInstance(null);
        store.SubscribeUserDataUpdate(OnUserDataChanged);
        store.SubscribeMissionCardDataUpdate(OnMissionCardDataChanged);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        var store = UserDataManager.GetInstance(null);
        store.UnsubscribeUserDataUpdateListener(OnUserDataChanged);
        store.UnsubscribeMissionCardDataUpdateListener(OnMissionCardDataChanged);
    }

    void OnUserDataChanged()
    {
        if (_missionCard == null) return;
        // The default of 0 stands for no selected card when the store holds no value.
        int selected = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0);
        _frame?.SetActive(selected == _missionCard.id);
    }

    void OnMissionCardDataChanged()
    {
        if (_missionCard == null) return;
        if (UserDataManager.GetInstance(null).GetMissionCardData(_missionCard.id).IsMissionCardClear())
        {
            // A cleared card trades its selected frame for the rosette.
            _rosette?.SetActive(true);
            _frame?.SetActive(false);
        }
        RefreshClearStates();
    }

    /// <summary>
    /// Meant to run once per cell, since items are appended. Their ClickMissionItem is left unset,
    /// so a tap on a small stamp raises no callback; choosing the card goes through
    /// OnClickMissionCardItem.
    /// </summary>
    public async Task Setup(MissionCard missionCard, Action<MissionCard>? onSelectMissionCard)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        _missionCard = missionCard;
        _selectMissionCard = onSelectMissionCard;
        if (_title != null) _title.Value = missionCard.title;
        var song = MissionCardDialog.GetRewardSong(missionCard, UserDataManager.GetInstance(null).MasterData ?? MasterData.GetInstance());
        if (songInfoSetter != null)
        {
            songInfoSetter.GameObject.SetActive(song != null);
            if (song != null) songInfoSetter.Setup(song, song, null, null);
        }
        var template = await Utils.GetPrefabResource(MissionCardDialog.MissionItemPath);
        var progress = UserDataManager.GetInstance(null).GetMissionCardData(missionCard.id);
        foreach (var mission in missionCard.missions.OrderBy(m => m.index))
        {
            // The cell may have been scrolled away or closed while the prefab was loading.
            if (IsDestroyed || _missionItemPanel == null) return;
            var go = Utils.InstantiatePrefabFromResource(template, _missionItemPanel.Transform);
            go.Transform.LocalScale = new System.Numerics.Vector2(ItemScale);
            var item = go.GetComponent<MissionItem>() ?? throw new InvalidOperationException($"{MissionCardDialog.MissionItemPath} has no MissionItem");
            item.Setup(mission, progress.IsClearMission(mission.id.ToString(CultureInfo.InvariantCulture)), mission.index);
            _missionItems.Add(item);
        }
        RefreshClearStates();
    }

    /// <summary>
    /// Reads progress from the store again instead of taking it from the caller, so Setup and the
    /// store's notices can share it.
    /// </summary>
    void RefreshClearStates()
    {
        if (_missionCard == null) return;
        var progress = UserDataManager.GetInstance(null).GetMissionCardData(_missionCard.id);
        foreach (var item in _missionItems)
            if (item.mission != null) item.IsClear = progress.IsClearMission(item.mission.id.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickMissionCardItem()
    {
        if (_missionCard != null) _selectMissionCard?.Invoke(_missionCard);
    }
}
