/*
 * Checks how QuitSignals answers repeated termination signals: false means an ordinary quit, true
 * means end at once. The clock is a function over a local variable, so the test sets exact times
 * without waiting, and a last frame shows that the ordinary quit was requested.
 */
using System.Runtime.InteropServices;
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public sealed class QuitSignalTests
{
    [Theory]
    [InlineData(new[] { 0.0 }, new[] { false })]
    [InlineData(new[] { 0.0, 0.002 }, new[] { false, false })]                // a process group's signal and its forward
    [InlineData(new[] { 0.0, 0.3, 0.999 }, new[] { false, false, false })]
    [InlineData(new[] { 0.0, 1.0 }, new[] { false, true })]                   // the player's second Ctrl+C
    [InlineData(new[] { 0.0, 0.001, 2.5 }, new[] { false, false, true })]
    public void OnlyASignalASecondOrMoreAfterTheFirstEndsTheGameAtOnce(double[] seconds, bool[] atOnce)
    {
        using var host = new HeadlessHost();
        double now = 0;
        var signals = new QuitSignals(() => TimeSpan.FromSeconds(now));
        var answers = new List<bool>();
        foreach (var s in seconds)
        {
            // The clock reads this variable when it is called, so it must be set before Received.
            // A signal at 0.999 seconds still gives false, one at exactly 1.0 gives true.
            now = s;
            answers.Add(signals.Received(PosixSignal.SIGTERM));
        }
        Assert.Equal(atOnce, answers);
        host.Frames(1);
        Assert.True(Application.QuitRequested); // the first asked for the ordinary quit
    }
}
