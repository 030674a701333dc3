using System.Collections.Concurrent;

namespace Brimlow.Services.Functions;

/// <summary>
/// Functions answered on this machine. It knows "now" in "asia-northeast1": the system's UTC in Unix
/// milliseconds plus a configurable offset. Tests register more functions or make calls fail.
/// </summary>
public sealed class LocalCloudFunctions : ICloudFunctions
{
    public const string ServerTimeRegion = "asia-northeast1";
    public const string ServerTimeFunction = "now";

    readonly ConcurrentDictionary<(string Region, string Name), Func<object?, object?>> _functions = new();
    readonly Func<long> _offsetMs;
    readonly Func<DateTimeOffset> _utcNow;
    int _calls;

    public LocalCloudFunctions(Func<long>? offsetMs = null, Func<DateTimeOffset>? utcNow = null)
    {
        _offsetMs = offsetMs ?? (() => 0);
        _utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
        Register(ServerTimeRegion, ServerTimeFunction, _ => _utcNow().ToUnixTimeMilliseconds() + _offsetMs());
    }

    /// <summary>When set, each call asks it first; an exception it returns is what the call fails with.</summary>
    public Func<string, Exception?>? Failure { get; set; }

    /// <summary>Calls made so far, failed ones included.</summary>
    public int Calls => Volatile.Read(ref _calls);

    public void Register(string region, string name, Func<object?, object?> function) => _functions[(region, name)] = function;

    public async Task<CloudFunctionResult> CallAsync(string region, string name, object? data = null, CancellationToken cancel = default)
    {
        Interlocked.Increment(ref _calls);
        // answer later, never inline, as a remote call would
        await Task.Yield();
        cancel.ThrowIfCancellationRequested();
        if (Failure?.Invoke(name) is { } failure) throw failure;
        if (!_functions.TryGetValue((region, name), out var function))
            throw new CloudFunctionException("NOT_FOUND", $"no function '{name}' in region '{region}'");
        return new CloudFunctionResult(function(data));
    }
}
