using Brimlow.Engine;
using Brimlow.Scripts.AttributionTools;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Sound;
using Brimlow.Services.Cloud;
using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Services;

/// <summary>
/// The game's services, built once at start (<see cref="CreateDesktop"/>) and reached by every scene
/// through <see cref="Current"/>: the server clock, remote configuration, the server addresses, the web client's limit and picture
/// downloads, sharing, the sound-effect player, the player-data store, its dialog writes and the play settings, and
/// the game's single objects (the catalogue, the side lists, the ads, ...), each made on first use. A test builds one
/// with fakes and installs it for its run; disposing the installation puts the previous one back.
/// </summary>
public sealed record GameServices
{
    static readonly List<Installation> Installed = new();
    static GameServices? _desktop;
    // the top installation's set, kept apart from the list so that a worker thread reads one reference
    static volatile GameServices? _current;

    /// <summary>The installed services; the desktop set when nothing is installed.</summary>
    public static GameServices Current => _current ?? (_desktop ??= CreateDesktop());

    /// <summary>The desktop's services: the cloud stand-ins' clock and configuration, the web client, the sound effects.</summary>
    public static GameServices CreateDesktop()
    {
        var clock = Velmor.Clock.Create();
        var clips = new SeClips();
        return new GameServices
        {
            Clock = clock,
            ServerNow = clock.Now,
            RemoteConfig = FirebaseManager.Instance,
            Addresses = ServerAddresses.Desktop,
            RequestTimeout = TimeSpan.FromSeconds(60),
            Pictures = WebPictures.Instance,
            Share = DesktopShare.Instance,
            SoundEffects = clips,
            SoundClips = clips,
            PlayerData = new UserDataManager.Holder(),
            PlaySettings = new PlaySettingsSource(),
            PlayerDataWrites = StoreWrites.Instance,
            LocalPreferences = EnginePreferences.Instance,
        };
    }

    /// <summary>
    /// Makes <paramref name="services"/> the current set until the returned handle is disposed. Handles may be
    /// disposed in any order: the set installed last of those still in place is the current one.
    /// </summary>
    public static IDisposable Install(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var installation = new Installation(services);
        Installed.Add(installation);
        _current = services;
        return installation;
    }

    sealed class Installation(GameServices services) : IDisposable
    {
        public GameServices Services => services;

        public void Dispose()
        {
            if (!Installed.Remove(this)) return;
            _current = Installed.Count > 0 ? Installed[^1].Services : null;
        }
    }

    /// <summary>The server clock: the cloud's time, read at most every few minutes and advanced by real time.</summary>
    public required Clock Clock { get; init; }

    /// <summary>The server's current time, the clock's on the desktop: the catalogue's visibility filters and the player's new records use it.</summary>
    public required Func<Task<DateTime>> ServerNow { get; init; }

    /// <summary>Remote configuration values.</summary>
    public required IRemoteConfig RemoteConfig { get; init; }

    /// <summary>The content server's and the recommendation service's addresses (<see cref="Const.MakeApiUrl"/> and the rest).</summary>
    public required ServerAddresses Addresses { get; init; }

    /// <summary>How long one web request may take, body included.</summary>
    public required TimeSpan RequestTimeout { get; init; }

    /// <summary>Song, news and announcement pictures: the download and the decoder.</summary>
    public required IPictures Pictures { get; init; }

    /// <summary>Shares a play's result.</summary>
    public required IShare Share { get; init; }

    /// <summary>Plays the drum, applause, stamp and count-in sounds.</summary>
    public required ISoundEffects SoundEffects { get; init; }

    /// <summary>The game's one set of sound-effect clips, empty until loaded (<see cref="SeClips.GetInstance"/>); the desktop plays its effects from it.</summary>
    public required SeClips SoundClips { get; init; }

    /// <summary>The player-data store, made on first use (<see cref="UserDataManager.GetInstance"/>).</summary>
    public required UserDataManager.Holder PlayerData { get; init; }

    /// <summary>The player's play settings.</summary>
    public required PlaySettingsSource PlaySettings { get; init; }

    /// <summary>The writes to the player's data whose outcome a dialog waits for and tells.</summary>
    public required IPlayerDataWrites PlayerDataWrites { get; init; }

    /// <summary>This device's own counters and flags, outside the account.</summary>
    public required ILocalPreferences LocalPreferences { get; init; }

    // The game's single objects, each made on first use and kept for the run: a fresh set of services starts
    // with none of them, as a new process does.

    /// <summary>The catalogue (<see cref="MasterData.GetInstance"/>).</summary>
    public Slot<MasterData> Catalogue { get; init; } = new();

    /// <summary>The stage list (<see cref="StageSongsManager.GetInstance"/>).</summary>
    public Slot<StageSongsManager> StageSongs { get; init; } = new();

    /// <summary>The recommendation table (<see cref="RecommendSongs.GetInstance"/>).</summary>
    public Slot<RecommendSongs> Recommendations { get; init; } = new();

    /// <summary>The popularity ranking (<see cref="SongRankingData.GetInstance"/>).</summary>
    public Slot<SongRankingData> Ranking { get; init; } = new();

    /// <summary>The ranking tab's filter (<see cref="SongFilterCondition.GetInstance"/>).</summary>
    public Slot<SongFilterCondition> SongFilter { get; init; } = new();

