using Brimlow.Engine;
using Brimlow.Engine.UI;
using Select.SongItemAligner;
using Velmor;
using Velmor.Native;

/// <summary>
/// The song-selection hub: the tab bar over one scrolled content area that the tab builders fill, the menus and
/// dialogs, and the start of every play. It lives until another scene replaces it (the return to the title).
/// </summary>
public partial class SelectScene : ISongItemAlignerArg
{
    public const string SceneName = "SelectScene";
    public const string DateChangedTitle = "日付が変わりました";
    public const string DateChangedText = "タイトル画面に戻ります。";
    public const string StartupErrorTitle = "エラーが発生しました。";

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
    public Select.UserName? _myPageUserNameButton;
    public SwipeInput? _swipeInput;
    public GameObject? _songFilterButton;
    public Select.StageModeBody? _stageModeBody;
    public SoulDisplay? _soulDisplay;

    public MasterData masterData = MasterData.GetInstance();
    readonly Dictionary<Const.TabBarTag, SongItemAligner> _songItemAligners = new();
    static readonly Rect _canvasRect = new(0, 0, 1, 1);
    Const.TabBarTag _currentTag;
    bool _isFirstTimePlayer;
    SynchronizationContext? _mainThread;
    TimeDispatcher? _timer;
    Action? _updateNotificationMark, _onUserDataChanged, _onPlayDataChanged;

    public IReadOnlyDictionary<Const.TabBarTag, SongItemAligner> Builders => _songItemAligners;
    public Const.TabBarTag CurrentTag => _currentTag;
    public bool IsFirstTimePlayer => _isFirstTimePlayer;
    public TimeDispatcher? Timer => _timer;
    /// <summary>The start-up sequence once it has begun (tests wait on it).</summary>
    public Task? Startup { get; private set; }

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
        public Select.UserName? UserName;
        public SwipeInput? SwipeInput;
        public Select.StageModeBody? StageModeBody;
        public SoulDisplay? SoulDisplay;
        public Button? MenuButton, MyPageButton;
    }

    // a fault found while the scene was put together, told by the start-up
    Exception? _initError;

    protected override void Awake() => NativeAudioEngine.Initialize(44100, 16, 2);

    /// <summary>Takes the scene's objects and creates the tab builders (what the scene data does on the phone).</summary>
    public void Attach(SceneParts parts)
    {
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
        foreach (var (tab, className) in tabClasses)
        {
            if (tab is Const.TabBarTag.Stage or Const.TabBarTag.Unlocked) continue;
            // a name that names no builder is a fault of the tab table: the hub cannot start without it
            _songItemAligners[tab] = SongItemAligners.TryAdd(_scrollContent!.GameObject, className)
                ?? throw new InvalidOperationException($"the tab {tab} names \"{className}\", which is no song list builder");
        }
    }

    protected override void Start()
    {
        if (!IsScene) return;
        Startup = RunStartup();
        Startup.Forget("hub start-up");
    }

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
        _mainThread = SynchronizationContext.Current;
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
        await bar.Setup(initialTab, tab => OnClickTabBarItemButton(tab).Forget("tab switch"));
        if (!stagePlayer) bar.SetTagButtonVisibility(Const.TabBarTag.Stage, false);
        if (store.AvailableSongs is { Count: > 0 })
        {
            if (SongItemAligners.TryAdd(_scrollContent!.GameObject, Const.TabBarItemClasses[Const.TabBarTag.Unlocked]) is { } unlocked)
                _songItemAligners[Const.TabBarTag.Unlocked] = unlocked;
        }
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
        if (!(UserDataManager.GetInstance(null).TimeLimit < now)) return;
        Log.Info("the date changed: " + now.ToString("O"));
        if (_timer != null) _timer.OnSecond = null;
        CommonDialog.Open(DialogParent, DateChangedTitle, DateChangedText, _ => GoToTitle(), CommonDialog.Mode.OK).Forget("date-change dialog");
    }

    public void GoToTitle() => BackToTitle().Forget("back to the title");

    static async Task BackToTitle()
    {
        // the fade that brought the hub may still run, and a transition asked for meanwhile would be dropped
        await EngineTask.WaitUntil(() => !SceneTransition.IsRunning);
        await SceneTransition.LoadScene(TitleSceneBuilder.SceneName, fadeSeconds: 0.2f, minLoadingSeconds: 0f);
    }

    public void UpdateNotificationMark()
    {
        if (IsDestroyed) return;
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
        if (size.X <= 0 || size.Y <= 0) return false;
        float xMin = world.XMin / size.X, xMax = world.XMax / size.X, yMin = world.YMin / size.Y, yMax = world.YMax / size.Y;
        return xMin < _canvasRect.XMax && xMax > _canvasRect.XMin && yMin < _canvasRect.YMax && yMax > _canvasRect.YMin;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) NativeAudioEngine.Pause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) NativeAudioEngine.Resume();
    }

    protected override void OnDestroy()
    {
        var store = UserDataManager.GetInstance(null);
        if (_updateNotificationMark != null) store.UnsubscribeUserDataUpdateListener(_updateNotificationMark);
        if (_onUserDataChanged != null) store.UnsubscribeUserDataUpdateListener(_onUserDataChanged);
        if (_onPlayDataChanged != null) store.UnsubscribePlayDataUpdateListener(_onPlayDataChanged);
    }

    // what the tab builders see of the hub; each read of a callback makes a new one
    MasterData ISongItemAlignerArg.masterData => masterData;
    public RectTransform contentInScroll => _scrollContent ?? throw new InvalidOperationException("the hub has no scroll content");
    public ScrollRect scrollRect => _scrollRect ?? throw new InvalidOperationException("the hub has no scroll view");
    public Action<string, Song> onSelectSong => OpenSelectSongDialog;
    public Action<MissionCard> onSelectMissionCard => card => OpenSelectMissionCardDialog(card);
    public Func<Const.TabBarTag, Task> onTabChangeRequest => OnClickTabBarItemButton;
    public Action onClickBannerAds => () => OnClickBannerAds().Forget("sibling-app dialog");
    public Action onClickRequestButton => OnClickRequestSongButton;
    public Action<Const.TabBarTag> onShowMoreRequest => OnClickShowMoreButton;
}
