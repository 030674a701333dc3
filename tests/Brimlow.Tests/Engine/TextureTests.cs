using Brimlow.Engine;

namespace Brimlow.Tests.Engine;

public class TextureTests
{
    // a 4 × 2 picture: left half black, right half white (opaque)
    static readonly byte[] Halves = new Texture(4, 2, Enumerable.Range(0, 8).SelectMany(i => i % 4 < 2 ? new byte[] { 0, 0, 0, 255 } : new byte[] { 255, 255, 255, 255 }).ToArray()).EncodePng();

    [Theory]
    [InlineData(2, 1, 2, 1)]    // shrunk on both axes
    [InlineData(4, 2, 4, 2)]    // the picture's own size
    [InlineData(100, 100, 4, 2)] // never grown
    [InlineData(1, 2, 1, 2)]    // each axis on its own
    public void APictureIsDecodedAtMostAtTheSizeAsked(int maxWidth, int maxHeight, int width, int height)
    {
        var t = Texture.DecodeToFit(Halves, maxWidth, maxHeight);
        Assert.Equal((width, height), (t.Width, t.Height));
        // each pixel the mean of what it covers
        Assert.Equal(width == 1 ? 127 : 0, t.Pixels[0]);
        Assert.Equal(255, t.Pixels[3]);
        Assert.Equal(width == 1 ? 127 : 255, t.Pixels[(width - 1) * 4]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void BytesThatAreNoPictureFailClearly(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.DecodeToFit(bytes, 10, 10, "x.jpg"));
        Assert.Contains("picture", e.Message);
    }
}
