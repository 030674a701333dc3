using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Sound;

namespace Brimlow.Scripts.Title;

/// <summary>
/// The first scene: initialises the audio engine, runs the start-up sequence that brings up every service,
/// shows the account and version lines, and waits for the tap that opens the hub. A failure shows a dialog
/// whose closing runs the sequence again.
/// </summary>
public sealed class TitleScene : MonoBehaviour
{
    public const string SceneName = "TitleScene";
    public const string localBootCountKey = "localBootCountKey";
    const string ConvertPlayDataKey = "convertPlayDataToScoreData";

    // scene references (set by the scene builder)
    internal GameObject _nowLoading = null!;
    internal Text _nowLoadingText = null!;
    internal GameObject _tapToStart = null!;
    internal Text _userId = null!;
    internal Text _version = null!;
    internal Button _loginButton = null!;
    internal Button _logoutButton = null!;
    internal Button _deleteImageButton = null!;
    internal Brimlow.Engine.Animation.Tween? _spinner;
    internal bool _canNext;

    /// <summary>Runs of the sequence that ended (tests wait on it).</summary>
    internal int CompletedRuns { get; private set; }
    internal int FailedRuns { get; private set; }

    protected override void Awake()
    {
        Application.TargetFrameRate = 61;
        Velmor.Native.NativeAudioEngine.Initialize(44100, 16, 2);
        _loginButton.GameObject.SetActive(false);
        _logoutButton.GameObject.SetActive(Const.isDebug);
        _deleteImageButton.GameObject.SetActive(Const.isDebug);
    }

    protected override void Start() => Begin().Forget("title start-up");

    async Task Begin()
    {
        await FetchData();
        if (!IsDestroyed) _version.Value = "version:" + Application.Version;
    }

    /// <summary>04:00 of the time's date, or of the next day when the hour is 4 or later.</summary>
    public static DateTime NextDayBoundary(DateTime now)
    {
        var boundary = now.Date.AddHours(4);
        return now.Hour >= 4 ? boundary.AddDays(1) : boundary;
    }

    /// <summary>The start-up sequence. Never fails: a failure opens the retry dialog.</summary>
    public async Task FetchData()
    {
        try
        {
            await RunSequence();
            CompletedRuns++;
        }
        catch (Exception e)
        {
            FailedRuns++;
            Log.Error(e.ToString());
            if (IsDestroyed) return;
            _spinner?.Pause(); // nothing is loading while the player reads why
            if (e is DamagedUserDataException damaged)
            {
                await AskAboutDamagedData(damaged);
                return;
            }
            string detail = Velmor.Utils.ErrorText(e);
            string text = CauseOf(e) is { } cause ? cause + "\n\n" + detail : detail;
            await CommonDialog.Open(Transform, "情報の取得に失敗しました", text, _ => FetchData().Forget("title start-up retry"), CommonDialog.Mode.OK);
        }
    }

    public const string DamagedDataTitle = "保存データが壊れています";
    public const string FreshStartLabel = "新しく始める";
    public const string QuitLabel = "終了する";

    /// <summary>What the damaged-data question says: the device's own data, where the damaged copy is, the two ways on.</summary>
    internal static string DamagedDataText(DamagedUserDataException e) =>
        "この端末に保存されたプレイデータが\n壊れていて、読み込めません。\n（サーバーの不具合ではありません）\n\n" +
        (e.KeptAt != null ? "壊れたデータは次のファイルに\n残しました。\n" + e.KeptAt + "\n\n" : "") +
        "同じアカウントの新しいデータで\n始めなおすか、ゲームを終了するかを\n選んでください。";

    /// <summary>
    /// The user document cannot be read: retrying would fail every time, so the player chooses between a fresh
    /// document for the same account (then the start-up runs again) and quitting with the data left as it is.
    /// </summary>
    async Task AskAboutDamagedData(DamagedUserDataException e)
    {
        bool fresh = await StartChoice.Ask(Transform, DamagedDataTitle, DamagedDataText(e), FreshStartLabel, QuitLabel);
        if (IsDestroyed) return;
        if (!fresh)
        {
            Application.Quit();
            return;
        }
        try
        {
            await UserDataManager.GetInstance(null).ReplaceDamagedUserData();
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            Log.Error("the damaged user document could not be replaced: " + x);
            if (!IsDestroyed) await CommonDialog.Open(Transform, DamagedDataTitle, LocalSaveFailure.Text(x), _ => FetchData().Forget("title start-up retry"), CommonDialog.Mode.OK);
            return;
        }
        if (!IsDestroyed) await FetchData();
    }

