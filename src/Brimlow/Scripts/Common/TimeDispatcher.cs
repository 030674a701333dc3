using Brimlow.Engine;
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Common;

/// <summary>
/// Turns the server time into per-second and per-minute callbacks for a screen: each frame it reads the
/// clock and calls back when the second (or the minute) differs from the previous check.
/// </summary>
public sealed class TimeDispatcher : MonoBehaviour
{
    public delegate void OnTime(DateTime time);

    DateTime? _lastDateTime;
    public OnTime? OnSecond;
    public OnTime? OnMinute;

    // whether the installed services read the time from their own clock (then a fresh answer is read without a task)
    GameServices? _services;
    bool _readsClock;

    protected override void Update()
    {
        var services = GameServices.Current;
        if (!ReferenceEquals(services, _services))
        {
            _services = services;
            // equal delegates: the same method of the same clock
            _readsClock = services.ServerNow.Equals(new Func<Task<DateTime>>(services.Clock.Now));
        }
        if (_readsClock && services.Clock.TryNowAtOnce(out var at))
        {
            Apply(at);
            return;
        }
        Task<DateTime> check;
        try { check = services.ServerNow(); }
        catch (Exception e)
        {
            Log.Warning("time dispatcher: " + e.Message);
            return;
        }
        #pragma warning disable RS0030 // read only once the task has completed successfully, so it never blocks
        if (check.IsCompletedSuccessfully) Apply(check.Result);
        #pragma warning restore RS0030
        else Finish(check).Forget("time dispatcher");
    }

    async Task Finish(Task<DateTime> check)
    {
        DateTime now;
        try { now = await check; }
        catch (Exception e)
        {
            // The hub's date check simply waits for a later second; one failed read is not fatal.
            Log.Warning("time dispatcher: the server time could not be read: " + e.Message);
            return;
        }
        if (!IsDestroyed) Apply(now);
    }

    void Apply(DateTime now)
    {
        var last = _lastDateTime;
        if (last == null || last.Value.Minute != now.Minute) OnMinute?.Invoke(now);
        if (last == null || last.Value.Second != now.Second) OnSecond?.Invoke(now);
        _lastDateTime = now;
    }
}
