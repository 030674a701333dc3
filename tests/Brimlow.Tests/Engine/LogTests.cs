/*
 * Checks that log messages reach sinks and the log file, and that trouble in either does not reach
 * the code that logs. A test sends messages through Log and watches a sink, which listens until
 * its handle is disposed, or a stream set by OpenFile or UseStream. One test stream fails on every
 * write, another holds writes back until it is released. Log is static, so each test that sets a
 * stream detaches it with UseStream(null) in a finally block.
 */
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class LogTests
{
    [Fact]
    public void LogSinkSeesMessages()
    {
        var seen = new List<string>();
        // The using covers this single statement, so the sink is gone before "after" is logged.
        using (Log.AddSink((_, m) => seen.Add(m))) Log.Warning("hello");
        Log.Warning("after");
        Assert.Equal(new[] { "hello" }, seen);
    }

    /// <summary>
    /// Throws the given exception from Write, Flush and even Dispose, so code that closes the
    /// stream after a fault meets the same fault again.
    /// </summary>
    sealed class FailingStream(Exception fault) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() => throw fault;
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw fault;
        protected override void Dispose(bool disposing) => throw fault;
    }

    /// <summary>
    /// Each name picks a branch in the test: "full" opens a device file, "io" and "disposed" choose
    /// the exception that FailingStream throws.
    /// </summary>
    public static TheoryData<string> Faults => new() { "full", "io", "disposed" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingLogFileDropsLinesAndNeverThrows(string kind)
    {
        var seen = new List<string>();
        try
        {
            if (kind == "full") Log.OpenFile("/dev/full"); // a real device that answers every write with ENOSPC
            else Log.UseStream(new FailingStream(kind == "io"
                ? new IOException("No space left on device")
                : new ObjectDisposedException("log")));
            using (Log.AddSink((_, m) => { lock (seen) seen.Add(m); }))
            {
                Log.Info("one");
                Log.Error("two");
                Log.Exception(new InvalidOperationException("three"));
            }
            // DroppedLines is static and not reset here, so it can only be compared from below:
            // three calls, at least three lines lost.
            Assert.True(Log.DroppedLines >= 3);
            Assert.Equal(3, seen.Count(m => m is "one" or "two" || m.Contains("three")));
        }
        finally { Log.UseStream(null); }
    }

    [Fact]
    public void AThrowingSinkDoesNotStopLoggingOrReachTheCaller()
    {
        var seen = new List<string>();
        // The failing sink is added first, and the second must still get the message although the
        // first threw.
        using (Log.AddSink((_, _) => throw new IOException("observer broke")))
        using (Log.AddSink((_, m) => { lock (seen) seen.Add(m); }))
            Log.Warning("still here");
        Assert.Contains("still here", seen);
    }

    [Fact]
    public void TheLogFileGetsEveryLineOnce()
    {
        // The folder does not exist yet, so OpenFile has to create it along with the file.
        string path = Path.Combine(Path.GetTempPath(), "brimlow-log-" + Guid.NewGuid().ToString("N"), "x.log");
        try
        {
            Log.OpenFile(path);
            Log.Info("日本語 line");
            // The file is read straight after this call, so detaching must have written out the
            // waiting lines before it returns.
            Log.UseStream(null);
            string text = File.ReadAllText(path);
            // The text before "[INFO]" is ignored. The split is at '\n' alone, so a carriage
            // return at the end of the line would break the match.
            Assert.Single(text.Split('\n'), l => l.EndsWith("[INFO] 日本語 line", StringComparison.Ordinal));
        }
        finally
        {
            Log.UseStream(null);
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>A file whose writes wait until the test lets them through, as a stalled disk does.</summary>
    sealed class StalledStream : Stream
    {
        /// <summary>
        /// Once set it stays set, so a single Set releases the waiting write and all later ones.
        /// </summary>
        public readonly ManualResetEventSlim Go = new(false);
        public readonly MemoryStream Written = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            Go.Wait();
            lock (Written) Written.Write(buffer, offset, count);
        }
    }

    [Fact]
    public async Task ALoggingThreadNeverWaitsForAStalledFileAndTheLinesFollowInOrder()
    {
        var file = new StalledStream();
        try
        {
            Log.UseStream(file);
            // On another thread, so a log call that waited on the file would show as a task that never ends.
            var logging = Task.Run(() =>
            {
                for (int i = 0; i < 50; i++) Log.Info("line " + i);
            });
            // WhenAny returns whichever task ends first. If logging blocked, that would be the
            // delay, and the test would fail after 30 seconds instead of hanging.
            Assert.Same(logging, await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(30))));
            // Nothing has got through yet, so all fifty calls returned while the stream was still
            // closed to writes.
            Assert.Equal(0, file.Written.Length);
            file.Go.Set();
            Assert.True(Log.Flush(TimeSpan.FromSeconds(30)));
            string text;
            lock (file.Written) text = System.Text.Encoding.UTF8.GetString(file.Written.ToArray());
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => "line " + i), lines.Where(l => l.StartsWith("line ", StringComparison.Ordinal)));
        }
        finally
        {
            // Needed when a check fails before the first Set: a write would otherwise wait
            // forever. Setting it twice does no harm.
            file.Go.Set();
            Log.UseStream(null);
        }
    }
}
