/*
 * Checks that a log sink receives messages until its registration is disposed, and none
 * afterwards.
 */
namespace Brimlow.Tests;

public class SmokeTests
{
    [Fact]
    public void LogSinkSeesMessages()
    {
        var seen = new List<string>();
        using (Engine.Log.AddSink((_, m) => seen.Add(m))) Engine.Log.Warning("hello");
        Engine.Log.Warning("after");
        Assert.Equal(new[] { "hello" }, seen);
    }
}
