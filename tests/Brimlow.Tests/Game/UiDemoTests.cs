/*
 * Scans the game assembly by reflection for types under Brimlow.Prefabs whose names end in Demo,
 * and checks that each static Install it finds carries Conditional("DEBUG"), which drops the calls
 * from callers built without that symbol.
 */
using System.Diagnostics;
using System.Reflection;

namespace Brimlow.Tests.Game;

/// <summary>The interface demos never run in a release build: each one is installed through a debug-only call.</summary>
public sealed class UiDemoTests
{
    static IEnumerable<Type> Demos() =>
        typeof(Brimlow.Program).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Brimlow.Prefabs", StringComparison.Ordinal) == true && t.Name.EndsWith("Demo", StringComparison.Ordinal));

    [Fact]
    public void EveryDemoInstallIsCompiledOutOfReleaseBuilds()
    {
        var installs = Demos()
            .Select(t => t.GetMethod("Install", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            .OfType<MethodInfo>()
            .ToList();
        // Assert.All passes on an empty list, so this first proves that the scan found something.
        Assert.Contains(installs, m => m.DeclaringType!.Name == "UiDemo");
        Assert.All(installs, m => Assert.True(
            m.GetCustomAttributes<ConditionalAttribute>().Any(c => c.ConditionString == "DEBUG"),
            $"{m.DeclaringType!.FullName}.Install runs in release builds"));
    }
}
