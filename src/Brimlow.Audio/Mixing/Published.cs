namespace Brimlow.Audio;

/// <summary>
/// A value one thread writes and any thread reads without a lock: the writer never waits, and a reader that
/// catches a write under way reads again. The mixer hands its state to callers through these.
/// </summary>
internal sealed class Published<T> where T : unmanaged
{
    int _version;   // odd while a write is under way
    T _value;

    /// <summary>Writer only: the value to change in place, until <see cref="EndWrite"/>.</summary>
    public ref T BeginWrite()
    {
        Interlocked.Increment(ref _version);
        return ref _value;
    }

    public void EndWrite() => Interlocked.Increment(ref _version);

    public void Write(in T value)
    {
        BeginWrite() = value;
        EndWrite();
    }

    /// <summary>Writer only: the value as last written, without a copy guard.</summary>
    public ref readonly T Own => ref _value;

    public T Read()
    {
        while (true)
        {
            int before = Volatile.Read(ref _version);
            if ((before & 1) == 0)
            {
                T copy = _value;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _version) == before) return copy;
            }
            Thread.SpinWait(8);
        }
    }
}
