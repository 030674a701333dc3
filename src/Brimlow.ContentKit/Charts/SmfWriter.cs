/*
 * Builds a standard MIDI file in memory from events given at absolute ticks. SmfWriter keeps the
 * tracks in the order AddTrack made them, and callers fill each SmfTrack through chained calls, in
 * any time order. Bytes come only at ToBytes, which asks each track to sort its events and turn
 * ticks into gaps.
 */
using System.Text;

namespace Brimlow.ContentKit.Charts;

/// <summary>Writes standard MIDI files byte by byte (no running status), so every byte is ours to choose.</summary>
internal sealed class SmfWriter(int division, int format = 1)
{
    readonly List<SmfTrack> _tracks = new();

    public int Division { get; } = division;

    public SmfTrack AddTrack()
    {
        var t = new SmfTrack();
        _tracks.Add(t);
        return t;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        ms.Write("MThd"u8);
        // The header length: the three 16-bit fields that follow take 6 bytes.
        WriteU32(ms, 6);
        WriteU16(ms, format);
        WriteU16(ms, _tracks.Count);
        WriteU16(ms, Division);
        foreach (var t in _tracks)
        {
            byte[] body = t.Encode();
            ms.Write("MTrk"u8);
            WriteU32(ms, (uint)body.Length);
            ms.Write(body);
        }
        return ms.ToArray();
    }

    static void WriteU32(Stream s, uint v)
    {
        s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v);
    }

    static void WriteU16(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v);
    }
}

internal sealed class SmfTrack
{
    // at one tick: releases first, then meta and controllers, then new notes
    readonly List<(long Tick, int Group, int Seq, byte[] Data)> _events = new();

    /// <summary>False leaves out the end-of-track event (for broken-file tests).</summary>
    public bool EndTrack { get; set; } = true;

    /// <summary>
    /// Counts calls to Note only; a bare NoteOn adds nothing. ChartBuilder derives the difficulty
    /// levels from it.
    /// </summary>
    public int NoteCount { get; private set; }

    SmfTrack Add(long tick, int group, params byte[] data)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tick);
        // The list's count so far records insertion order, which breaks ties in Encode.
        _events.Add((tick, group, _events.Count, data));
        return this;
    }

    SmfTrack Meta(long tick, byte type, byte[] payload)
    {
        var d = new List<byte> { 0xFF, type };
        d.AddRange(Vlq(payload.Length));
        d.AddRange(payload);
        return Add(tick, 1, d.ToArray());
    }

    /// <summary>
    /// Three bytes, high first: 500000 (120 BPM) becomes 07 A1 20.
    /// </summary>
    public SmfTrack Tempo(long tick, int microsecondsPerQuarter) =>
        Meta(tick, 0x51, [(byte)(microsecondsPerQuarter >> 16), (byte)(microsecondsPerQuarter >> 8), (byte)microsecondsPerQuarter]);

    /// <summary>
    /// The denominator is given as a power of two: 4 and 2 mean 4/4.
    /// </summary>
    public SmfTrack TimeSignature(long tick, int numerator, int denominatorPower) =>
        Meta(tick, 0x58, [(byte)numerator, (byte)denominatorPower, 24, 8]);

    public SmfTrack KeySignature(long tick, int sharpsFlats, int minor) => Meta(tick, 0x59, [(byte)(sbyte)sharpsFlats, (byte)minor]);

    public SmfTrack Marker(long tick, string text) => Meta(tick, 0x06, Encoding.UTF8.GetBytes(text));

    public SmfTrack Name(string text) => Meta(0, 0x03, Encoding.UTF8.GetBytes(text));

    public SmfTrack ControlChange(long tick, int controller, int value, int channel = 0) =>
        Add(tick, 1, (byte)(0xB0 | channel), (byte)controller, (byte)value);

    public SmfTrack NoteOn(long tick, int number, int velocity, int channel = 0) =>
        Add(tick, 2, (byte)(0x90 | channel), (byte)number, (byte)velocity);

    /// <summary>
    /// Group 0 sorts before new notes, so a repeated pitch is released before it is struck again at
    /// the same tick.
    /// </summary>
    public SmfTrack NoteOff(long tick, int number, int channel = 0) =>
        Add(tick, 0, (byte)(0x80 | channel), (byte)number, 64);

    /// <summary>
    /// The length must be above zero: at equal ticks the release would sort before its own note-on
    /// and leave the note sounding.
    /// </summary>
    public SmfTrack Note(long tick, long length, int number, int velocity = 100, int channel = 0)
    {
        NoteCount++;
        NoteOn(tick, number, velocity, channel);
        return NoteOff(tick + length, number, channel);
    }

    public byte[] Encode()
    {
        var ordered = _events.OrderBy(e => e.Tick).ThenBy(e => e.Group).ThenBy(e => e.Seq).ToList();
        var bytes = new List<byte>();
        long last = 0;
        foreach (var e in ordered)
        {
            bytes.AddRange(Vlq(e.Tick - last));
            bytes.AddRange(e.Data);
            last = e.Tick;
        }
        if (EndTrack) bytes.AddRange([0x00, 0xFF, 0x2F, 0x00]);
        return bytes.ToArray();
    }

    /// <summary>
    /// Seven bits per byte, high group first, with the top bit set on all but the last: 480 becomes
    /// 83 60. The stack reverses the low-first order of the loop, and zero still gives one byte.
    /// </summary>
    static byte[] Vlq(long value)
    {
        if (value < 0 || value > 0x0FFFFFFF) throw new ArgumentOutOfRangeException(nameof(value));
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return stack.ToArray();
    }
}