    /// <summary>The picture cache's downloads and callbacks (<see cref="ThumbnailDownloader.Instance"/>).</summary>
    public Slot<ThumbnailDownloader> Thumbnails { get; init; } = new();

    /// <summary>The ads (<see cref="Velmor.AdManager.Instance"/>).</summary>
    public Slot<Velmor.AdManager> Ads { get; init; } = new();

    /// <summary>The stage-mode funnel events (<see cref="Analytics.GameAnalyticsManager.GetInstance"/>).</summary>
    public Slot<Analytics.GameAnalyticsManager> StageAnalytics { get; init; } = new();

    /// <summary>The attribution service's start and event tokens (<see cref="AdjustComponent"/>).</summary>
    public Slot<AdjustComponent.Session> Attribution { get; init; } = new();

    /// <summary>The loading overlay (<see cref="Loading.GetInstance"/>).</summary>
    public Slot<Loading> LoadingOverlay { get; init; } = new();

    /// <summary>The tips overlay (<see cref="Tips.GetInstance"/>).</summary>
    public Slot<Tips> TipsOverlay { get; init; } = new();

    /// <summary>The run's own small values (how it started, counters, the last touch); copies of the set share them.</summary>
    public RunState Run { get; init; } = new();
}

/// <summary>
/// Values a run keeps beside its single objects, each at its start value in a fresh set of services as in a new
/// process. Fields, so that the owners' counters can be stepped in place.
/// </summary>
public sealed class RunState
{
    /// <summary>The run was started by "--play" straight into one play (<see cref="DirectPlay.IsDirect"/>).</summary>
    public bool IsDirectPlay;

    /// <summary>Why the last catalogue download failed; null after a good one (<see cref="MasterData.FetchError"/>).</summary>
    public Exception? CatalogueFetchError;

    /// <summary>Title start-ups finished in this run: only the first is timed from the launch too.</summary>
    public int TitleReadyCount;

    /// <summary>Screenshot mode's next palette colour: of the song rows' jackets, and of the pictures' setters.</summary>
    public int SongRowTint, PictureTint;

    /// <summary>The last touch position read (<see cref="Velmor.Utils.TouchPosition"/>); zero at start.</summary>
    public System.Numerics.Vector3 TouchPosition;
}

/// <summary>
/// Where a set of services keeps one of the game's single objects; copies of the set share it. A test that wants
/// one object fresh and the rest kept installs a copy with a new slot.
/// </summary>
public sealed class Slot<T> where T : class
{
    T? _value;

    /// <summary>The object held, made by <paramref name="create"/> on first use.</summary>
    internal T Get(Func<T> create) => _value ??= create();

    /// <summary>Replaces the object held (a download installs its result).</summary>
    internal void Set(T value) => _value = value;

    /// <summary>The object held; null before the first use.</summary>
    internal T? Value => _value;
}

/// <summary>Remote configuration values.</summary>
public interface IRemoteConfig
{
    /// <summary>
    /// The value of <paramref name="key"/>, read as text, a number or a truth value; a key that no default or
    /// fetched value sets reads as empty text.
    /// </summary>
    ConfigValue GetValue(string key);

    /// <summary>The value of <paramref name="key"/> as text; null where no default or fetched value sets it.</summary>
    string? GetText(string key);
}

/// <summary>Writes to the player's data that a dialog waits for and whose failure it tells.</summary>
public interface IPlayerDataWrites
{
    /// <summary>One field of the user document.</summary>
    Task SetUserData(string key, object value);

    /// <summary>Unlocks the song for <paramref name="cost"/> souls; fails with the store's message when they do not reach.</summary>
    Task UnlockSong(uint songId, int cost);
}

/// <summary>Where device-local values are kept, as 32-bit integers.</summary>
public interface ILocalPreferences
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    void Save();
}

/// <summary>Downloads and decodes pictures.</summary>
public interface IPictures
{
    Task<byte[]> Fetch(string url);
    Texture Decode(byte[] bytes, string name);
}

/// <summary>Hands a result to the platform's sharing: (text, link, picture file).</summary>
public interface IShare
{
    /// <param name="over">Where a notice about the share may open (the dialog that started it).</param>
    Task Share(string text, string link, string imagePath, RectTransform? over);
}

/// <summary>Plays sound effects.</summary>
public interface ISoundEffects
{
    /// <summary>Starts the effect; the voice playing it, or null when there is none.</summary>
    NativeAudioSource? Play(SeClips.SeType se, float volume);
}

/// <summary>The player-data store's own writes.</summary>
sealed class StoreWrites : IPlayerDataWrites
{
    public static readonly StoreWrites Instance = new();
    public Task SetUserData(string key, object value) => UserDataManager.GetInstance(null).SetUserData(key, value);
    public Task UnlockSong(uint songId, int cost) => UserDataManager.GetInstance(null).UnlockSong(songId, cost);
}

/// <summary>The engine's preferences of this device profile.</summary>
sealed class EnginePreferences : ILocalPreferences
{
    public static readonly EnginePreferences Instance = new();
    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public void Save() => PlayerPrefs.Save();
}

/// <summary>Pictures over the game's web client, decoded by the engine.</summary>
sealed class WebPictures : IPictures
{
    public static readonly WebPictures Instance = new();
    public Task<byte[]> Fetch(string url) => Web.GetBytesAsync(url, DownloadKind.Picture);
    public Texture Decode(byte[] bytes, string name) => Texture.Decode(bytes, name);
}
