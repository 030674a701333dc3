using System.Buffers.Binary;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ZlibAdler32 = ICSharpCode.SharpZipLib.Checksum.Adler32;

namespace Velmor;

public static partial class Utils
{
    /// <summary>Largest output accepted, so a hostile download cannot exhaust memory.</summary>
    internal const int MaxInflatedSize = 256 * 1024 * 1024;

    /// <summary>
    /// Inflates a zlib stream (RFC 1950 header, RFC 1951 deflate data, Adler-32 checksum).
    /// A stream that is cut short, corrupt, or whose checksum does not match fails with
    /// <see cref="InvalidDataException"/>: partial output is never returned. Bytes after the checksum are ignored.
    /// </summary>
    /// <remarks>
    /// SharpZipLib's inflater rather than ZLibStream: ZLibStream returns whatever it got from a truncated
    /// stream without an error, and it cannot tell where the deflate data ended. The header and the checksum
    /// are read here so that each kind of failure keeps its own message.
    /// </remarks>
    public static byte[] inflater(byte[] inputByte)
    {
        ArgumentNullException.ThrowIfNull(inputByte);
        if (inputByte.Length < 2) throw new InvalidDataException("zlib stream is truncated: no header");
        int cmf = inputByte[0], flg = inputByte[1];
        if ((cmf & 0x0F) != 8) throw new InvalidDataException($"zlib stream uses compression method {cmf & 0x0F}, not deflate");
        if (cmf >> 4 > 7) throw new InvalidDataException("zlib stream has an invalid window size");
        if (((cmf << 8) | flg) % 31 != 0) throw new InvalidDataException("zlib header check failed: not a zlib stream");
        if ((flg & 0x20) != 0) throw new InvalidDataException("zlib stream needs a preset dictionary, which is not supported");
        if (inputByte.Length == 2) throw Truncated();

        var decoder = new Inflater(noHeader: true);
        decoder.SetInput(inputByte, 2, inputByte.Length - 2);
        byte[] output = new byte[(int)Math.Clamp(inputByte.Length * 4L, 1024, MaxInflatedSize)];
        int length = 0;
        try
        {
            while (!decoder.IsFinished)
            {
                if (length == output.Length)
                {
                    if (length == MaxInflatedSize)
                    {
                        if (decoder.Inflate(new byte[1]) > 0)
                            throw new InvalidDataException("zlib stream inflates to more than the allowed size");
                        if (decoder.IsFinished) break;
                        throw Truncated();
                    }
                    Array.Resize(ref output, (int)Math.Min(output.Length * 2L, MaxInflatedSize));
                }
                int got = decoder.Inflate(output, length, output.Length - length);
                length += got;
                // Nothing came out although there was room: the inflater wants input that is not there.
                if (got == 0 && !decoder.IsFinished)
                    throw decoder.IsNeedingInput ? Truncated() : new InvalidDataException("zlib stream is corrupt: no progress");
            }
        }
        // Its Huffman tree builder trusts the code lengths: an over-subscribed code ends in an index out of range.
        catch (Exception e) when (e is SharpZipBaseException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            throw new InvalidDataException("zlib stream is corrupt: " + e.Message, e);
        }

        // The checksum starts at the first whole byte after the deflate data.
        int end = inputByte.Length - decoder.RemainingInput;
        if (inputByte.Length - end < 4) throw new InvalidDataException("zlib stream is truncated: checksum missing");
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(inputByte.AsSpan(end, 4));
        var adler = new ZlibAdler32();
        adler.Update(new ArraySegment<byte>(output, 0, length));
        uint actual = (uint)adler.Value;
        if (actual != expected)
            throw new InvalidDataException($"zlib checksum mismatch (expected {expected:x8}, got {actual:x8})");
        return length == output.Length ? output : output[..length];
    }

    static InvalidDataException Truncated() => new("zlib stream is truncated");
}
