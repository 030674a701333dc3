namespace Brimlow.Services.Functions;

/// <summary>What a callable function answered.</summary>
public sealed record CloudFunctionResult(object? Data);

/// <summary>A call that the function (or the transport to it) refused; <see cref="Code"/> names the kind.</summary>
public sealed class CloudFunctionException(string code, string message, Exception? inner = null)
    : Exception($"{code}: {message}", inner)
{
    public string Code { get; } = code;
}

/// <summary>Calls a named function in a region and reads its result.</summary>
public interface ICloudFunctions
{
    Task<CloudFunctionResult> CallAsync(string region, string name, object? data = null, CancellationToken cancel = default);
}

/// <summary>The process-wide functions client.</summary>
public static class CloudFunctions
{
    static ICloudFunctions? _instance;

    public static bool IsSet => _instance != null;

    /// <summary>The client in use; a local one (no offset) until something else is set.</summary>
    public static ICloudFunctions Instance
    {
        get => _instance ??= new LocalCloudFunctions();
        set => _instance = value;
    }
}
