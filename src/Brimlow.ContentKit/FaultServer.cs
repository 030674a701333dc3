using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brimlow.ContentKit;

/// <summary>
/// One canned answer of the <see cref="FaultServer"/>: a status, an announced length (null: none, the body
/// ends when the connection closes) and a body of <paramref name="BodyLength"/> bytes, generated as it is
/// sent, so gigabytes cost no memory. <paramref name="Body"/>, when given, is sent first. <paramref name="Stall"/>
/// keeps the connection open after the body, sending nothing more, until the server stops.
/// </summary>
public sealed record FaultAnswer(int Status, long? AnnouncedLength, long BodyLength, byte[]? Body = null, byte Filler = (byte)'A', bool Stall = false)
{
    public static FaultAnswer Of(byte[] body, int status = 200) => new(status, body.Length, body.Length, body);
}

/// <summary>
/// A deliberately broken HTTP/1.1 server on 127.0.0.1 for fault tests and measurements: it answers each path
/// with what it is told, including bodies longer than they announce and bodies of no announced length.
/// One request per connection.
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, FaultAnswer> _answers = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    long _sent;

    public string BaseUrl { get; }

    /// <summary>Body bytes written so far, over all answers.</summary>
    public long BytesSent => Interlocked.Read(ref _sent);

    public FaultServer()
    {
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = AcceptLoop();
    }

    /// <summary>Sets the answer for a path (such as "/v1/master.json"); other paths get 404.</summary>
    public void Answer(string path, FaultAnswer answer) => _answers[path] = answer;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                var answer = _answers.TryGetValue(path, out var a) ? a : FaultAnswer.Of("not found"u8.ToArray(), 404);
                var head = new StringBuilder($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Error")}\r\n");
                head.Append("Content-Type: application/octet-stream\r\nConnection: close\r\n");
                if (answer.AnnouncedLength is long n) head.Append("Content-Length: ").Append(n).Append("\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);

                long left = answer.BodyLength;
                if (answer.Body is { } body)
                {
                    int first = (int)Math.Min(body.Length, left);
                    await stream.WriteAsync(body.AsMemory(0, first), _stop.Token);
                    left -= first;
                    Interlocked.Add(ref _sent, first);
                }
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, answer.Filler);
                while (left > 0)
                {
                    int k = (int)Math.Min(chunk.Length, left);
                    await stream.WriteAsync(chunk.AsMemory(0, k), _stop.Token);
                    left -= k;
                    Interlocked.Add(ref _sent, k);
                }
                if (answer.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client hung up early: that is what a refusing client does
            }
        }
    }

    /// <summary>Reads the whole request (head and any body, so closing never resets it) and returns its path.</summary>
    static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            head.Append((char)one[0]);
        var lines = head.ToString().Split("\r\n");
        foreach (var line in lines)
        {
            if (!line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) continue;
            long left = long.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var sink = new byte[4096];
            while (left > 0)
            {
                int n = await stream.ReadAsync(sink.AsMemory(0, (int)Math.Min(sink.Length, left)));
                if (n == 0) break;
                left -= n;
            }
        }
        var parts = lines[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : "/";
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { /* stopping */ }
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