    /// <summary>What the player can do about a failed download, in a line; null when the server is not the cause.</summary>
    internal static string? CauseOf(Exception e) => Velmor.Web.FaultOf(e) switch
    {
        Velmor.WebFault.Unreachable => "サーバーに接続できませんでした。\n通信環境を確認して、\nもう一度お試しください。",
        Velmor.WebFault.TimedOut => "サーバーの応答がありませんでした。\nしばらく待って、\nもう一度お試しください。",
        Velmor.WebFault.ServerError => $"サーバーがエラーを返しました（{StatusOf(e)}）。\nしばらく待って、\nもう一度お試しください。",
        Velmor.WebFault.BadData => "サーバーから読み取れない\nデータが届きました。\nしばらく待って、\nもう一度お試しください。",
        _ => StoreCauseOf(e),
    };

    /// <summary>A store that could not be opened because of the disk under it: its files are fine and stay as they are.</summary>
    static string? StoreCauseOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is Brimlow.Services.Cloud.CloudStoreException store)
                return store.Fault switch
                {
                    Brimlow.Services.Cloud.CloudStoreFault.DiskFull => "この端末の空き容量が足りません。\n保存データは変更していません。\n空きを作ってから、\nもう一度お試しください。",
                    Brimlow.Services.Cloud.CloudStoreFault.DiskError => "この端末の保存データを\n読み書きできませんでした。\n保存データは変更していません。\nもう一度お試しください。",
                    _ => null,
                };
        return null;
    }

    static string StatusOf(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is HttpRequestException { StatusCode: { } status }) return "HTTP " + (int)status;
        return "HTTP";
    }

    async Task RunSequence()
    {
        var run = System.Diagnostics.Stopwatch.StartNew();
        int localBootCount = ShowLoading();
        await StartRemoteConfig();
        await StartAds();
        SetAnalyticsUserProperties();
        await FetchContent();
        // the player chose to take the lost account over: the take-over's sign-in reloads the title
        if (!await AnswerLostAccount()) return;
        var user = await SignIn();
        await LoadSoundEffects();
        var store = await LoadPlayerData();
        await CountBoot(store, user, localBootCount);

        // The day boundary follows every successful run, not only the first one (a failed run leaves nothing
        // to reach the hub with, so it needs none).
        // the hub's date check reads the same server time
        store.TimeLimit = NextDayBoundary(await GameServices.Current.ServerNow());
        ShowTapToStart(run.Elapsed);
    }

    /// <summary>Shows the loading line and hides the banner; answers this device's count of finished start-ups.</summary>
    int ShowLoading()
    {
        _nowLoading.SetActive(true);
        _spinner?.Play();
        _tapToStart.SetActive(false);
        int localBootCount = UserDataManager.GetInstance(null).GetLocalCount(localBootCountKey);
        Velmor.AdManager.Instance.BannerAd?.Hide();
        SetNowLoadingText("データを取得中");
        return localBootCount;
    }

    static async Task StartRemoteConfig()
    {
        AdjustComponent.Initialize();
        await FirebaseManager.Instance.Initialize(RemoteConfigDefaults());
    }

    static async Task StartAds()
    {
        Velmor.AdManager.Instance
            .SetAdPlatform(Velmor.AdManager.AdFormat.Banner, Velmor.AdManager.AdPlatform.AdMob)
            .SetAdPlatform(Velmor.AdManager.AdFormat.Rewarded, Velmor.AdManager.AdPlatform.AdMob)
            .SetAdPlatform(Velmor.AdManager.AdFormat.Interstitial, Velmor.AdManager.AdPlatform.AdMob)
            .Initialize();
        await Velmor.AdManager.Instance.WaitUntilReadyOrTimeout();
    }

    static void SetAnalyticsUserProperties()
    {
        var remote = GameServices.Current.RemoteConfig;
        var analytics = FirebaseManager.App.Analytics;
        analytics.SetUserProperty("isSongLocked", remote.GetValue("IsSongLocked").BooleanValue ? "True" : "False");
        analytics.SetUserProperty("stage_difficulty", remote.GetValue("stage_difficulty").StringValue);
        analytics.SetUserProperty("stage_or_songs", remote.GetValue("stage_or_songs").StringValue);
    }

    /// <summary>Catalogue, recommendations, ranking and the server time (the embedded content server starts here unless a content host is set).</summary>
    static async Task FetchContent()
    {
        await Brimlow.Content.EmbeddedContent.EnsureHostAsync(GameSettings.Current);
        await MasterData.Fetch();
        await RecommendSongs.Fetch();
        UserDataManager.GetInstance(MasterData.GetInstance());
        await SongRankingData.Fetch();
        await Velmor.Clock.Instance.Now();
    }

    public const string LostAccountTitle = "アカウントが見つかりません";
    public const string TakeOverLabel = "データ引き継ぎ";

    /// <summary>What the lost-account question says: which account is missing, where its sign-in is kept, the two ways on.</summary>
    internal static string LostAccountText(string? account, string? keptAt) =>
        (account != null
            ? $"このプロフィールで遊んでいた\nアカウントが、この端末の\n保存データに見つかりません。\nUID:{account}"
            : "このプロフィールのサインイン情報が\n壊れていて、どのアカウントか\n読み取れません。") +
        (keptAt != null ? "\n\nサインイン情報は次のファイルに\n残しました。\n" + keptAt : "") +
        "\n\nメールアドレスを登録していれば、\nデータ引き継ぎで取り戻せます。\n新しく始めると、新しいアカウントで\n遊びます。";

    /// <summary>
    /// The profile's signed-in account is lost (its session file is damaged, or names an account the store lacks): the
    /// game never puts a new account in its place unasked. True when the player chose a fresh start (the sequence goes
    /// on and signs in a new account); false when the take-over is under way, which asks again if it is given up.
    /// </summary>
    async Task<bool> AnswerLostAccount()
    {
        var auth = FirebaseManager.Auth;
        if (!auth.SessionLost || auth.CurrentUser != null) return true;
        _spinner?.Pause();
        bool takeOver = await StartChoice.Ask(Transform, LostAccountTitle, LostAccountText(auth.LostAccountId, auth.LostSessionKeptAt),
            TakeOverLabel, FreshStartLabel);
        _spinner?.Play();
        if (!takeOver || IsDestroyed) return true;
        await OpenLoginDialog(onGiveUp: RetryFetchData);
        return false;
    }

    async Task<Brimlow.Services.Cloud.CloudUser> SignIn()
    {
        SetNowLoadingText("ログイン中");
        var user = await FirebaseManager.Instance.LoginAsAnonymous();
        try { await user.TokenAsync(forceRefresh: true); }
        catch (Exception e) { Log.Info("token refresh failed: " + e.Message); }
        FirebaseManager.App.Analytics.SetUserId(user.UserId);
        return user;
    }

    static async Task LoadSoundEffects()
    {
        await SeClips.GetInstance().Load(false);
        await Velmor.AdManager.Instance.WaitUntilReadyOrTimeout();
    }

    /// <summary>The user document and the one-time conversion of legacy records.</summary>
    static async Task<UserDataManager> LoadPlayerData()
    {
        // without a catalogue there is nothing to set up, and the hub would bounce
        if (!MasterData.GetInstance().IsPrepared)
            throw new InvalidOperationException("the catalogue could not be read, so the player data cannot be set up", MasterData.FetchError);
        var store = UserDataManager.GetInstance(MasterData.GetInstance());
        await store.FetchUserData();
        if (!store.GetLocalBool(ConvertPlayDataKey, false))
        {
            Log.Info("Start convertPlayDataToScoreData");
            // the conversion sets the flag itself, and only once every legacy record is converted
            await store.ConvertPlayDataToScoreData();
        }
        return store;
    }

    /// <summary>The account line, the take-over button of a first launch, both boot counters and push messaging.</summary>
    async Task CountBoot(UserDataManager store, Brimlow.Services.Cloud.CloudUser user, int localBootCount)
    {
        UpdateUserIdText();
        // a signed-in account that could not be read is a first start too: the take-over is how it comes back
        _loginButton.GameObject.SetActive(localBootCount == 0 || FirebaseManager.Auth.SessionLost);
        store.IncrementLocalCount(localBootCountKey);
        int bootCount = store.GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0);
        Log.Info("UserId: " + user.UserId);
        FirebaseManager.Instance.InitMessaging();
        await store.SetUserData(UserDataManager.USER_DATA_KEY_BOOT_COUNT, bootCount + 1);
    }

    /// <summary>Start-ups finished in this process: only the first one is timed from the launch too.</summary>
    static ref int _readyCount => ref GameServices.Current.Run.TitleReadyCount;

    void ShowTapToStart(TimeSpan took)
    {
        _nowLoading.SetActive(false);
        _tapToStart.SetActive(true);
        _canNext = true;
        string line = $"tap to start: ready {took.TotalMilliseconds:F0} ms after this start-up began";
        if (Interlocked.Increment(ref _readyCount) == 1)
            #pragma warning disable RS0030 // a log line only: the process start time is a wall-clock time, so the time since launch needs the wall clock
            line += $" ({(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch)";
            #pragma warning restore RS0030
        Log.Info(line);
    }

    /// <summary>The nine remote-configuration defaults, in their order.</summary>
    internal static Dictionary<string, object> RemoteConfigDefaults() => new()
    {
        [Const.RewardedOrInterstitial] = Const.RewardedAdTypeInterstitial,
        [Const.AdMobUnitDomain] = "Original",
        [Const.HomeViewType] = Const.HomeViewTypeRecommendation,
        ["IsSongLocked"] = true,
        ["stage_difficulty"] = "normal",
        ["stage_or_songs"] = "stage",
        ["stage_or_songs_debug"] = "stage",
        ["unlock_song_items_count"] = 300,
        ["is_show_open_ad"] = 0,
    };

    public void SetNowLoadingText(string text) => _nowLoadingText.Value = text;

    public void RetryFetchData() => FetchData().Forget("title start-up retry");

    public void UpdateUserIdText()
    {
        var user = FirebaseManager.Auth.CurrentUser;
        if (user == null) { _userId.Value = ""; return; }
        _userId.Value = string.IsNullOrEmpty(user.Email) ? "UID:" + user.UserId : "UID:" + user.UserId + "(" + user.Email + ")";
    }

    public void OnClickTitleScene()
    {
        if (!_canNext) return;
        _canNext = false;
        SceneTransition.LoadScene("SelectScene", fadeSeconds: 0.2f, minLoadingSeconds: 0f).Forget("opening the hub");
    }

    public void OnClickLoginButton()
    {
        CommonDialog.Open(Transform, "データ引き継ぎ",
            "データ引き継ぎは以前遊んでいた端末で\nメールアドレスの登録をした方のみすることができます。\n\n本当にデータ引き継ぎをしますか？",
            result =>
            {
                if (result != CommonDialog.Result.OK) return;
                OpenLoginDialog().Forget("take-over dialog");
            },
            CommonDialog.Mode.OK_CANCEL).Forget("take-over dialog");
    }

    /// <param name="onGiveUp">Run when the player closes the dialog, or after a failed sign-in's dialog closes.</param>
    async Task OpenLoginDialog(Action? onGiveUp = null)
    {
        var dialog = await Velmor.Utils.OpenDialog(PersonalDialog.TemplatePath, Transform);
        var personal = dialog.GetComponentInChildren<PersonalDialog>()!;
        personal.Setup(false, "ログイン");
        personal.ClickOK = (email, password) => LoginAsync(email, password, onGiveUp).Forget("take-over sign-in");
        personal.ClickCancel = onGiveUp;
    }

    public void Login(string email, string password) => LoginAsync(email, password).Forget("take-over sign-in");

    async Task LoginAsync(string email, string password, Action? onGiveUp = null)
    {
        try
        {
            await FirebaseManager.Instance.LoginAsUser(email, password);
        }
        catch (Exception e)
        {
            Log.Info("sign-in failed, code " + e.HResult);
            Log.Error(e.ToString());
            if (!IsDestroyed) await CommonDialog.Open(Transform, "ログインに失敗しました", e.Message, _ => onGiveUp?.Invoke(), CommonDialog.Mode.OK);
            return;
        }
        if (IsDestroyed) return;
        await CommonDialog.Open(Transform, "ログイン", "ログインしました",
            _ => SceneManager.LoadSceneAsync(SceneName).Forget("reloading the title"), CommonDialog.Mode.OK);
    }

    public void OnClickLogoutButton()
    {
        if (!Const.isDebug) return;
        FirebaseManager.Auth.SignOut();
        SceneManager.LoadSceneAsync(SceneName).Forget("reloading the title");
    }

    public void OnClickDeleteImageButton() => ThumbnailDownloader.Instance.RemoveAllThumbnails();
}
