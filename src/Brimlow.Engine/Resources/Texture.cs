using System.Numerics;

namespace Brimlow.Engine;

/// <summary>
/// A picture held as 8-bit RGBA pixels (rows top to bottom). The window host uploads it to the GPU when it is
/// first drawn; headless runs never do. Change <see cref="Pixels"/> then call <see cref="Apply"/>.
/// </summary>
public sealed class Texture : IDisposable
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy is refreshed when it differs.</summary>
    public int Revision { get; private set; }
    /// <summary>The host's GPU copy (opaque to everything else).</summary>
    internal object? Gpu;
    internal int GpuRevision = -1;
    public bool IsDisposed { get; private set; }

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>The largest width and height a picture may have: a small file can declare a size that takes gigabytes.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// Reads the picture's size from its header, without decoding it, and refuses one wider or taller than
    /// <see cref="MaxPictureSide"/>. Bytes whose header says nothing are left to the decoder to refuse.
    /// </summary>
    public static void CheckPictureSize(byte[] data, string name = "") => CheckPictureSize(data, data.Length, name);

    /// <summary>As <see cref="CheckPictureSize(byte[], string)"/>, for the first <paramref name="length"/> bytes.</summary>
    public static void CheckPictureSize(byte[] data, int length, string name)
    {
        StbImageSharp.ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, 0, length, writable: false);
            info = StbImageSharp.ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return;
        }
        if (info is { } i && (i.Width > MaxPictureSide || i.Height > MaxPictureSide))
            throw new InvalidDataException(
                $"picture {name} is {i.Width}x{i.Height}, larger than the {MaxPictureSide}x{MaxPictureSide} allowed; it is not decoded");
    }

    /// <summary>Decodes PNG or JPEG bytes. Fails with a clear error when the bytes are not a picture or it is too large.</summary>
    public static Texture Decode(byte[] data, string name = "")
    {
        if (data == null || data.Length == 0) throw new InvalidDataException("empty picture data");
        CheckPictureSize(data, name);
        StbImageSharp.ImageResult img;
        try
        {
            img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"picture {name} could not be decoded: {e.Message}", e);
        }
        if (img == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"picture {name} could not be decoded");
        return new Texture(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes to at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/> pixels, each
    /// axis shrunk on its own (a picture drawn stretched over a rectangle looks the same at the rectangle's size);
    /// a smaller picture keeps its size. The full-size pixels live outside the managed heap while they are shrunk,
    /// so a picture decoded costs the collector only its small result. Fails with a clear error when the bytes are
    /// not a picture or it is too large.
    /// </summary>
    public static Texture DecodeToFit(byte[] data, int maxWidth, int maxHeight, string name = "") =>
        DecodeToFit(data, data?.Length ?? 0, maxWidth, maxHeight, name, null);

    /// <summary>
    /// As <see cref="DecodeToFit(byte[], int, int, string)"/> for the first <paramref name="length"/> bytes; the
    /// pixels go into <paramref name="reuse"/> (which is then returned, renamed and marked changed) when it has the
    /// size the picture comes out at, so that pictures coming and going make no garbage for the collector.
    /// </summary>
    public static unsafe Texture DecodeToFit(byte[] data, int length, int maxWidth, int maxHeight, string name, Texture? reuse)
    {
        if (data == null || length <= 0) throw new InvalidDataException("empty picture data");
        CheckPictureSize(data, length, name);
        int w, h, comp;
        byte* full;
        try
        {
            using var stream = new MemoryStream(data, 0, length, writable: false);
            var context = new StbImageSharp.StbImage.stbi__context(stream);
            full = StbImageSharp.StbImage.stbi__load_and_postprocess_8bit(context, &w, &h, &comp, 4);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"picture {name} could not be decoded: {e.Message}", e);
        }
        if (full == null) throw new InvalidDataException($"picture {name} could not be decoded");
        try
        {
            if (w <= 0 || h <= 0) throw new InvalidDataException($"picture {name} could not be decoded");
            int tw = Math.Clamp(maxWidth, 1, w), th = Math.Clamp(maxHeight, 1, h);
            var target = reuse is { IsDisposed: false } r && r.Width == tw && r.Height == th ? r : new Texture(tw, th);
            Shrink(new ReadOnlySpan<byte>(full, w * h * 4), w, h, target.Pixels, tw, th);
            target.Name = name;
            target.Apply();
            return target;
        }
        finally
        {
            // the decoder's own allocation
            System.Runtime.InteropServices.Marshal.FreeHGlobal((IntPtr)full);
        }
    }

    /// <summary>Each target pixel the mean of the source pixels it covers (a plain copy at the same size).</summary>
    static void Shrink(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int width, int height)
    {
        if (width == sw && height == sh)
        {
            src.CopyTo(dst);
            return;
        }
        for (int y = 0; y < height; y++)
        {
            int y0 = y * sh / height, y1 = Math.Max(y0 + 1, (y + 1) * sh / height);
            for (int x = 0; x < width; x++)
            {
                int x0 = x * sw / width, x1 = Math.Max(x0 + 1, (x + 1) * sw / width);
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int i = (sy * sw + x0) * 4;
                    for (int sx = x0; sx < x1; sx++, i += 4)
                    {
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3];
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = (y * width + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
    }

    /// <summary>Loads new picture bytes into this texture, resizing it; false (and unchanged) when they do not decode.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var t = Decode(data);
            Width = t.Width; Height = t.Height; Pixels = t.Pixels;
            Apply();
            return true;
        }
        catch (InvalidDataException) { return false; }
    }

    public void Apply() => Revision++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Encodes as PNG.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static Texture? _white;
    /// <summary>A 1×1 white texture for flat colour fills.</summary>
    public static Texture White => _white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "white" };

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        (Gpu as IDisposable)?.Dispose();
        Gpu = null;
    }
}

/// <summary>A region of a texture with a pivot, as UI images use it.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture (x, y from the top-left).</summary>
    public Rect Region { get; }
    /// <summary>Pivot as a fraction of the region (0,0 = lower-left).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (all 0 = plain).</summary>
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null, Vector4 border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f);
        Border = border;
    }

    public static Sprite Create(Texture t, Rect region, Vector2 pivot) => new(t, region, pivot);
    public float Width => Region.Width;
    public float Height => Region.Height;
}
