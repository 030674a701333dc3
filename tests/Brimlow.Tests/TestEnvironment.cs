/*
 * Redirects the XDG data and config variables to a temp folder as the test assembly loads, before
 * its tests run.
 */
using System.Runtime.CompilerServices;

#pragma warning disable CA2255 // a module initializer is the point here
namespace Brimlow.Tests;

/// <summary>Keeps every test away from the real user's data and settings.</summary>
static class TestEnvironment
{
    /// <summary>
    /// The process id gives test processes running at the same time separate folders.
    /// </summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "brimlow-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
    }
}
