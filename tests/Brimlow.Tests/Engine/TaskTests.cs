/*
 * Checks that awaited engine work comes back to the thread that steps the HeadlessHost, in the
 * expected frame, and that failed, posted, timed-out and cancelled work ends as it should. Each
 * host test starts work, steps frames by hand and then reads what was recorded. The Send test
 * needs no host: it builds its own MainThreadContext and pumps it itself. Time, Log and MainThread
 * are static, so the shared collection keeps these tests from running in parallel with others in
 * it.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class TaskTests
{
    [Fact]
    public void AwaitablesResumeOnTheMainThreadInOrder()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        bool flag = false;

        // The thread check comes before log.Add, so a resume on the wrong thread shows up as a
        // missing entry in the checks below.
        async Task Run(string name, Func<Task> wait)
        {
            await wait();
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            log.Add(name + "@" + Time.FrameCount);
        }

        Run("delay100", () => EngineTask.Delay(100)).Forget();
        Run("frame", () => EngineTask.NextFrame()).Forget();
        Run("frames3", () => EngineTask.DelayFrame(3)).Forget();
        Run("until", () => EngineTask.WaitUntil(() => flag)).Forget();
        // The pool thread finishes at no fixed frame, so only the entry's prefix is checked later.
        Run("threadpool", async () => await Task.Run(() => Thread.Sleep(1))).Forget();

        host.Step();                       // frame 1
        Assert.Contains("frame@1", log);
        host.Frames(2);                    // frames 2, 3
        Assert.Contains("frames3@3", log);
        // Set between steps, so the predicate can first see it true in frame 4.
        flag = true;
        host.Step();                       // frame 4
        Assert.Contains("until@4", log);
        host.RunUntil(() => log.Count == 5, maxSeconds: 5, realTime: true);
        Assert.Contains(log, l => l.StartsWith("delay100@"));
        Assert.Contains(log, l => l.StartsWith("threadpool@"));
        // An entry such as "delay100@7" splits at '@' and yields 7.
        int delayFrame = int.Parse(log.First(l => l.StartsWith("delay100@")).Split('@')[1]);
        Assert.True(Time.RealtimeSinceStartup >= 0.1);
        Assert.True(delayFrame >= 6); // 100 ms at 61 fps is at least 6 frames
    }

    [Fact]
    public void AFailingFireAndForgetTaskIsLogged()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        async Task Fail()
        {
            // Waiting a frame makes the throw happen after Forget has already been handed an
            // unfinished task.
            await EngineTask.NextFrame();
            throw new InvalidOperationException("lost?");
        }
        Fail().Forget();
        host.Frames(2);
        Assert.Contains(errors, e => e.Contains("lost?"));
    }

    [Fact]
    public void PostedWorkRunsNextPumpNeverInline()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        MainThread.Post(() => ran = true);
        Assert.False(ran);
        host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void SendFromAnotherThreadFailsWhenTheMainThreadNeverPumpsAndTheWorkIsDropped()
    {
        var context = new MainThreadContext { SendTimeout = TimeSpan.FromMilliseconds(50) };
        bool ran = false;
        // A thread of its own, while this one (the owner) waits for it: a pool thread could be the owner itself,
        // and Send would then run the work inline.
        Exception? thrown = null;
        var sender = new Thread(() =>
        {
            try { context.Send(_ => ran = true, null); }
            catch (Exception e) { thrown = e; }
        });
        sender.Start();
        sender.Join();
        Assert.IsType<TimeoutException>(thrown);
        // The timed-out entry still sits in the queue; Pump must discard it without running it.
        Assert.Equal(1, context.Pending);
        context.Pump();
        Assert.False(ran);
    }

    [Fact]
    public void CancelledDelayCompletesAsCancelled()
    {
        using var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        // Ten seconds is far longer than two frames, so only the cancellation can end this task.
        var t = EngineTask.Delay(10_000, cts.Token);
        cts.Cancel();
        host.Frames(2);
        Assert.True(t.IsCanceled);
    }
}
