namespace Brimlow.Audio.Analysis;

/// <summary>
/// Measures, from a recording of the mixed output, when each hit sound was heard against the song as heard.
/// The song carries a marker (a short tone in the left channel only) at every whole second, so the left minus
/// the right channel is the song alone and the right channel is the drum sounds alone (they are centred).
/// </summary>
public static class SyncCheck
{
    public const int MarkerEvery = AudioFormat.SampleRate;
    const int MarkerFrames = 441;
    const int MatchFrames = 256;

    /// <summary>A song of silence with a marker at each second, in the left channel only.</summary>
    public static short[] MarkedSong(double seconds)
    {
        long frames = (long)(seconds * AudioFormat.SampleRate);
        var s = new short[frames * 2];
        for (long m = 0; m < frames; m += MarkerEvery)
            for (int i = 0; i < MarkerFrames && m + i < frames; i++)
                s[(m + i) * 2] = (short)(12000 * Math.Cos(2 * Math.PI * 2000 * i / AudioFormat.SampleRate));
        return s;
    }

    /// <summary>Where the song's markers start in the recording (frames), in order.</summary>
    public static List<long> FindMarkers(ReadOnlySpan<short> recording)
    {
        var found = new List<long>();
        long quietSince = -MarkerEvery;
        for (long f = 0; f < recording.Length / 2; f++)
        {
            if (recording[(int)(f * 2)] == recording[(int)(f * 2 + 1)]) continue;
            if (f - quietSince > MarkerFrames * 4) found.Add(f);
            quietSince = f;
        }
        return found;
    }

    public sealed record Expected(long SongFrame, float[] Clip);

    public sealed class Report
    {
        /// <summary>Hit heard minus its note heard, in ms, for each hit found, in note order.</summary>
        public List<double> OffsetsMs { get; } = new();
        /// <summary>The song frame of each offset.</summary>
        public List<long> SongFrames { get; } = new();
        /// <summary>The song frames of the expected sounds not found.</summary>
        public List<long> MissingFrames { get; } = new();
        public int Missing => MissingFrames.Count;
        public int Markers { get; set; }
        /// <summary>Markers heard later (+) or earlier (−) than one second after the previous one: gaps and repeats.</summary>
        public List<(int Marker, long Frames)> Jumps { get; } = new();
        public long SongStart { get; set; } = -1;

        public double Mean => OffsetsMs.Count == 0 ? double.NaN : OffsetsMs.Average();
        public double Spread
        {
            get
            {
                if (OffsetsMs.Count < 2) return 0;
                double m = Mean;
                return Math.Sqrt(OffsetsMs.Sum(v => (v - m) * (v - m)) / (OffsetsMs.Count - 1));
            }
        }

        public string Summary(string label)
        {
            if (OffsetsMs.Count == 0) return $"{label}: no hits found ({Missing} missing)";
            var sorted = OffsetsMs.OrderBy(v => v).ToArray();
            double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
            return $"{label}: {OffsetsMs.Count} hits, mean {Mean:F1} ms, sd {Spread:F1} ms, p95 {p95:F1} ms, min {sorted[0]:F1} ms, max {sorted[^1]:F1} ms, missing {Missing}";
        }

        /// <summary>The report of the hits whose notes lie in [fromFrame, toFrame) of the song.</summary>
        public Report Slice(long fromFrame, long toFrame)
        {
            var r = new Report { SongStart = SongStart, Markers = Markers };
            r.MissingFrames.AddRange(MissingFrames.Where(f => f >= fromFrame && f < toFrame));
            for (int i = 0; i < OffsetsMs.Count; i++)
                if (SongFrames[i] >= fromFrame && SongFrames[i] < toFrame) { r.OffsetsMs.Add(OffsetsMs[i]); r.SongFrames.Add(SongFrames[i]); }
            return r;
        }
    }

