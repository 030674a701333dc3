using Brimlow.Engine;

namespace Brimlow.Services.Cloud;

/// <summary>Where the local cloud keeps its data.</summary>
/// <param name="DataFolder">Shared by every device profile on the machine: documents, accounts, remote configuration, analytics.</param>
/// <param name="ProfileFolder">This device profile's own folder: the signed-in account.</param>
public sealed record CloudOptions(string DataFolder, string ProfileFolder, string ProfileName)
{
    public static CloudOptions FromSettings()
    {
        var data = DataFolderSettings.Current;
        return new(data.DataFolder, data.ProfileFolder, data.Profile);
    }

    public string DatabasePath => Path.Combine(DataFolder, "cloud.db");
}

public enum DependencyStatus { Available }

/// <summary>
/// The local stand-in for the cloud backend: document database, accounts, remote configuration, push messaging and
/// analytics. Every asynchronous result is delivered through the poster given at creation (the main thread).
/// </summary>
public sealed class CloudBackend : IDisposable
{
    static CloudBackend? _default;
    static readonly object DefaultGate = new();

    readonly CloudStoreFile _file;
    readonly Action<Action> _post;

    /// <summary>Opens (or creates) the store; a store that cannot be opened fails here with <see cref="CloudStoreException"/>.</summary>
    public CloudBackend(CloudOptions options, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(options);
        _post = post ?? throw new ArgumentNullException(nameof(post));
        Options = options;
        _file = CloudStoreFile.Open(options.DatabasePath, CloudAuth.SessionAccount(options.ProfileFolder));
        try
        {
            Database = new CloudDatabase(_file, post);
            Auth = new CloudAuth(_file, post, options.ProfileFolder);
            RemoteConfig = new RemoteConfig(post, options.DataFolder);
            Messaging = new PushMessaging(post);
            Analytics = new CloudAnalytics(options.DataFolder, options.ProfileName);
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public CloudBackend(CloudOptions options, SynchronizationContext mainThread)
        : this(options, PosterFor(mainThread)) { }

    public static Action<Action> PosterFor(SynchronizationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return a => context.Post(static s => ((Action)s!)(), a);
    }

    public CloudOptions Options { get; }
    public CloudDatabase Database { get; }
    public CloudAuth Auth { get; }
    public RemoteConfig RemoteConfig { get; }
    public PushMessaging Messaging { get; }
    public CloudAnalytics Analytics { get; }

    /// <summary>The services' start-up check; on the desktop everything is always there.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        _post(() => tcs.SetResult(DependencyStatus.Available));
        return tcs.Task;
    }

    /// <summary>
    /// The process's backend: the one set with <see cref="SetDefault"/>, or else one opened from the settings on first
    /// use, delivering its results on the engine's main thread.
    /// </summary>
    public static CloudBackend Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default != null) return _default;
                try
                {
                    _default = new CloudBackend(CloudOptions.FromSettings(), MainThread.Post);
                }
                catch (CloudStoreException e)
                {
                    Log.Error(e.Message);
                    throw;
                }
                Log.Info("local cloud store: " + _default.Options.DatabasePath);
                return _default;
            }
        }
    }

    /// <summary>Replaces the process's backend (hosts and tests); the old one is not disposed.</summary>
    public static void SetDefault(CloudBackend? backend)
    {
        lock (DefaultGate) _default = backend;
    }

    /// <summary>
    /// Finishes the store's queued reads and writes (waiting at most <paramref name="timeout"/>; what is left then is
    /// logged and not done), folds its -wal into the store file and closes it. False when work was cut.
    /// </summary>
    public bool Close(TimeSpan timeout) => _file.Close(timeout);

    /// <summary>Closes the process's backend, if one was opened, as the game exits (see <see cref="Close"/>).</summary>
    public static void CloseDefault()
    {
        CloudBackend? backend;
        lock (DefaultGate)
        {
            backend = _default;
            _default = null;
        }
        if (backend == null) return;
        bool whole = backend.Close(CloudStoreFile.CloseTime);
        Log.Info(whole ? "local cloud store closed" : "local cloud store closed; queued work was cut (see above)");
    }

    /// <summary>Jobs queued to the store so far (tests settle on it).</summary>
    internal long StoreJobsQueued => _file.Enqueued;

    public void Dispose() => _file.Dispose();
}
