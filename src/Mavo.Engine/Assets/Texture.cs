using StbImageSharp;

namespace Mavo.Engine;

/// <summary>A picture in memory: RGBA pixels, row 0 at the top.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";

    /// <summary>RGBA bytes, 4 per pixel, rows top to bottom.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Goes up whenever the pixels change, so a renderer knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Largest width or height decoded: a small file can declare a picture that would not fit in memory.</summary>
    public const int MaxSide = 4096;

    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture (or a far too large one).</summary>
    public static Texture? Decode(byte[] data)
    {
        if (!JpegHeadersInBounds(data)) return null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide) return null;
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// For JPEG data: every header segment up to the start of the scan lies inside the bytes. The decoder spins
    /// forever on a segment that runs past the end (a cut-off download), so such data is refused up front.
    /// </summary>
    internal static bool JpegHeadersInBounds(byte[] d)
    {
        if (d.Length < 2 || d[0] != 0xFF || d[1] != 0xD8) return true;
        var pos = 2;
        while (pos < d.Length)
        {
            if (d[pos] != 0xFF) return false;
            while (pos < d.Length && d[pos] == 0xFF) pos++;
            if (pos >= d.Length) return false;
            var marker = d[pos++];
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (marker == 0xD9 || pos + 2 > d.Length) return false;
            var length = d[pos] << 8 | d[pos + 1];
            if (length < 2 || pos + length > d.Length) return false;
            if (marker == 0xDA) return true;
            pos += length;
        }
        return false;
    }

    /// <summary>Replaces the picture with decoded PNG/JPEG bytes; false (unchanged) when they are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = Decode(data);
        if (decoded == null) return false;
        width = decoded.width;
        height = decoded.height;
        pixels = decoded.pixels;
        version++;
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * width + x) * 4;
        pixels[i] = (byte)Math.Round(Mathf.Clamp01(c.r) * 255);
        pixels[i + 1] = (byte)Math.Round(Mathf.Clamp01(c.g) * 255);
        pixels[i + 2] = (byte)Math.Round(Mathf.Clamp01(c.b) * 255);
        pixels[i + 3] = (byte)Math.Round(Mathf.Clamp01(c.a) * 255);
        version++;
    }
}
