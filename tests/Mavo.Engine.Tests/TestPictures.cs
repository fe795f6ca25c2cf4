/*
 * Builds a small valid PNG in memory, so tests need no image file. Png writes the raw rows,
 * compresses them and wraps the result in chunks; Chunk adds the length and checksum that the
 * format requires, using BigEndian and Crc.
 */
using System.IO.Compression;

namespace Mavo.Engine.Tests;

internal static class TestPictures
{
    /// <summary>A tiny RGBA PNG: red top-left, the rest blue.</summary>
    public static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each row starts with a filter byte, and 0 means unfiltered. A 2 by 2 picture thus
            // has 2 * (1 + 2 * 4) = 18 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
                raw.Write(x == 0 && y == 0 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 });
        }
        var z = new MemoryStream();
        // The stream must be disposed before the result is read, as that writes the last of the
        // compressed data.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, w);
        BigEndian(header, 4, h);
        // Eight bits per channel and colour type 6, which is RGBA. The remaining three bytes stay
        // 0, which means standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, whereas the checksum covers the type and the data.
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
