using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Sound;
using Brimlow.Scripts.Title;
using Select;
using Select.SongItemAligner;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The song-selection hub: the tab bar over one scrolled content area that the tab builders fill, the menus and
/// dialogs, and the start of every play. It lives until another scene replaces it (the return to the title). The
/// scene starts up, culls the rows and follows the app's pause; the rest is its parts': <see cref="TabBar"/>,
/// <see cref="SongDialogs"/>, <see cref="Play"/>, <see cref="Ads"/> and <see cref="Menu"/>. The members below that
/// name a part's work delegate to it.
/// </summary>
public class SelectScene : MonoBehaviour, ISongItemAlignerArg, IGameSceneHost
{
    public const string SceneName = "SelectScene";
    public const string DateChangedTitle = "日付が変わりました";
    public const string DateChangedText = "タイトル画面に戻ります。";
    public const string StartupErrorTitle = "エラーが発生しました。";
    public const string FetchFailedTitle = "情報の取得に失敗しました";
    public const string UnlockFailedTitle = "曲をかいほうできませんでした";
    public const string FavoriteFailedTitle = "お気にいりを保存できませんでした";
    public const string RetryLaterText = "通信状況を確認して、もう一度お試しください。";
    public const string NoNextStageTitle = "次のステージに進めません";
    public const string NoAdTitle = "エラー";
    public const string NoAdMessage = "現在、表示できる広告がありません。\nしばらく時間をおいて再度実行してください。";
    public const string PersonalTitle = "メールアドレスとうろく";
    public const string LinkedTitle = "メールアドレス";
    public const string LinkedText = "メールアドレスを登録しました";
    public const string LinkFailedTitle = "情報の登録に失敗しました";
    public const string NewsSection = "おしらせ";
    public const string MissionCardHeader = "ミッションカード";

    // set by the hub's scene
    public RectTransform? _scrollContent;
    public ScrollRect? _scrollRect;
    public TagMenuView? _tagMenuView;
    public GameObject? _newNotificationMark;
    public GameObject? _pushNotificationPermission;
    public GameObject? _selectDebugButton;
    public SelectDebug? _selectDebugPanel;
    public GameObject? _missionViewButton;
    public GameObject? _favoriteStar;
    public UserName? _myPageUserNameButton;
    public SwipeInput? _swipeInput;
    public GameObject? _songFilterButton;
    public StageModeBody? _stageModeBody;
    public SoulDisplay? _soulDisplay;
    public BannerFrame? _bannerFrame;
    public GameObject? _dummyBanner;

    public MasterData masterData = MasterData.GetInstance();
    static readonly Rect _canvasRect = new(0, 0, 1, 1);
    bool _isFirstTimePlayer;
    TimeDispatcher? _timer;
    Action? _updateNotificationMark, _onUserDataChanged, _onPlayDataChanged;

    public SelectScene()
    {
        TabBar = new HubTabBar(this);
        SongDialogs = new SongDialogFlow(this);
        Play = new PlayLauncher(this);
        Ads = new HubAds(this);
        Menu = new HubMenu(this);
    }

    /// <summary>The tab bar, the tab builders and what switches them.</summary>
    public HubTabBar TabBar { get; }
    /// <summary>The song dialog and what it leads to.</summary>
    public SongDialogFlow SongDialogs { get; }
    /// <summary>The start of a play and the return from it.</summary>
    public PlayLauncher Play { get; }
    /// <summary>The hub's ad placements.</summary>
    public HubAds Ads { get; }
    /// <summary>The side menu and the hub's other openers.</summary>
    public HubMenu Menu { get; }

    public bool IsFirstTimePlayer => _isFirstTimePlayer;
    public TimeDispatcher? Timer => _timer;
    /// <summary>The start-up sequence once it has begun (tests wait on it).</summary>
    public Task? Startup { get; private set; }

    /// <summary>A free play has ended: the player is no longer a first-time player.</summary>
    internal void PlayedOnce() => _isFirstTimePlayer = false;

