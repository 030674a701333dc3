namespace Brimlow.Audio;

/// <summary>
/// Where the audio library reports problems and notes. The host points these at its own log.
/// </summary>
/// <remarks>
/// Nothing on the mixer thread may write to a console or a file, or allocate: what it reports goes into a
/// fixed ring (a constant text, or a format with one number) and reaches the host from a delivery thread of
/// the library, or from the next report made on any other thread, in the order made. A full ring drops the
/// newest report and counts it.
/// </remarks>
public static class AudioLog
{
    /// <summary>Receives warnings and errors; defaults to standard error.</summary>
    public static Action<string> Warning { get; set; } = m => Console.Error.WriteLine("[audio] " + m);

    /// <summary>Receives notes worth a line in the log; defaults to nowhere.</summary>
    public static Action<string> Information { get; set; } = _ => { };

    const int Capacity = 256;

    struct Entry
    {
        public bool IsWarning;
        public bool HasValue;
        public string Text;
        public long Value;
    }

    struct Cell
    {
        public long Sequence;
        public Entry Entry;
    }

    static readonly Cell[] Ring = CreateRing();
    static long _enqueueAt, _dequeueAt;
    static int _dropped;
    static readonly object DeliveryGate = new();
    static Thread? _delivery;

    [ThreadStatic] static bool t_queueOnly;

    static Cell[] CreateRing()
    {
        var ring = new Cell[Capacity];
        for (int i = 0; i < ring.Length; i++) ring[i].Sequence = i;
        return ring;
    }

    /// <summary>Reports made on the calling thread from now on only queue (the mixer thread).</summary>
    internal static void QueueOnlyOnThisThread() => t_queueOnly = true;

    /// <summary>Reports dropped so far because the ring was full.</summary>
    public static int Dropped => Volatile.Read(ref _dropped);

    internal static void Warn(string message) => Post(new Entry { IsWarning = true, Text = message });

    /// <summary>A warning whose <paramref name="format"/> takes <paramref name="value"/> as {0} when it is delivered.</summary>
    internal static void Warn(string format, long value) => Post(new Entry { IsWarning = true, Text = format, Value = value, HasValue = true });

    internal static void Note(string message) => Post(new Entry { Text = message });

    static void Post(in Entry e)
    {
        if (!TryEnqueue(e)) Interlocked.Increment(ref _dropped);
        if (!t_queueOnly) Flush();
    }

    /// <summary>Hands every queued report to the host now, on the calling thread (hosts at exit, tests).</summary>
    public static void Flush()
    {
        if (t_queueOnly) return;
        lock (DeliveryGate)
        {
            while (TryDequeue(out var e))
            {
                string text = e.HasValue ? string.Format(System.Globalization.CultureInfo.InvariantCulture, e.Text, e.Value) : e.Text;
                Send(e.IsWarning ? Warning : Information, text);
            }
            int dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) Send(Warning, $"{dropped} audio reports were dropped (the report queue was full)");
        }
    }

    /// <summary>Starts the thread that delivers what the mixer queues (once per process).</summary>
    internal static void StartDelivery()
    {
        if (Volatile.Read(ref _delivery) != null) return;
        lock (DeliveryGate)
        {
            if (_delivery != null) return;
            _delivery = new Thread(() =>
            {
                while (true)
                {
                    Thread.Sleep(100);
                    if (Volatile.Read(ref _dequeueAt) != Volatile.Read(ref _enqueueAt) || Dropped > 0) Flush();
                }
            }) { IsBackground = true, Name = "audio log" };
            _delivery.Start();
        }
    }

    static void Send(Action<string> to, string message)
    {
        try { to(message); }
        catch { /* a broken log must never take the audio down */ }
    }

    // A bounded ring for any number of threads on either side; a cell's sequence says whose turn it is.
    static bool TryEnqueue(in Entry e)
    {
        long pos = Volatile.Read(ref _enqueueAt);
        while (true)
        {
            ref var cell = ref Ring[pos & (Capacity - 1)];
            long diff = Volatile.Read(ref cell.Sequence) - pos;
            if (diff == 0)
            {
                long seen = Interlocked.CompareExchange(ref _enqueueAt, pos + 1, pos);
                if (seen == pos)
                {
                    cell.Entry = e;
                    Volatile.Write(ref cell.Sequence, pos + 1);
                    return true;
                }
                pos = seen;
            }
            else if (diff < 0) return false;
            else pos = Volatile.Read(ref _enqueueAt);
        }
    }

    static bool TryDequeue(out Entry e)
    {
        long pos = Volatile.Read(ref _dequeueAt);
        while (true)
        {
            ref var cell = ref Ring[pos & (Capacity - 1)];
            long diff = Volatile.Read(ref cell.Sequence) - (pos + 1);
            if (diff == 0)
            {
                long seen = Interlocked.CompareExchange(ref _dequeueAt, pos + 1, pos);
                if (seen == pos)
                {
                    e = cell.Entry;
                    cell.Entry = default;
                    Volatile.Write(ref cell.Sequence, pos + Capacity);
                    return true;
                }
                pos = seen;
            }
            else if (diff < 0)
            {
                e = default;
                return false;
            }
            else pos = Volatile.Read(ref _dequeueAt);
        }
    }
}
