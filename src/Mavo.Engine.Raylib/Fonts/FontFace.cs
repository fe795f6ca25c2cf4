using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Fonts;

using Font = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>One TTF rasterised at one size with Latin-1 and some punctuation, and its glyph advances.</summary>
public sealed class FontFace : IDisposable
{
    FontFace(Font font, GlyphMetrics metrics)
    {
        Font = font;
        Metrics = metrics;
    }

    public Font Font { get; }
    public GlyphMetrics Metrics { get; }

    public static FontFace Load(string path, int size)
    {
        // A missing file would silently give the built-in font, which has no accents.
        if (!File.Exists(path))
            throw new FileNotFoundException($"font {path} is missing", path);
        var codepoints = GlyphMetrics.Codepoints;
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount != codepoints.Length)
            throw new InvalidDataException($"font {path} did not load with its Latin-1 glyphs");
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var advances = codepoints.Select(cp =>
        {
            var glyph = GetGlyphInfo(font, cp);
            return glyph.AdvanceX != 0 ? (float)glyph.AdvanceX : GetGlyphAtlasRec(font, cp).Width;
        }).ToArray();
        return new FontFace(font, new GlyphMetrics(font.BaseSize, advances));
    }

    public void Dispose() => UnloadFont(Font);
}

/// <summary>
/// A typeface at a few raster sizes; text is drawn from the smallest raster at least as large as
/// it appears on screen, so it stays sharp at any window size. It is always measured with the
/// largest raster's advances, so layout does not change with the window's size.
/// </summary>
public sealed class FontFamily : IDisposable
{
    // Small rasters keep small text legible in a small window: a glyph drawn from a raster many times
    // its size on screen loses its strokes between the pixels it is sampled at.
    static readonly int[] RasterSizes = [12, 16, 24, 40, 72];
    readonly FontFace[] faces;

    FontFamily(FontFace[] faces) => this.faces = faces;

    public static FontFamily Load(string path) => new(RasterSizes.Select(size => FontFace.Load(path, size)).ToArray());

    public GlyphMetrics Metrics => faces[^1].Metrics;

    public FontFace ForPixelSize(float pixels)
    {
        foreach (var face in faces)
            if (face.Metrics.BaseSize >= pixels)
                return face;
        return faces[^1];
    }

    public void Dispose()
    {
        foreach (var face in faces)
            face.Dispose();
    }
}
