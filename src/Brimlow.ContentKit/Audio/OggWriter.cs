using OggVorbisEncoder;

namespace Brimlow.ContentKit.Audio;

/// <summary>Encodes float PCM (-1..1) to Ogg Vorbis. Deterministic: fixed stream serial, no clock.</summary>
internal static class OggWriter
{
    public const int SampleRate = 44100;

    /// <summary>Mono samples become a stereo file with both channels equal (channel coupling makes the copy cheap).</summary>
    public static byte[] Encode(float[] mono, float quality, int serial = 0x42524d4c, int channels = 2, int sampleRate = SampleRate)
    {
        if (sampleRate != SampleRate) mono = Decimate(mono, SampleRate / sampleRate);
        var info = VorbisInfo.InitVariableBitRate(channels, sampleRate, quality);
        var ogg = new OggStream(serial);
        var comments = new Comments();
        comments.AddTag("ENCODER", "Brimlow.ContentKit");
        using var output = new MemoryStream();
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Flush(ogg, output, force: true);

        var state = ProcessingState.Create(info);
        // This encoder drops the first half long block when decoded; feed silence for it so the sound
        // itself starts at frame 0 of the decoded stream.
        int lead = info.CodecSetup.BlockSizes[1] / 2;
        var silence = new float[channels][];
        for (int c = 0; c < channels; c++) silence[c] = new float[lead];
        state.WriteData(silence, lead, 0);
        const int block = 1024;
        var buffer = new float[channels][];
        for (int c = 0; c < channels; c++) buffer[c] = new float[block];
        for (int pos = 0; pos < mono.Length; pos += block)
        {
            int n = Math.Min(block, mono.Length - pos);
            for (int c = 0; c < channels; c++) Array.Copy(mono, pos, buffer[c], 0, n);
            state.WriteData(buffer, n, 0);
            Drain(state, ogg, output);
        }
        state.WriteEndOfStream();
        Drain(state, ogg, output);
        Flush(ogg, output, force: true);
        return output.ToArray();
    }

    /// <summary>Keeps every n-th sample after a box low-pass of n samples (enough for synthesised music).</summary>
    static float[] Decimate(float[] input, int n)
    {
        var output = new float[input.Length / n];
        for (int i = 0; i < output.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < n; k++) sum += input[i * n + k];
            output[i] = sum / n;
        }
        return output;
    }

    static void Drain(ProcessingState state, OggStream ogg, Stream output)
    {
        while (!ogg.Finished && state.PacketOut(out OggPacket packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, force: false);
        }
    }

    static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}
