namespace Brimlow.Tests.EngineTests;
using Brimlow.Engine;

[Collection("Engine")]
public class LogTests
{
    [Fact]
    public void LogSinkSeesMessages()
    {
        var seen = new List<string>();
        using (Log.AddSink((_, m) => seen.Add(m))) Log.Warning("hello");
        Log.Warning("after");
        Assert.Equal(new[] { "hello" }, seen);
    }
}
