namespace Brimlow.Audio;

internal enum CommandKind : byte
{
    Play,           // start at A
    ResumeAt,       // continue at A, keeping the current gain
    Stop,           // stop, heard at A
    SetPosition,    // seek to A
    SetLoop,        // Flag: loop [A, B)
    SetVolume,      // F
    Fade,           // to F over A frames
    StopWithFade,   // over A frames
    PlayAt,         // from frame 0 where Anchor plays its frame A, at volume F; ticket B
    Cancel,         // the scheduled start with ticket B
    Destroy,
    Pause,
    Resume,
}

/// <summary>One call from a caller to the mixer.</summary>
internal struct Command
{
    public CommandKind Kind;
    public bool Flag;
    public VoiceCore? Voice;
    public VoiceCore? Anchor;
    public long A, B;
    public float F;
    public int Epoch;   // the voice's report epoch after this call
    public int Seq;     // the voice's call count after this call
    public long Ticks;  // when the call was made
}

/// <summary>
/// A fixed ring from one producer (callers, one at a time) to one consumer (the mixer): neither side ever
/// waits for the other or allocates.
/// </summary>
internal sealed class CommandQueue
{
    readonly Command[] _slots;
    readonly int _mask;
    long _head;     // next slot to take (consumer)
    long _tail;     // next slot to fill (producer)

    public CommandQueue(int capacity)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
        _slots = new Command[capacity];
        _mask = capacity - 1;
    }

    public bool TryEnqueue(in Command c)
    {
        long t = _tail;
        if (t - Volatile.Read(ref _head) >= _slots.Length) return false;
        _slots[t & _mask] = c;
        Volatile.Write(ref _tail, t + 1);
        return true;
    }

    /// <summary>Consumer: when the oldest call waiting was made, or false when none waits.</summary>
    public bool TryPeekTicks(out long ticks)
    {
        long h = _head;
        if (h == Volatile.Read(ref _tail))
        {
            ticks = 0;
            return false;
        }
        ticks = _slots[h & _mask].Ticks;
        return true;
    }

    public bool TryDequeue(out Command c)
    {
        long h = _head;
        if (h == Volatile.Read(ref _tail))
        {
            c = default;
            return false;
        }
        ref var slot = ref _slots[h & _mask];
        c = slot;
        slot = default; // let go of the voices it named
        Volatile.Write(ref _head, h + 1);
        return true;
    }
}
