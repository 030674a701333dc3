using System.Buffers.Binary;

namespace Velmor;

/// <summary>
/// The length of an Ogg Vorbis file read from its page headers, without decoding: the sample rate of the first
/// stream's identification header and the highest granule position its pages give.
/// </summary>
public static class OggLength
{
    const int PageHeader = 27;

    /// <summary>The length in seconds, or null when the bytes do not begin as Ogg Vorbis (the decoder then says why).</summary>
    public static double? Seconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < PageHeader || !data.StartsWith("OggS"u8)) return null;
        int body = PageHeader + data[26];
        // the identification packet: type 1, "vorbis", version, channels, then the rate
        if (data.Length < body + 16 || data[body] != 1 || !data.Slice(body + 1, 6).SequenceEqual("vorbis"u8)) return null;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 12)..]);
        if (rate == 0) return null;
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        long granule = 0;
        for (int pos = 0; data.Length - pos >= PageHeader && data[pos..].StartsWith("OggS"u8);)
        {
            int segments = data[pos + 26];
            if (data.Length - pos < PageHeader + segments) break;
            int size = 0;
            foreach (byte b in data.Slice(pos + PageHeader, segments)) size += b;
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]) == serial)
                granule = Math.Max(granule, BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]));
            pos += PageHeader + segments + size;
        }
        return granule / (double)rate;
    }
}