    /// <summary>
    /// Finds every expected hit (a drum clip meant to sound at a song frame) in a recording of a marked song.
    /// Each hit is looked for from 30 ms before to 250 ms after its note as heard (or until just before the next note), matched on the clip's start,
    /// then taken out of the recording so that ringing clips do not hide the next ones.
    /// </summary>
    public static Report Analyse(ReadOnlySpan<short> recording, IReadOnlyList<Expected> hits)
    {
        var report = new Report();
        var markers = FindMarkers(recording);
        report.Markers = markers.Count;
        if (markers.Count == 0) { report.MissingFrames.AddRange(hits.Select(h => h.SongFrame)); return report; }
        report.SongStart = markers[0];
        for (int m = 1; m < markers.Count; m++)
        {
            long jump = markers[m] - markers[m - 1] - MarkerEvery;
            if (Math.Abs(jump) > 1) report.Jumps.Add((m, jump));
        }

        int frames = recording.Length / 2;
        var residual = new float[frames];
        for (int f = 0; f < frames; f++) residual[f] = recording[f * 2 + 1];
        // A hit is looked for only up to just before the next note: in a dense chart the next hit's sound would
        // match as well as its own.
        var times = hits.Select(h => h.SongFrame).Distinct().OrderBy(f => f).ToArray();
        foreach (var hit in hits)
        {
            int next = Array.BinarySearch(times, hit.SongFrame) + 1;
            long untilNext = next < times.Length ? times[next] - hit.SongFrame - AudioFormat.MsToFrames(5) : long.MaxValue;
            // The song as heard locally: from the marker at or before the note, so a gap earlier does not count.
            int m = (int)Math.Min(markers.Count - 1, hit.SongFrame / MarkerEvery);
            long heard = markers[m] + (hit.SongFrame - (long)m * MarkerEvery);
            long from = Math.Max(0, heard - AudioFormat.MsToFrames(30)), to = Math.Min(frames - MatchFrames, heard + Math.Min(AudioFormat.MsToFrames(250), untilNext));
            var (at, score) = Match(residual, hit.Clip, from, to);
            if (at < 0 || score < 0.8) { report.MissingFrames.Add(hit.SongFrame); continue; }
            Subtract(residual, hit.Clip, at);
            report.OffsetsMs.Add((at - heard) * 1000.0 / AudioFormat.SampleRate);
            report.SongFrames.Add(hit.SongFrame);
        }
        return report;
    }

    /// <summary>The frame in [from, to] where the clip's start matches best (normalised correlation), with its score.</summary>
    static (long At, double Score) Match(float[] signal, float[] clip, long from, long to)
    {
        int n = Math.Min(MatchFrames, clip.Length);
        double clipNorm = 0;
        for (int j = 0; j < n; j++) clipNorm += clip[j] * (double)clip[j];
        if (clipNorm <= 0) return (-1, 0);
        long best = -1;
        double bestScore = 0;
        for (long k = from; k <= to; k++)
        {
            double dot = 0, energy = 0;
            for (int j = 0; j < n; j++)
            {
                double v = signal[k + j];
                dot += v * clip[j];
                energy += v * v;
            }
            if (energy <= 0) continue;
            double score = dot / Math.Sqrt(clipNorm * energy);
            if (score > bestScore) { bestScore = score; best = k; }
        }
        return (best, bestScore);
    }

    /// <summary>Removes the clip at its fitted level (least squares over its start) from the signal.</summary>
    static void Subtract(float[] signal, float[] clip, long at)
    {
        int n = (int)Math.Min(clip.Length, signal.Length - at);
        double dot = 0, norm = 0;
        for (int j = 0; j < Math.Min(n, 2048); j++)
        {
            dot += signal[at + j] * (double)clip[j];
            norm += clip[j] * (double)clip[j];
        }
        if (norm <= 0) return;
        float gain = (float)(dot / norm);
        for (int j = 0; j < n; j++) signal[at + j] -= gain * clip[j];
    }

    /// <summary>One channel of a decoded stereo clip.</summary>
    public static float[] Mono(ReadOnlySpan<short> stereo)
    {
        var m = new float[stereo.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = stereo[i * 2];
        return m;
    }

    /// <summary>
    /// The interleaved samples of a stereo WAV file's data chunk as 16-bit (16-bit PCM, or 32-bit float as a
    /// library's default recording writes it, clamped to full scale).
    /// </summary>
    public static short[] ReadWav(byte[] file)
    {
        if (file.Length < 12 || file[0] != 'R' || file[8] != 'W') throw new InvalidDataException("not a WAV file");
        int pos = 12;
        int channels = 0, bits = 0, tag = 0;
        while (pos + 8 <= file.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            int size = BitConverter.ToInt32(file, pos + 4);
            if (id == "fmt ")
            {
                tag = BitConverter.ToUInt16(file, pos + 8);
                channels = BitConverter.ToInt16(file, pos + 10);
                bits = BitConverter.ToInt16(file, pos + 22);
                if (tag == 0xFFFE && size >= 26) tag = BitConverter.ToUInt16(file, pos + 32); // the extensible form's sub-format
            }
            else if (id == "data")
            {
                bool pcm16 = tag == 1 && bits == 16, float32 = tag == 3 && bits == 32;
                if (channels != 2 || !(pcm16 || float32)) throw new InvalidDataException($"WAV is {channels} channels of {bits} bits (format {tag}); 16-bit or float stereo expected");
                // A recording cut off before its header was finished declares no size: read to the end.
                int length = size <= 0 || pos + 8 + (long)size > file.Length ? file.Length - pos - 8 : size;
                var samples = new short[length / (bits / 8)];
                if (pcm16)
                {
                    Buffer.BlockCopy(file, pos + 8, samples, 0, samples.Length * 2);
                    return samples;
                }
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = (short)Math.Clamp(BitConverter.ToSingle(file, pos + 8 + i * 4) * 32768f, short.MinValue, short.MaxValue);
                return samples;
            }
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException("WAV has no data chunk");
    }
}
