using Brimlow.Engine;
using Velmor;
using Velmor.Native;

/// <summary>
/// The game's services, built once at start (<see cref="Brimlow.Boot.CreateServices"/>) and reached by every scene
/// through <see cref="Current"/>: the server clock, remote configuration, the web client's limit and picture
/// downloads, sharing, the sound-effect player and the play settings. A test builds one with fakes and installs it
/// for its run; disposing the installation puts the previous one back.
/// </summary>
public sealed record GameServices
{
    static GameServices? _current;

    /// <summary>The installed services; the desktop set when nothing was installed.</summary>
    public static GameServices Current => _current ??= new GameServices();

    /// <summary>Makes <paramref name="services"/> the current set until the returned handle is disposed.</summary>
    public static IDisposable Install(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var previous = _current;
        _current = services;
        return new Installation(services, previous);
    }

    sealed class Installation(GameServices installed, GameServices? previous) : IDisposable
    {
        bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // a later installation that is still in place keeps its set
            if (ReferenceEquals(_current, installed)) _current = previous;
        }
    }

    /// <summary>The server clock: the cloud's time, read at most every few minutes and advanced by real time.</summary>
    public Clock Clock { get; init; } = Clock.Create();

    /// <summary>The server's current time (the installed clock's): the catalogue's visibility filters and the player's new records use it.</summary>
    public Func<Task<DateTime>> ServerNow { get; init; } = () => Velmor.Clock.Instance.Now();

    /// <summary>Remote configuration values as text.</summary>
    public IRemoteConfig RemoteConfig { get; init; } = FirebaseManager.Instance;

    /// <summary>How long one web request may take, body included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Song, news and announcement pictures: the download and the decoder.</summary>
    public IPictures Pictures { get; init; } = WebPictures.Instance;

    /// <summary>Shares a play's result.</summary>
    public IShare Share { get; init; } = DesktopShare.Instance;

    /// <summary>Plays the drum, applause, stamp and count-in sounds.</summary>
    public ISoundEffects SoundEffects { get; init; } = SeClips.GetInstance();

    /// <summary>The player's play settings.</summary>
    public PlaySettingsSource PlaySettings { get; init; } = new();
}

/// <summary>Remote configuration values as text.</summary>
public interface IRemoteConfig
{
    /// <summary>The value of <paramref name="key"/>; null where no default or fetched value sets it.</summary>
    string? GetText(string key);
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

/// <summary>Pictures over the game's web client, decoded by the engine.</summary>
sealed class WebPictures : IPictures
{
    public static readonly WebPictures Instance = new();
    public Task<byte[]> Fetch(string url) => Web.GetBytesAsync(url, DownloadKind.Picture);
    public Texture Decode(byte[] bytes, string name) => Texture.Decode(bytes, name);
}
