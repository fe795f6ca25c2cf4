using System.IO.Compression;
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class AssetTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mavo-assets-" + Guid.NewGuid().ToString("N"));

    public AssetTests() => _ = new HeadlessHost();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A tiny RGBA PNG: red top-left, the rest blue.</summary>
    private static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
                raw.Write(x == 0 && y == 0 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 });
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, w);
        BigEndian(header, 4, h);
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

    [Fact]
    public void Png_bytes_decode_to_pixels_and_junk_is_refused()
    {
        var texture = Texture.Decode(Png(3, 2))!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Color.FromBytes(255, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), texture.GetPixel(2, 1));
        Assert.Null(Texture.Decode(new byte[] { 1, 2, 3 }));
        Assert.False(texture.LoadImage(new byte[] { 9 }));
        Assert.Equal(3, texture.width);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 0, 0, 10, 10)]
    [InlineData(-5, -5, 10, 10, 0, 0, 5, 5)]
    [InlineData(8, 2, 10, 10, 8, 2, 2, 8)]
    [InlineData(20, 20, 5, 5, 0, 0, 10, 10)]
    public void A_sprite_rectangle_is_clamped_to_its_texture(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var sprite = Sprite.Create(new Texture(10, 10), new Rect(x, y, w, h), Vector2.half);
        Assert.Equal(new Rect(ex, ey, ew, eh), sprite.rect);
    }

    private sealed record BotRecord(string Name, int AvatarIndex);

    [Fact]
    public void Resources_come_from_folders_and_code_providers_and_refuse_escaping_paths()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Avatars"));
        File.WriteAllBytes(Path.Combine(_dir, "Avatars", "3.png"), Png(4, 4));
        Directory.CreateDirectory(Path.Combine(_dir, "Bots"));
        File.WriteAllText(Path.Combine(_dir, "Bots", "12.json"), "{\"Name\":\"Tiago\",\"AvatarIndex\":5}");
        Resources.AddFolder(_dir);
        Resources.Add("Generated/", n => new TextAsset("made " + n));

        Assert.Equal(4, Resources.Load<Sprite>("Avatars/3")!.texture.width);
        Assert.Equal(new BotRecord("Tiago", 5), Resources.Load<BotRecord>("Bots/12"));
        Assert.Equal("made 7", Resources.Load<TextAsset>("Generated/7")!.text);
        Assert.Null(Resources.Load<Sprite>("Avatars/99"));
        Assert.Null(Resources.Load<Sprite>("../" + Path.GetFileName(_dir) + "/Avatars/3"));
        Assert.Null(Resources.Load<Sprite>("/etc/passwd"));
    }

    [Fact]
    public void A_wav_file_becomes_a_clip_of_the_right_length()
    {
        var samples = 8000;
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000); w.Write(32000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i % 100));
        var clip = AudioClip.FromWav("click", wav.ToArray())!;
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Null(AudioClip.FromWav("bad", new byte[50]));
    }
}
