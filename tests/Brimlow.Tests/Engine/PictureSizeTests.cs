using System.Buffers.Binary;
using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

/// <summary>A picture's size is read from its header and checked before any pixel is decoded.</summary>
public sealed class PictureSizeTests
{
    /// <summary>
    /// A PNG of the given size as a hostile server makes one: a real header, one small IDAT and the end (CRCs left 0):
    /// a decoder would need gigabytes, the header says so in a few bytes.
    /// </summary>
    static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            b.AddRange(len);
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(type));
            b.AddRange(data);
            b.AddRange(new byte[4]);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk("IHDR", ihdr);
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return b.ToArray();
    }

    /// <summary>A JPEG start and a baseline frame header of the given size.</summary>
    static byte[] JpegHeader(int width, int height)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08 };
        b.AddRange([(byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03]);
        for (byte c = 1; c <= 3; c++) b.AddRange([c, 0x11, 0x00]);
        return b.ToArray();
    }

    public static TheoryData<string, byte[]> TooLarge => new()
    {
        { "PNG 16000x16000", PngHeader(16000, 16000) },
        { "PNG 4097x1", PngHeader(4097, 1) },
        { "PNG 1x4097", PngHeader(1, 4097) },
        { "JPEG 16000x9000", JpegHeader(16000, 9000) },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void APictureOverTheLimitIsRefusedFromItsHeader(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes, what));
        Assert.Contains("larger than the 4096x4096 allowed", e.Message);
    }

    [Fact]
    public void PicturesUpToTheLimitDecodeAsBefore()
    {
        var png = new Texture(4096, 2).EncodePng();
        var t = Texture.Decode(png, "wide");
        Assert.Equal((4096, 2), (t.Width, t.Height));
        // a header alone within the limit passes the size check and is left to the decoder
        Texture.CheckPictureSize(PngHeader(4096, 4096));
        Assert.DoesNotContain("allowed", Assert.Throws<InvalidDataException>(() => Texture.Decode(PngHeader(4096, 4096))).Message);
    }
}
