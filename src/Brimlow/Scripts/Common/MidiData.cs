using System.Buffers.Binary;
using NAudio.Midi;

namespace Velmor;

/// <summary>The key signature in force: tonic on the circle of fifths (−6..5) and scale (0 major, 1 minor).</summary>
public struct KeyInfo
{
    public int key;
    public int scale;

    public KeyInfo(int key, int scale)
    {
        this.key = key;
        this.scale = scale;
    }
}

/// <summary>
/// A chart: a standard MIDI file read into tracks and notes with their times in milliseconds. NAudio reads
/// the chunks and pairs the notes; the tempo map and every tick ↔ time conversion are our own.
/// </summary>
public sealed partial class MidiData
{
    public MidiFile MidiFile { get; }
    /// <summary>The MIDI file the chart was read from.</summary>
    public byte[] Bytes { get; }
    public List<Track> tracks { get; } = new();
    public TempoMap _tempoMap { get; set; }
    public int transpose;

    TempoMap _fileTempoMap;
    Note[]? _allNotes;

    /// <summary>Reads a chart. Throws <see cref="InvalidDataException"/> when the bytes are not a usable MIDI file.</summary>
    public MidiData(byte[] bindata, float speed)
    {
        ArgumentNullException.ThrowIfNull(bindata);
        int declaredTracks = MidiFileCheck.Validate(bindata);
        Bytes = bindata;
        try
        {
            MidiFile = new MidiFile(new MemoryStream(bindata, writable: false), false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new InvalidDataException("chart MIDI could not be read: " + e.Message, e);
        }
        if (MidiFile.Events.Tracks != declaredTracks)
            throw new InvalidDataException($"chart MIDI holds {MidiFile.Events.Tracks} tracks but its header declares {declaredTracks}");

        var changes = new List<(long, long)>();
        for (int i = 0; i < MidiFile.Events.Tracks; i++)
        {
            var events = MidiFile.Events[i];
            if (events.Count == 0 || !MidiEvent.IsEndTrack(events[^1]))
                throw new InvalidDataException($"chart MIDI track {i} does not end with an end-of-track event");
            foreach (var e in events)
                if (e is TempoEvent t) changes.Add((t.AbsoluteTime, t.MicrosecondsPerQuarterNote));
            tracks.Add(new Track(this, events, i != 10));
        }
        _fileTempoMap = new TempoMap(MidiFile.DeltaTicksPerQuarterNote, changes);
        _tempoMap = _fileTempoMap;
        this.speed = speed;
        transpose = 0;
        Apply();
    }

    /// <summary>Rebuilds the tempo map with every tempo multiplied by the value.</summary>
    public double speed
    {
        set
        {
            _fileTempoMap = _fileTempoMap.Scaled(value);
            _tempoMap = _fileTempoMap;
        }
    }

    /// <summary>Recomputes every note's times from the tempo map.</summary>
    public void Apply()
    {
        foreach (var t in tracks) t.Apply();
        _allNotes = null;
    }

    public Track GetTrack(int track)
    {
        if (track < 0 || track >= tracks.Count)
            throw new ArgumentOutOfRangeException(nameof(track), track, $"the chart has {tracks.Count} tracks");
        return tracks[track];
    }

    public long TickToMsec(long tick) => _tempoMap.TickToMilliseconds(tick);

    public long MSecToTick(int msec)
    {
        if (msec < 0) throw new ArgumentOutOfRangeException(nameof(msec), msec, "a time cannot be negative");
        return _tempoMap.MicrosecondsToTick(msec * 1000L);
    }

    /// <summary>The latest end over all notes; 0 without notes.</summary>
    public long lengthMsec
    {
        get
        {
            long max = 0;
            foreach (var t in tracks)
                foreach (var n in t._notes)
                    max = Math.Max(max, n.msecEnd);
            return max;
        }
    }

    /// <summary>Every note of every track by start time (a new array each call).</summary>
    public Note[] allNotes
    {
        get
        {
            _allNotes ??= tracks.SelectMany(t => t._notes).OrderBy(n => n.msecStart).ToArray();
            return (Note[])_allNotes.Clone();
        }
    }

    /// <summary>Of each track's last-starting note, the one that ends latest (the earlier track on a tie).</summary>
    public Note? GetLastNote()
    {
        Note? best = null;
        long bestEnd = 0;
        foreach (var t in tracks)
        {
            if (t._notes.Count == 0) continue;
            var last = t._notes[^1];
            if (last.msecEnd > bestEnd)
            {
                best = last;
                bestEnd = last.msecEnd;
            }
        }
        return best;
    }

    /// <summary>Swaps lanes 0↔3 and 1↔2 and drops the octave; any other pitch class becomes lane 0.</summary>
    public void MirrorAllNotesKey(bool isMirror)
    {
        if (!isMirror) return;
        foreach (var t in tracks)
            foreach (var n in t._notes)
            {
                int k = n.key % 12;
                n.key = k is >= 0 and <= 3 ? 3 - k : 0;
            }
    }

    public static int CircleToKey(int circle) => circle % 12 * 7 % 12;

    public static int KeyToCircle(int key)
    {
        int a = key % 12 * 7 % 12;
        if (a >= 6) return a - 12;
        if (a <= -7) return a + 12;
        return a;
    }

    /// <summary>The solfège name of a key under a key signature (the note printer's names).</summary>
    public static string KeyToNote(int key, KeyInfo keyInfo)
    {
        int p = key % 12;
        int k = keyInfo.key;
        bool minor = keyInfo.scale == 1;
        return p switch
        {
            0 => k < 2 ? "ド" : "ド♮",
            1 => k > -2 ? "ド#" : "レb",
            2 => k >= -3 && k <= 4 ? "レ" : "レ♮",
            3 => k > 2 || (minor && k is 1 or 2) ? "レ#" : "ミb",
            4 => k > -2 ? "ミ" : "ミ♮",
            5 => k < 1 ? "ファ" : "ファ♮",
            6 => k > -3 ? "ファ#" : "ソb",
            7 => k >= -4 && k <= 2 ? "ソ" : "ソ♮",
            8 => k > 1 || (minor && k is 0 or 1) ? "ソ#" : "ラb",
            9 => k >= -2 && k <= 4 ? "ラ" : "ラ♮",
            10 => k > 3 || (minor && k is 2 or 3) ? "ラ#" : "シb",
            11 => k >= 0 ? "シ" : "シ♮",
            _ => "",
        };
    }

    /// <summary>One track chunk: its notes and the events the play reads.</summary>
    public sealed class Track
    {
        internal readonly List<ControlChangeEvent> _controlChangeEvents = new();
        internal readonly bool _isTranspose;
        internal readonly List<KeySignatureEvent> _keySignatureEvents = new();
        internal readonly List<TextEvent> _markerEvents = new();
        internal readonly List<Note> _notes = new();
        internal readonly List<TimeSignatureEvent> _timeSignatureEvents = new();
        internal readonly IList<MidiEvent> _trackChunk;

        public MidiData midiData { get; }

        internal Track(MidiData owner, IList<MidiEvent> chunk, bool isTranspose)
        {
            midiData = owner;
            _trackChunk = chunk;
            _isTranspose = isTranspose;
            foreach (var e in chunk)
            {
                // NAudio keeps absolute ticks on every event; the copies stay independent of the file's own
                switch (e)
                {
                    case TextEvent m when m.MetaEventType == MetaEventType.Marker: _markerEvents.Add((TextEvent)m.Clone()); break;
                    case TimeSignatureEvent ts: _timeSignatureEvents.Add((TimeSignatureEvent)ts.Clone()); break;
                    case KeySignatureEvent ks: _keySignatureEvents.Add((KeySignatureEvent)ks.Clone()); break;
                    case ControlChangeEvent cc: _controlChangeEvents.Add((ControlChangeEvent)cc.Clone()); break;
                }
            }
            // Only paired note-ons with a velocity make notes: a note-on of velocity 0 is a note-off,
            // and a note-on that is never released has no length to play.
            foreach (var e in chunk)
                if (e is NoteOnEvent on && on.Velocity > 0 && on.OffEvent != null)
                    _notes.Add(new Note(this, on));
        }

        public Note[] notes => _notes.ToArray();

        public int transpose => _isTranspose ? midiData.transpose : 0;

        public int volume
        {
            get
            {
                foreach (var cc in _controlChangeEvents)
                    if ((int)cc.Controller == 7) return cc.ControllerValue;
                return 127;
            }
        }

        public void Apply()
        {
            foreach (var n in _notes) n.Apply();
        }

        /// <summary>Times of the markers named exactly so, in event order.</summary>
        public long[] GetMarkerMsec(string makerName)
        {
            var result = new List<long>();
            foreach (var m in _markerEvents)
                if (string.Equals(m.Text, makerName, StringComparison.Ordinal))
                    result.Add(midiData.TickToMsec(m.AbsoluteTime));
            return result.ToArray();
        }

        public KeyInfo GetKeyInfo(long msec)
        {
            var info = new KeyInfo(0, 0);
            foreach (var ks in _keySignatureEvents)
            {
                if (midiData.TickToMsec(ks.AbsoluteTime) > msec) continue;
                info.key = KeyToCircle((transpose + CircleToKey(ks.SharpsFlats)) % 12);
                info.scale = ks.MajorMinor;
            }
            return info;
        }

        /// <summary>Lowest and highest key of the notes starting in [start, end]; a negative end is open.</summary>
        public (int, int) GetMinMaxKey(long start, long end)
        {
            int min = -1, max = -1;
            foreach (var n in _notes)
            {
                if (n.msecStart < start || (end >= 0 && n.msecStart > end)) continue;
                int k = n.key;
                if (min < 0 || k < min) min = k;
                if (max < 0 || k > max) max = k;
            }
            return (min, max);
        }

        public List<TimeSignatureEvent> GetTimeSignatureEvents() => _timeSignatureEvents;
    }

    /// <summary>One playable note.</summary>
    public sealed class Note
    {
        internal readonly Track _track;
        internal int _key;
        public long msecStart;
        public long msecDuration;
        public NoteOnEvent midiNote { get; }
        public long duration;
        public long velocity;

        internal Note(Track track, NoteOnEvent on)
        {
            _track = track;
            midiNote = on;
            _key = on.NoteNumber - 12;
            duration = on.NoteLength;
            velocity = on.Velocity;
        }

        public int key
        {
            get => _key + _track.transpose;
            set => _key = value;
        }

        public long msecEnd => msecStart + msecDuration;

        public long startTick => midiNote.AbsoluteTime;

        public KeyInfo keyInfo => _track.midiData.GetTrack(0).GetKeyInfo(msecStart);

        public bool isBlackKey => (key % 12) is 1 or 3 or 6 or 8 or 10;

        public void Apply()
        {
            var map = _track.midiData._tempoMap;
            long start = midiNote.AbsoluteTime;
            msecStart = map.TickToMilliseconds(start);
            msecDuration = map.TickToMilliseconds(start + duration) - msecStart;
        }
    }

    /// <summary>Checks the chunk layout before the reader sees it, so broken files fail with a clear reason.</summary>
    static class MidiFileCheck
    {
        public static int Validate(ReadOnlySpan<byte> data)
        {
            if (data.Length < 8 || !data[..4].SequenceEqual("MThd"u8))
                throw new InvalidDataException("chart is not a MIDI file: the header chunk \"MThd\" is missing");
            uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            if (headerLength < 6) throw new InvalidDataException($"chart MIDI header length {headerLength} is too short (6 expected)");
            if (data.Length < 8 + 6 || headerLength > data.Length - 8) throw new InvalidDataException("chart MIDI header is truncated");
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[8..]);
            int trackCount = BinaryPrimitives.ReadUInt16BigEndian(data[10..]);
            int division = BinaryPrimitives.ReadUInt16BigEndian(data[12..]);
            if (format > 2) throw new InvalidDataException($"chart MIDI format {format} is not 0, 1 or 2");
            if ((division & 0x8000) != 0)
                throw new InvalidDataException("chart MIDI uses SMPTE time division; only ticks per quarter note are supported");
            if (division == 0) throw new InvalidDataException("chart MIDI time division is 0 ticks per quarter note");

            long pos = 8 + headerLength;
            for (int i = 0; i < trackCount; i++)
            {
                if (pos + 8 > data.Length)
                    throw new InvalidDataException($"chart MIDI is truncated: track {i} of {trackCount} is missing");
                var id = data.Slice((int)pos, 4);
                if (!id.SequenceEqual("MTrk"u8))
                    throw new InvalidDataException($"chart MIDI chunk at byte {pos} is \"{Printable(id)}\", a track chunk \"MTrk\" was expected");
                uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(pos + 4)..]);
                if (length > data.Length - pos - 8)
                    throw new InvalidDataException($"chart MIDI track {i} is truncated: it declares {length} bytes, {data.Length - pos - 8} remain");
                pos += 8 + length;
            }
            return trackCount;
        }

        static string Printable(ReadOnlySpan<byte> id)
        {
            var chars = new char[id.Length];
            for (int i = 0; i < id.Length; i++) chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
            return new string(chars);
        }
    }
}