    /// <summary>Built from the hub's scene; a bare controller (the dialogs' tests) only opens dialogs.</summary>
    bool IsScene => _scrollContent != null && _tagMenuView != null;

    /// <summary>The scene objects the controller works with, handed over by the scene's builder.</summary>
    public sealed class SceneParts
    {
        public RectTransform? ScrollContent;
        public ScrollRect? ScrollRect;
        public TagMenuView? TagMenuView;
        public GameObject? DummyBanner, NewNotificationMark, PushNotificationPermission, DebugButton, MissionViewButton, FavoriteStar, SongFilterButton;
        public SelectDebug? DebugPanel;
        public UserName? UserName;
        public SwipeInput? SwipeInput;
        public StageModeBody? StageModeBody;
        public SoulDisplay? SoulDisplay;
        public Button? MenuButton, MyPageButton;
    }

    /// <summary>The play choice: handed to the game scene, and read again to retry or go on to the next stage.</summary>
    public struct SelectedInfo
    {
        public Song song;
        public MissionCard? missionCard;
        public Const.PRACTICE_PLAY_MODE practicePlayMode;
        public Const.DIFFICULTY difficulty;
        public bool isStageMode;
        public int stageNumber;
    }

    // a fault found while the scene was put together, told by the start-up
    Exception? _initError;

    protected override void Awake() => NativeAudioEngine.Initialize(44100, 16, 2);

    /// <summary>Takes the scene's objects and creates the tab builders (what the scene data does on the phone).</summary>
    public void Attach(SceneParts parts)
    {
        // Any part may be null: later code skips a missing one, except that the scroll content and
        // the tab bar together decide whether Start runs at all.
        _scrollContent = parts.ScrollContent;
        _scrollRect = parts.ScrollRect;
        _tagMenuView = parts.TagMenuView;
        _dummyBanner = parts.DummyBanner;
        _newNotificationMark = parts.NewNotificationMark;
        _pushNotificationPermission = parts.PushNotificationPermission;
        _selectDebugButton = parts.DebugButton;
        _selectDebugPanel = parts.DebugPanel;
        _missionViewButton = parts.MissionViewButton;
        _favoriteStar = parts.FavoriteStar;
        _myPageUserNameButton = parts.UserName;
        _swipeInput = parts.SwipeInput;
        _songFilterButton = parts.SongFilterButton;
        _stageModeBody = parts.StageModeBody;
        _soulDisplay = parts.SoulDisplay;
        try
        {
            Initialise(Const.TabBarItemClasses);
        }
        catch (InvalidOperationException e)
        {
            // Held back rather than thrown, because no start-up is running yet to report it.
            // StartupSequence throws it again as its first step, so the player gets the same error
            // dialog as for any later fault.
            _initError = e;
        }
    }

    internal void Initialise(IReadOnlyDictionary<Const.TabBarTag, string> tabClasses)
    {
        _newNotificationMark?.SetActive(false);
        _pushNotificationPermission?.SetActive(false);
        _selectDebugButton?.SetActive(false);
        _selectDebugPanel?.GameObject.SetActive(false);
        _dummyBanner?.SetActive(false);
        _missionViewButton?.SetActive(false);
        _songFilterButton?.SetActive(false);
        _stageModeBody?.GameObject.SetActive(false);
        TabBar.CreateBuilders(tabClasses);
    }

    protected override void Start()
    {
        if (!IsScene) return;
        Startup = RunStartup();
        Startup.Forget("hub start-up");
    }

