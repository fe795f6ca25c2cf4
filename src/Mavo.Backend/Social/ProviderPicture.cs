/*
 * Draws a square PNG that depends only on a user id and a size: Png hashes the id into a
 * background colour, paints raw RGB rows with a lighter figure on top, and assembles the image
 * from a signature and three chunks. Chunk frames each piece with its length and checksum, and Crc
 * computes that checksum bit by bit. Nothing is stored between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend;

/// <summary>The stand-in provider's profile picture of a person: a figure on a colour of their own, as a PNG.</summary>
public static class ProviderPicture
{
    public const int MaxSize = 512;

    public static byte[] Png(string userId, int size)
    {
        size = Math.Clamp(size, 16, MaxSize);
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        // The remainder keeps each channel within 40 to 199, so the background stays darker than
        // the figure's 214 to 230.
        var (r, g, b) = (40 + seed[0] % 160, 40 + seed[1] % 160, 40 + seed[2] % 160);
        // One filter byte leads each row, left at 0 for no filtering, then three bytes per pixel:
        // size 16 gives 16 * 49 = 784 bytes.
        var rows = new byte[size * (1 + size * 3)];
        for (var y = 0; y < size; y++)
        {
            var row = y * (1 + size * 3);
            for (var x = 0; x < size; x++)
            {
                // A head and shoulders in a light shade over the person's colour.
                double fx = (x + 0.5) / size, fy = (y + 0.5) / size;
                var head = Math.Pow(fx - 0.5, 2) + Math.Pow(fy - 0.38, 2) < 0.032;
                var body = Math.Pow((fx - 0.5) / 0.36, 2) + Math.Pow((fy - 0.98) / 0.34, 2) < 1;
                var light = head || body;
                var at = row + 1 + x * 3;
                rows[at] = (byte)(light ? 230 : r);
                rows[at + 1] = (byte)(light ? 226 : g);
                rows[at + 2] = (byte)(light ? 214 : b);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the zlib stream writes out its last block and checksum, so it has to close
            // before the packed bytes are copied.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(rows);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The length written above counts the data alone, while the checksum covers type and data,
        // so the two are joined here.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in bytes)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
