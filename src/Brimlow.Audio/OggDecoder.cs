using NVorbis;

namespace Brimlow.Audio;

/// <summary>Decodes a whole Ogg Vorbis file into 16-bit interleaved stereo at the engine rate.</summary>
public static class OggDecoder
{
    /// <summary>Decodes <paramref name="data"/>; throws <see cref="AudioDecodeException"/> when it is not Ogg Vorbis.</summary>
    public static short[] Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) throw new AudioDecodeException("not an Ogg Vorbis file (no bytes)");
        unsafe
        {
            fixed (byte* p = data)
            {
                using var stream = new UnmanagedMemoryStream(p, data.Length);
                return Decode(stream, data);
            }
        }
    }

    static short[] Decode(Stream stream, ReadOnlySpan<byte> head)
    {
        // Reject anything without an Ogg capture pattern up front: NVorbis would otherwise scan the whole
        // file and answer with a vague error (an HTML error page saved as .ogg is the usual case).
        if (head.Length < 4 || head[0] != (byte)'O' || head[1] != (byte)'g' || head[2] != (byte)'g' || head[3] != (byte)'S')
            throw new AudioDecodeException($"not an Ogg Vorbis file ({Describe(head)})");

        long expectedFrames = CheckComplete(head);

        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException("not an Ogg Vorbis file: " + e.Message, e);
        }

        using (reader)
        {
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1000 || rate > 384000)
                throw new AudioDecodeException($"unsupported Ogg Vorbis stream ({channels} channels, {rate} Hz)");

            if (rate == AudioFormat.SampleRate)
            {
                // The usual case: decoded in slices straight into the voice's format, no full-length float copies.
                var (direct, decoded) = Guarded(() => ReadAll16(reader, channels));
                CheckLength(decoded, expectedFrames, rate);
                return direct;
            }

            var (pcm, frames) = Guarded(() => ReadAll(reader, channels));
            CheckLength(frames, expectedFrames, rate);
            float[] stereo = ToStereo(pcm, frames, channels);
            (stereo, frames) = Resample(stereo, frames, rate, AudioFormat.SampleRate);
            return ToPcm16(stereo, frames);
        }
    }

    // pages lost or damaged on the way decode to less than the last page says
    /// <summary>Runs one read of the stream; a fault of the decoder itself is a damaged-data error.</summary>
    static T Guarded<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not AudioDecodeException)
        {
            throw new AudioDecodeException("the Ogg Vorbis data is damaged: " + e.Message, e);
        }
    }

    static void CheckLength(long frames, long expectedFrames, int rate)
    {
        if (frames + ShortfallTolerance < expectedFrames)
            throw new AudioDecodeException(
                $"the Ogg Vorbis stream is incomplete: it decodes to {Seconds(frames, rate)} of the {Seconds(expectedFrames, rate)} its last page gives");
    }

    /// <summary>Decodes slice by slice into 16-bit interleaved stereo (channels folded as <see cref="ToStereo"/> does).</summary>
    static (short[] pcm, long frames) ReadAll16(VorbisReader reader, int channels)
    {
        long total = 0;
        try { total = reader.TotalSamples; } catch { total = 0; }
        if (total < 0 || total > int.MaxValue / 2 - 8192) total = 0;
        var o = new short[Math.Max(8192, total * 2)];
        var slice = new float[4096 * channels];
        long used = 0; // frames
        while (true)
        {
            int n = reader.ReadSamples(slice, 0, slice.Length) / channels;
            if (n <= 0) break;
            if (o.Length - used * 2 < n * 2L)
            {
                long grown = Math.Min((long)int.MaxValue - 64, Math.Max(o.Length * 2L, (used + n) * 2));
                if (grown < (used + n) * 2) throw new AudioDecodeException("the Ogg Vorbis stream is too long");
                Array.Resize(ref o, (int)grown);
            }
            long at = used * 2;
            for (int i = 0; i < n; i++)
            {
                float l, r;
                int b = i * channels;
                if (channels == 1) l = r = slice[b];
                else if (channels == 2) { l = slice[b]; r = slice[b + 1]; }
                else
                {
                    float c = slice[b + 1] * 0.7071f;
                    l = slice[b] + c;
                    r = slice[b + 2] + c;
                }
                o[at++] = ToSample(l);
                o[at++] = ToSample(r);
            }
            used += n;
        }
        if (o.Length != used * 2) Array.Resize(ref o, (int)(used * 2));
        return (o, used);
    }

    static short ToSample(float s)
    {
        float v = s * 32767f;
        return v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)v;
    }

    /// <summary>One Vorbis block at most: a decoder may trim that much at either end.</summary>
    const long ShortfallTolerance = 8192;

    static string Seconds(long frames, int rate) =>
        (frames / (double)rate).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Walks the Ogg pages of the first logical stream up to its last page (the one with the end-of-stream flag)
    /// and returns that page's granule position, the stream's length in frames. A file cut short, at a page
    /// boundary or inside a page, has no such page: playing it would end the song early in silence.
    /// </summary>
    internal static long CheckComplete(ReadOnlySpan<byte> data)
    {
        const int HeaderSize = 27;
        int pos = 0;
        uint serial = 0;
        bool first = true;
        long granule = 0;
        while (true)
        {
            if (data.Length - pos < HeaderSize || data.Length - pos < HeaderSize + data[pos + 26])
                throw Cut(pos, data.Length);
            if (!data[pos..].StartsWith("OggS"u8))
                throw new AudioDecodeException($"the Ogg Vorbis data is damaged: no page starts at byte {pos}");
            int segments = data[pos + 26];
            int body = 0;
            foreach (byte b in data.Slice(pos + HeaderSize, segments)) body += b;
            long end = (long)pos + HeaderSize + segments + body;
            if (end > data.Length) throw Cut(pos, data.Length);

            uint pageSerial = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]);
            if (first) { serial = pageSerial; first = false; }
            if (pageSerial == serial)
            {
                long g = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]);
                if (g != -1) granule = g; // -1: no packet ends on this page
                if ((data[pos + 5] & 0x04) != 0) return granule;
            }
            pos = (int)end;
        }
    }

    static AudioDecodeException Cut(int pos, int length) =>
        new(pos == length
            ? $"the Ogg Vorbis stream is cut short: its {length} bytes end without the last page"
            : $"the Ogg Vorbis stream is cut short: its {length} bytes end inside the page at byte {pos}");

    static (float[] pcm, long frames) ReadAll(VorbisReader reader, int channels)
    {
        long total = 0;
        try { total = reader.TotalSamples; } catch { total = 0; }
        if (total < 0 || total > int.MaxValue / channels) total = 0;

        float[] pcm = new float[Math.Max(4096, (int)total * channels)];
        long used = 0;
        while (true)
        {
            if (pcm.Length - used < 4096 * channels)
            {
                long grown = Math.Min((long)int.MaxValue - 64, (long)pcm.Length * 2);
                if (grown <= pcm.Length) throw new AudioDecodeException("the Ogg Vorbis stream is too long");
                Array.Resize(ref pcm, (int)grown);
            }
            int n = reader.ReadSamples(pcm, (int)used, (int)Math.Min(pcm.Length - used, 1 << 20) / channels * channels);
            if (n <= 0) break;
            used += n;
        }
        return (pcm, used / channels);
    }

    static float[] ToStereo(float[] pcm, long frames, int channels)
    {
        if (channels == 2) return pcm;
        var o = new float[frames * 2];
        if (channels == 1)
        {
            for (long i = 0; i < frames; i++) o[2 * i] = o[2 * i + 1] = pcm[i];
            return o;
        }
        // Vorbis order for 3+ channels starts left, centre, right; fold the centre into both sides.
        for (long i = 0; i < frames; i++)
        {
            long b = i * channels;
            float c = pcm[b + 1] * 0.7071f;
            o[2 * i] = pcm[b] + c;
            o[2 * i + 1] = pcm[b + 2] + c;
        }
        return o;
    }

    /// <summary>Linear-interpolation resampling of interleaved stereo.</summary>
    internal static (float[] pcm, long frames) Resample(float[] src, long frames, int from, int to)
    {
        if (frames == 0) return (src, 0);
        long outFrames = (long)Math.Round(frames * (double)to / from);
        var o = new float[outFrames * 2];
        double step = (double)from / to;
        for (long i = 0; i < outFrames; i++)
        {
            double x = i * step;
            long i0 = (long)x;
            if (i0 >= frames - 1)
            {
                o[2 * i] = src[2 * (frames - 1)];
                o[2 * i + 1] = src[2 * (frames - 1) + 1];
                continue;
            }
            float f = (float)(x - i0);
            o[2 * i] = src[2 * i0] + (src[2 * i0 + 2] - src[2 * i0]) * f;
            o[2 * i + 1] = src[2 * i0 + 1] + (src[2 * i0 + 3] - src[2 * i0 + 1]) * f;
        }
        return (o, outFrames);
    }

    static short[] ToPcm16(float[] stereo, long frames)
    {
        var o = new short[frames * 2];
        for (long i = 0; i < o.Length; i++) o[i] = ToSample(stereo[i]);
        return o;
    }

    static string Describe(ReadOnlySpan<byte> head)
    {
        if (head.Length == 0) return "no bytes";
        var text = head[..Math.Min(16, head.Length)];
        bool printable = true;
        foreach (byte b in text) if (b < 0x20 && b != '\n' && b != '\r' && b != '\t' || b > 0x7e) printable = false;
        return printable
            ? $"{head.Length} bytes starting \"{System.Text.Encoding.ASCII.GetString(text).Trim()}\""
            : $"{head.Length} bytes starting {Convert.ToHexString(text[..Math.Min(4, text.Length)])}";
    }
}
