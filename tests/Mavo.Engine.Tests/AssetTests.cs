/*
 * Checks how the engine turns raw bytes and files into textures, sprites, resources and audio
 * clips, and what it refuses. Inputs are mostly built in memory; the exceptions are a JPEG fixture
 * and a temporary folder of resource files. xUnit makes a new instance for each test case, so the
 * constructor sets up a headless host before the body runs and Dispose clears the folder
 * afterwards. The refusals tested here show as null or false, not as exceptions.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class AssetTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mavo-assets-" + Guid.NewGuid().ToString("N"));

    public AssetTests() => _ = new HeadlessHost();

    public void Dispose()
    {
        // The folder exists only once the resources test has made it, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Png_bytes_decode_to_pixels_and_junk_is_refused()
    {
        var texture = Texture.Decode(TestPictures.Png(3, 2))!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Color.FromBytes(255, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255), texture.GetPixel(2, 1));
        Assert.Null(Texture.Decode(new byte[] { 1, 2, 3 }));
        var truncated = TestPictures.Png(3, 2);
        // A PNG's signature and header chunk take 33 bytes, so a cut at 40 keeps the size readable
        // but loses the pixel data.
        Assert.Null(Texture.Decode(truncated[..40]));
        Assert.Null(Texture.Decode(Array.Empty<byte>()));
        // A failed load returns false and leaves the texture's earlier size in place.
        Assert.False(texture.LoadImage(new byte[] { 9 }));
        Assert.Equal(3, texture.width);
    }

    [Theory]
    [InlineData(Texture.MaxSide, 1, true)]
    [InlineData(Texture.MaxSide + 1, 1, false)]
    [InlineData(1, Texture.MaxSide + 1, false)]
    public void Pictures_larger_than_the_limit_are_refused_before_decoding(int width, int height, bool decoded) =>
        Assert.Equal(decoded, Texture.Decode(TestPictures.Png(width, height)) != null);

    private static readonly byte[] Jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "plasma.jpg"));

    [Fact]
    public void A_jpeg_decodes_and_one_cut_off_inside_its_headers_is_refused_before_the_decoder_sees_it()
    {
        Assert.True(Texture.JpegHeadersInBounds(Jpeg));
        Assert.Equal((32, 24), (Texture.Decode(Jpeg)!.width, Texture.Decode(Jpeg)!.height));
        // The segment after the start marker gives its length as 16, counting the two length
        // bytes, so it would end at offset 20 in an array of 13 bytes.
        var cutInsideHeaders = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46, 0, 0xFF, 0xD9 };
        Assert.False(Texture.JpegHeadersInBounds(cutInsideHeaders));
        Assert.Null(Texture.Decode(cutInsideHeaders));
        // 0xFF 0xDA opens the scan data, so each cut before it leaves the headers unfinished.
        var scanStart = Jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        for (var cut = 2; cut < scanStart; cut++)
            Assert.False(Texture.JpegHeadersInBounds(Jpeg[..cut]), $"cut at {cut}");
    }

    /// <summary>
    /// The second case spans -5 to 5 on both axes, which leaves 5 by 5; the last misses the 10 by
    /// 10 texture altogether and gets the whole of it.
    /// </summary>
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
        File.WriteAllBytes(Path.Combine(_dir, "Avatars", "3.png"), TestPictures.Png(4, 4));
        Directory.CreateDirectory(Path.Combine(_dir, "Bots"));
        File.WriteAllText(Path.Combine(_dir, "Bots", "12.json"), "{\"Name\":\"Tiago\",\"AvatarIndex\":5}");
        Resources.AddFolder(_dir);
        Resources.Add("Generated/", n => new TextAsset("made " + n));

        Assert.Equal(4, Resources.Load<Sprite>("Avatars/3")!.texture.width);
        Assert.Equal(new BotRecord("Tiago", 5), Resources.Load<BotRecord>("Bots/12"));
        Assert.Equal("made 7", Resources.Load<TextAsset>("Generated/7")!.text);
        Assert.Null(Resources.Load<Sprite>("Avatars/99"));
        // This path leaves the folder and comes back to the existing 3.png, so the null is a
        // refusal and not a missing file.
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
        // Mono 16-bit PCM at 16000 samples a second: 8000 samples last 0.5 s, the length asserted
        // below.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000); w.Write(32000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i % 100));
        var clip = AudioClip.FromWav("click", wav.ToArray())!;
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Null(AudioClip.FromWav("bad", new byte[50]));
    }
}
