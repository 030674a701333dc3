using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services;
using Brimlow.Services.Cloud;
using Brimlow.Services.Functions;

namespace Brimlow.Tests.Game;

/// <summary>
/// A whole game in the headless host for end-to-end tests: a fresh data folder, every process-wide service
/// forgotten, the game's scenes and templates registered. Dispose to clean up.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public Settings Settings { get; private set; } = null!;
    public string DataDir { get; }
    public LocalCloudFunctions Functions { get; private set; } = null!;
    // the game's services of this start, as the game builds them
    IDisposable? _installed;

    public GameWorld(string profile = "phoneA", string? contentHost = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(TestEnvironment.Root, "world-" + Guid.NewGuid().ToString("N"));
        Start(profile, contentHost);
    }

    /// <summary>Starts (again) as a device profile: a new process, as far as the game can tell.</summary>
    public void Start(string profile, string? contentHost = null)
    {
        Host?.Dispose();
        ResetServices();
        _installed?.Dispose();
        _installed = GameServices.Install(Brimlow.Boot.CreateServices());
        Settings = new Settings { Headless = true, Audio = "null", DataDir = DataDir, Profile = profile };
        Settings.Game().ContentHost = contentHost ?? BundledContentServer.Value.BaseUrl;
        Host = new HeadlessHost(Settings);
        Functions = new LocalCloudFunctions(() => Settings.Section<ServiceSettings>().ServerTimeOffsetMs);
        CloudFunctions.Instance = Functions;
        Brimlow.Boot.RegisterScenes();
    }

    /// <summary>
    /// One server over the bundled content for every world: the process-wide embedded host is left to the
    /// tests of the embedded host itself, which point it at trees of their own.
    /// </summary>
    static readonly Lazy<Brimlow.Content.ContentServer> BundledContentServer = new(() =>
        Task.Run(() => Brimlow.Content.ContentServer.StartAsync(Brimlow.Content.EmbeddedContent.DefaultRoot)).GetAwaiter().GetResult());

    static void ResetServices()
    {
        // the game's single objects go with the services installed at each start
        CloudBackend.SetDefault(null);
        // a rig that lent the library an engine of its own has given it back: the game starts it anew
        Velmor.Native.NativeAudioEngine.Initialized = false;
    }

    /// <summary>Runs real-time frames until the condition holds (services answer on other threads).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Host.RunUntil(condition, seconds, realTime: true);

    public T? Find<T>() where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public void Dispose()
    {
        Host?.Dispose();
        ResetServices();
        _installed?.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
