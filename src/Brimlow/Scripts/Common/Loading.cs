using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Common;

/// <summary>
/// A full-screen overlay placed at the root of the current scene while a long step runs. Starts and stops
/// follow the order they were called in: a stop that comes while the template is still loading keeps the
/// overlay from appearing, a start after it wins again, and starts while one is loading share it.
/// </summary>
public abstract class ScreenOverlay
{
    // numbers this overlay's starts and stops in the order they were called
    long _sequence;
    protected SynchronizationContext? _context;
    protected GameObject? _loadingInstance;
    protected Text? _text;
    Task? _starting;
    long _lastStart, _lastStop;

    protected ScreenOverlay() => EngineLoop.Resetting += Forget;

    protected abstract string TemplatePath { get; }
    /// <summary>Overlays lie above the screens and their dialogs.</summary>
    public const int SortingOrder = 20000;

    /// <summary>Shown, and still in a loaded scene (unloading the scene removes it).</summary>
    public bool IsShown => _loadingInstance is { IsDestroyed: false, Scene.IsLoaded: true };
    public GameObject? Instance => IsShown ? _loadingInstance : null;

    /// <summary>Shows the overlay; completes when it is shown (at once when it already is).</summary>
    public Task Start()
    {
        _lastStart = Interlocked.Increment(ref _sequence);
        if (IsShown) return Task.CompletedTask;
        return _starting ??= Show();
    }

    async Task Show()
    {
        try
        {
            _context = SynchronizationContext.Current ?? MainThread.Context;
            var template = await Resources.LoadTemplateAsync(TemplatePath);
            if (template == null)
            {
                Log.Error("Prefab Resources load failed(" + TemplatePath + ")");
                throw new InvalidOperationException("Prefab Resources load failed(" + TemplatePath + ")");
            }
            if (_lastStop > _lastStart) return; // stopped while loading: stay hidden
            if (IsShown) return;
            var instance = template.Instantiate(null);
            if (instance.GetComponent<SortingOrder>() == null) instance.AddComponent(new SortingOrder { Order = SortingOrder });
            _loadingInstance = instance;
            _text = instance.Find("Text")?.GetComponent<Text>();
        }
        finally { _starting = null; }
    }

    /// <summary>Removes the overlay at the main thread's next turn; may be called from any thread.</summary>
    public void Stop() => PostRemove(Interlocked.Increment(ref _sequence));

    protected void PostRemove(long stopSequence)
    {
        var context = _context ?? MainThread.Context;
        context.Post(_ => Remove(stopSequence), null);
    }

    void Remove(long stopSequence)
    {
        if (stopSequence < _lastStart) return; // a later start wins
        _lastStop = Math.Max(_lastStop, stopSequence);
        if (!IsShown) return;
        GameObject.Destroy(_loadingInstance);
        _loadingInstance = null;
        _text = null;
    }

    public void SetText(string text)
    {
        if (_text != null) _text.Value = text;
    }

    /// <summary>A new engine run: the old overlay and queue are gone.</summary>
    void Forget()
    {
        _context = null;
        _loadingInstance = null;
        _text = null;
        _starting = null;
        _lastStart = _lastStop = 0;
    }
}

/// <summary>The app's one loading overlay.</summary>
public sealed class Loading : ScreenOverlay
{
    public const string Path = "Prefabs/Common/Loading";
    static Loading _loading => GameServices.Current.LoadingOverlay.Get(static () => new Loading());
    Loading() { }
    public static Loading GetInstance() => _loading;
    protected override string TemplatePath => Path;
}

/// <summary>An overlay of tips that stays at least <see cref="_continueMSec"/> once started.</summary>
public sealed class Tips : ScreenOverlay
{
    public const string Path = "Prefabs/Common/Tips";
    static Tips _tips => GameServices.Current.TipsOverlay.Get(static () => new Tips());
    readonly int _continueMSec = 2000;
    double _startMsec;
    Tips() { }
    public static Tips GetInstance() => _tips;
    protected override string TemplatePath => Path;

    public new Task Start()
    {
        _startMsec = Time.RealtimeSinceStartup * 1000;
        return base.Start();
    }

    /// <summary>Waits for the rest of the minimum display time, then removes the overlay.</summary>
    public new async Task Stop()
    {
        double left = _continueMSec - (Time.RealtimeSinceStartup * 1000 - _startMsec);
        if (left > 0) await EngineTask.Delay((int)Math.Ceiling(left));
        base.Stop();
    }
}
