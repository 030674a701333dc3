using Brimlow.Audio;
using OggVorbisEncoder;

namespace Brimlow.Tests.Audio;

/// <summary>Small clips for audio tests.</summary>
internal static class AudioFixtures
{
    /// <summary>A clip whose left sample at frame i is (i mod 30000) + 1, so the mix shows which frame played.</summary>
    public static SourceBuffer Ramp(long frames)
    {
        var s = new short[frames * 2];
        for (long i = 0; i < frames; i++)
        {
            s[2 * i] = (short)(i % 30000 + 1);
            s[2 * i + 1] = 1;
        }
        return new SourceBuffer(s);
    }

    /// <summary>A clip of constant level.</summary>
    public static SourceBuffer Constant(long frames, short level = 10000)
    {
        var s = new short[frames * 2];
        Array.Fill(s, level);
        return new SourceBuffer(s);
    }

    /// <summary>The clip frame a captured left sample came from (for <see cref="Ramp"/> at volume 1).</summary>
    public static long FrameOf(short left) => left - 1;

    /// <summary>Encodes a tone (or a decaying drum hit) as Ogg Vorbis at any rate and channel count.</summary>
    public static byte[] Ogg(double seconds, int rate = 44100, int channels = 2, double hz = 440, bool drum = false)
    {
        int frames = (int)(seconds * rate);
        var info = VorbisInfo.InitVariableBitRate(channels, rate, 0.5f);
        var ogg = new OggStream(1234);
        using var output = new MemoryStream();
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Pages(ogg, output, true);
        var state = ProcessingState.Create(info);
        const int block = 1024;
        var buf = new float[channels][];
        for (int c = 0; c < channels; c++) buf[c] = new float[block];
        for (int pos = 0; pos < frames; pos += block)
        {
            int n = Math.Min(block, frames - pos);
            for (int i = 0; i < n; i++)
            {
                double t = (pos + i) / (double)rate;
                float v = (float)(Math.Sin(2 * Math.PI * hz * t) * (drum ? Math.Exp(-t * 30) : 0.5));
                for (int c = 0; c < channels; c++) buf[c][i] = v;
            }
            state.WriteData(buf, n, 0);
            while (!ogg.Finished && state.PacketOut(out OggPacket p)) { ogg.PacketIn(p); Pages(ogg, output, false); }
        }
        state.WriteEndOfStream();
        while (!ogg.Finished && state.PacketOut(out OggPacket p)) { ogg.PacketIn(p); Pages(ogg, output, false); }
        Pages(ogg, output, true);
        return output.ToArray();
    }

    static void Pages(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header);
            output.Write(page.Body);
        }
    }
}