    /// <summary>
    /// Turns a failure of the sequence into a log entry and a dialog whose OK leads to the title,
    /// so Startup itself completes normally even then. If the hub was destroyed meanwhile, only the
    /// log entry is made, as there is nothing left to open a dialog on.
    /// </summary>
    async Task RunStartup()
    {
        try
        {
            await StartupSequence();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.ToString());
            if (IsDestroyed) return;
            Loading.GetInstance().Stop();
            await CommonDialog.Open(Transform, StartupErrorTitle, e.ToString(), _ => GoToTitle(), CommonDialog.Mode.OK);
        }
    }

    async Task StartupSequence()
    {
        if (_initError != null) throw _initError;
        masterData = MasterData.GetInstance();
        if (!masterData.IsPrepared)
        {
            GoToTitle();
            return;
        }
        AdjustComponent.SendEvent(AdjustComponent.EventType.Login);
        OpenAdaptiveBanner();
        SetupSoundClips();
        _timer = GameObject.AddComponent<TimeDispatcher>();
        _timer.OnSecond = CheckDate;

        var store = UserDataManager.GetInstance(null);
        if (store.GetUserDataValue(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 0) == 0)
        {
            OpenHowToPlayDialog(() => { });
            AdjustComponent.SendEvent(AdjustComponent.EventType.CompleteTutorial);
        }
        string userType = store.UserType;
        bool stagePlayer = userType == "stage";
        var initialTab = stagePlayer ? Const.TabBarTag.Stage : Const.TabBarTag.Recommend;
        _soulDisplay?.GameObject.SetActive(stagePlayer);

        var bar = _tagMenuView!;
        await bar.Setup(initialTab, TabBar.StartTabSwitch);
        if (!stagePlayer) bar.SetTagButtonVisibility(Const.TabBarTag.Stage, false);
        if (store.AvailableSongs is { Count: > 0 }) TabBar.AddUnlockedBuilder();
        else bar.SetTagButtonVisibility(Const.TabBarTag.Unlocked, false);

        if (_stageModeBody != null && stagePlayer)
        {
            var stages = await StageSongsManager.GetInstance().FetchStageSongs();
            if (stages == null) Log.Error("Failed to fetch stage songs data during initialization");
            // without a list the tab says so instead of staying blank
            await _stageModeBody.Setup(stages);
            if (stages != null) _stageModeBody.OnStageSelected = StartGame;
        }

        foreach (var announcement in await masterData.GetAvailableAnnouncements())
        {
            if (store.GetLocalCount(announcement.AnnouncementKey) != 0) continue;
            await AnnouncementDialog.Open(Transform, announcement);
        }

        _updateNotificationMark ??= UpdateNotificationMark;
        _onUserDataChanged ??= OnUserDataChanged;
        _onPlayDataChanged ??= OnPlayDataChanged;
        store.SubscribeUserDataUpdate(_updateNotificationMark);
        store.SubscribeUserDataUpdate(_onUserDataChanged);
        store.SubscribeScoreDataUpdate(_onPlayDataChanged);

        if (Const.isDebug)
        {
            _selectDebugButton?.SetActive(true);
            _selectDebugPanel?.Setup(on => store.SetLocalBool(UserDataManager.USER_DATA_KEY_IS_SCREEN_SHOT_MODE, on));
        }
        if (_swipeInput != null) _swipeInput.OnSwipe = OnSwipe;
        _favoriteStar?.SetActive(false);
        _isFirstTimePlayer = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0) < 2;
        await OnClickTabBarItemButton(initialTab);
    }

    /// <summary>Once the server time passes the day boundary the title stored: one dialog, then the title.</summary>
    void CheckDate(DateTime now)
    {
        // A time equal to the limit does not count as past it: with a limit of 00:00:00 the tick
        // at 00:00:00 returns here and the one at 00:00:01 goes on.
        if (!(UserDataManager.GetInstance(null).TimeLimit < now)) return;
        Log.Info("the date changed: " + now.ToString("O"));
        // The handler is removed before the dialog opens; otherwise every further second would
        // open another one.
        if (_timer != null) _timer.OnSecond = null;
        CommonDialog.Open(DialogParent, DateChangedTitle, DateChangedText, _ => GoToTitle(), CommonDialog.Mode.OK).Forget("date-change dialog");
    }

    public void GoToTitle() => BackToTitle().Forget("back to the title");

    static async Task BackToTitle()
    {
        // the fade that brought the hub may still run, and a transition asked for meanwhile would be dropped
        await EngineTask.WaitUntil(() => !SceneTransition.IsRunning);
        await SceneTransition.LoadScene(TitleScene.SceneName, fadeSeconds: 0.2f, minLoadingSeconds: 0f);
    }

    public void UpdateNotificationMark()
    {
        // The store is shared and can outlive the hub, so an update may still arrive after the
        // scene objects are gone.
        if (IsDestroyed) return;
        // The same marker NotificationsDialog moves forward when the news list is opened; 0 stands
        // for nothing read yet.
        int read = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ, 0);
        _newNotificationMark?.SetActive(masterData.IsExistNewNotification(read));
        _pushNotificationPermission?.SetActive(!NativePlugins.IsRegisteredForRemoteNotifications());
    }

    public void OnUserDataChanged() { }

    public void OnPlayDataChanged()
    {
        if (IsDestroyed || _myPageUserNameButton == null) return;
        int rank = UserDataManager.GetInstance(null).GetUserSkillRank(Utils.DeviceLocalNow(), masterData.config);
        _myPageUserNameButton.Setup(rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetupSoundClips() => SeClips.GetInstance().Load(false).Forget("sound effects");

    public void OnClickSelectDebugButton()
    {
        if (!Const.isDebug || _selectDebugPanel == null) return;
        _selectDebugPanel.GameObject.SetActive(!_selectDebugPanel.GameObject.ActiveSelf);
    }

    public void OnPushNotificationPermissionButton() { }

    /// <summary>Rows this far above and below the view (a share of its height) are live too, so their pictures are in when they come.</summary>
    public const float NearView = 0.25f;

    protected override void Update()
    {
        if (_scrollContent == null) return;
        var size = Canvas.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var sections = _scrollContent.Children;
        for (int i = 0; i < sections.Count; i++)
        {
            var go = sections[i].GameObject;
            if (go.ActiveSelf && go.GetComponent<SongItemList>() is { } section)
                section.CullRows(-size.Y * NearView, size.Y * (1 + NearView), size.X);
        }
    }

    /// <summary>Whether any part of the rectangle lies on screen or within <see cref="NearView"/> above or below it: the rows culling keeps on.</summary>
    public static bool IsNearView(RectTransform rect)
    {
        var world = rect.WorldRect;
        var size = Canvas.Size;
        return world.YMin < size.Y * (1 + NearView) && world.YMax > -size.Y * NearView && world.XMax > 0 && world.XMin < size.X;
    }

    /// <summary>Whether any part of the rectangle lies on screen: overlap, so a row straddling the view stays on.</summary>
    public static bool CheckVisibilityInCanvas(RectTransform rect)
    {
        var world = rect.WorldRect;
        var size = Canvas.Size;
        // A canvas without a size would make the divisions below yield infinity or NaN, so every
        // row counts as off screen until it has one.
        if (size.X <= 0 || size.Y <= 0) return false;
        float xMin = world.XMin / size.X, xMax = world.XMax / size.X, yMin = world.YMin / size.Y, yMax = world.YMax / size.Y;
        // Strict comparisons, so a row that only touches an edge is hidden. On a canvas 1000 high,
        // a row from 950 to 1100 becomes 0.95 to 1.1 and is visible; one from 1000 to 1150 starts
        // at exactly 1 and is not.
        return xMin < _canvasRect.XMax && xMax > _canvasRect.XMin && yMin < _canvasRect.YMax && yMax > _canvasRect.YMin;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Coming out of pause does nothing here; sound resumes when OnApplicationFocus reports the
        // focus back.
        if (paused) NativeAudioEngine.Pause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) NativeAudioEngine.Resume();
    }

    protected override void OnDestroy()
    {
        // Without this the shared store would keep the destroyed hub referenced and go on calling
        // it at each update.
        var store = UserDataManager.GetInstance(null);
        if (_updateNotificationMark != null) store.UnsubscribeUserDataUpdateListener(_updateNotificationMark);
        if (_onUserDataChanged != null) store.UnsubscribeUserDataUpdateListener(_onUserDataChanged);
        if (_onPlayDataChanged != null) store.UnsubscribePlayDataUpdateListener(_onPlayDataChanged);
    }

    // what the tab builders see of the hub; each read of a callback makes a new one
    MasterData ISongItemAlignerArg.masterData => masterData;
    /// <summary>
    /// Throws instead of returning null, so a builder used with a controller that has no scene
    /// fails at once with a clear message.
    /// </summary>
    public RectTransform contentInScroll => _scrollContent ?? throw new InvalidOperationException("the hub has no scroll content");
    public ScrollRect scrollRect => _scrollRect ?? throw new InvalidOperationException("the hub has no scroll view");
    public Action<string, Song> onSelectSong => OpenSelectSongDialog;
    public Action<MissionCard> onSelectMissionCard => card => OpenSelectMissionCardDialog(card);
    public Func<Const.TabBarTag, Task> onTabChangeRequest => OnClickTabBarItemButton;
    /// <summary>
    /// Wraps the asynchronous open in a plain Action: the builder does not wait for the dialog, and
    /// a failure goes to Forget.
    /// </summary>
    public Action onClickBannerAds => () => OnClickBannerAds().Forget("sibling-app dialog");
    public Action onClickRequestButton => OnClickRequestSongButton;
    public Action<Const.TabBarTag> onShowMoreRequest => OnClickShowMoreButton;

    // ---------------------------------------------------------------- the tab bar

    public IReadOnlyDictionary<Const.TabBarTag, SongItemAligner> Builders => TabBar.Builders;
    public Const.TabBarTag CurrentTag => TabBar.CurrentTag;
    public bool IsSwipeLoading => TabBar.IsSwipeLoading;
    /// <summary>The switch now running or last run (tests wait on it).</summary>
    public Task Switching => TabBar.Switching;
    public Task OnClickTabBarItemButton(Const.TabBarTag tab) => TabBar.OnClickTabBarItemButton(tab);
    public void OnClickShowMoreButton(Const.TabBarTag tab) => TabBar.StartTabSwitch(tab);
    public async Task OnClickFavoriteStarButton() => await TabBar.OnClickTabBarItemButton(Const.TabBarTag.Favorite);
    public void OnSwipe(int direction) => TabBar.OnSwipe(direction);
    public Const.TabBarTag SurroundingVisibleTag(Const.TabBarTag from, int direction) => TabBar.SurroundingVisibleTag(from, direction);
    public void OnClickSongFilterButton() => TabBar.OnClickSongFilterButton();

    // ---------------------------------------------------------------- the song dialog

    public SongDialog? LastSongDialog => SongDialogs.LastSongDialog;
    public void OpenSelectSongDialog(string title, Song? song) => SongDialogs.OpenSelectSongDialog(title, song);
    public Task<SongDialog?> OpenSongDialog(string title, Song? song) => SongDialogs.OpenSongDialog(title, song);
    public void RewardedSongUnlock(uint songId, Action onSuccess) => SongDialogs.RewardedSongUnlock(songId, onSuccess);
    public static bool ShouldAskAge() => SongDialogFlow.ShouldAskAge();
    public void OpenUserAgeQuestionDialog() => SongDialogs.OpenUserAgeQuestionDialog();
    public void OpenYouTube(string youtubeId) => SongDialogs.OpenYouTube(youtubeId);

    // ---------------------------------------------------------------- starting a play

    public SelectedInfo Selected => Play.Selected;
    /// <summary>Where the hub's messages open: under the hub, or over the play while the hub is hidden for it.</summary>
    public RectTransform DialogParent => Play.DialogParent;
    public Task StartGame(Song song, Const.DIFFICULTY difficulty, Const.PRACTICE_PLAY_MODE practicePlayMode, bool isStageMode, int stageNumber) =>
        Play.StartGame(song, difficulty, practicePlayMode, isStageMode, stageNumber);
    public void GameSceneLoaded(Scene scene, LoadSceneMode mode) => Play.GameSceneLoaded(scene, mode);
    public void OnGameEnd(bool isRetryMode, bool isNextStage) => Play.OnGameEnd(isRetryMode, isNextStage);
    public Task StartNextStage() => Play.StartNextStage();
    public MissionCard? GetSelectedMissionCard() => PlayLauncher.GetSelectedMissionCard();

    // ---------------------------------------------------------------- ads

    public void StartRewardedAd(IRewardedAd? rewardedAd, Action<string, int> onRewarded, bool canProceedWithoutAd, string timing) =>
        Ads.StartRewardedAd(rewardedAd, onRewarded, canProceedWithoutAd, timing);
    public void OpenRewardOnStageResult(Action onRewarded, bool canProceedWithoutAd) => Ads.OpenRewardOnStageResult(onRewarded, canProceedWithoutAd);
    public void OpenAdaptiveBanner() => Ads.OpenAdaptiveBanner();
    public void CloseAdaptiveBanner() => Ads.CloseAdaptiveBanner();
    public bool ShouldShowStageAd() => Ads.ShouldShowStageAd();
    public void OnRewarded(string type, int amount) => Ads.OnRewarded(type, amount);
    public Task OpenRewardedAdDialog(string timing) => Ads.OpenRewardedAdDialog(timing);
    public Task OpenInterstitialAdDialog(Action? onAdClosed) => Ads.OpenInterstitialAdDialog(onAdClosed);
    public Task OnClickBannerAds() => Ads.OnClickBannerAds();

    // ---------------------------------------------------------------- the menu and the hub's openers

    /// <summary>The side menu opened last, while it is open.</summary>
    public Drawer? OpenDrawer => Menu.OpenDrawer;
    /// <summary>The menu button.</summary>
    public void OnClickMenuInButton() => Menu.OpenMenu().Forget("side menu");
    public Task<Drawer> OpenMenu() => Menu.OpenMenu();
    public Task<SettingDialog> OpenSettingDialog() => Menu.OpenSettingDialog();
    public Task<PersonalDialog> OpenPersonalDialog() => Menu.OpenPersonalDialog();
    public Task LinkInfoToFirebase(string email, string password) => Menu.LinkInfoToFirebase(email, password);
    public void OpenHowToPlayDialog(Action onClose) => Menu.OpenHowToPlayDialog(onClose);
    public void OnClickRequestSongButton() => Menu.OnClickRequestSongButton();
    public void OpenSelectMissionCardDialog(MissionCard? card) => Menu.OpenSelectMissionCardDialog(card);
    public void OnClickMissionViewButton() => Menu.OpenSelectMissionCardDialog(GetSelectedMissionCard());
    public Task<MissionCardDialog> OpenMissionCardDialog(MissionCard missionCard) => Menu.OpenMissionCardDialog(missionCard);
    public void OnClickMyPageButton() => Menu.OnClickMyPageButton();
    public void OpenUserNameEditDialog() => Menu.OpenUserNameEditDialog();
    public void OpenSkillRankDetailDialog() => Menu.OpenSkillRankDetailDialog();
    public static Task<MyPageDialog> OpenMyPage(RectTransform parent, Action onClickNameEditButton,
        Action onClickViewSkillTargetSongs, Action onClickViewSkillRankDetail) =>
        HubMenu.OpenMyPage(parent, onClickNameEditButton, onClickViewSkillTargetSongs, onClickViewSkillRankDetail);
    public static Task<UserNameEditDialog> OpenNameEditor(RectTransform parent) => HubMenu.OpenNameEditor(parent);
}
