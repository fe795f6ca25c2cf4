/*
 * Composes each portrait from a picture number alone, so the same number and size give the same
 * bytes. Paint derives colours, hair style, glasses and beard from the number by modulo, then
 * fills shapes on a Canvas from back to front, calling PaintHair once the face is down. Later
 * fills cover earlier ones, so the order of the calls is part of the picture. Coordinates run from
 * 0 to 1 with y pointing down.
 */
using static Mavo.AssetMaker.Shapes;

namespace Mavo.AssetMaker;

/// <summary>Paints the built-in player pictures: a bust on a coloured disc inside a gold ring.</summary>
public static class AvatarPainter
{
    public const int Count = 16;

    static readonly Rgb[] Backdrops =
    [
        Rgb.FromHex(0x2E7D5B), Rgb.FromHex(0x3B5BA5), Rgb.FromHex(0x9C3D54), Rgb.FromHex(0xC8782A),
        Rgb.FromHex(0x5E4B8B), Rgb.FromHex(0x1F8A9E), Rgb.FromHex(0x7A8B2E), Rgb.FromHex(0xB04A2F),
    ];

    static readonly Rgb[] SkinTones =
    [
        Rgb.FromHex(0xF2D0B1), Rgb.FromHex(0xE0B08A), Rgb.FromHex(0xC68E62), Rgb.FromHex(0xA26A42),
        Rgb.FromHex(0x7B4B2A), Rgb.FromHex(0x5A3520),
    ];

    static readonly Rgb[] HairColours =
    [
        Rgb.FromHex(0x2B1B12), Rgb.FromHex(0x5A3A1E), Rgb.FromHex(0xB8862E), Rgb.FromHex(0x141414),
        Rgb.FromHex(0x8A3B1C), Rgb.FromHex(0x9A9A9A),
    ];

    static readonly Rgb[] ShirtColours =
    [
        Rgb.FromHex(0xF4F1E8), Rgb.FromHex(0x203040), Rgb.FromHex(0xE6B422), Rgb.FromHex(0xD64545),
        Rgb.FromHex(0x3A7BD5), Rgb.FromHex(0x2F2F2F), Rgb.FromHex(0x48A868),
    ];

    /// <summary>
    /// The order matters: Paint casts n % 6 to this enum, and BotRoster's lists of picture numbers
    /// rest on the styles that result.
    /// </summary>
    enum Hair { Short, Long, Bun, Curly, Bald, Cap }

    static readonly Rgb Gold = Rgb.FromHex(0xE8C15A);
    static readonly Rgb Ink = Rgb.FromHex(0x221A14);

    /// <summary>Picture number <paramref name="index"/> (1-based), as RGBA bytes of a square of <paramref name="size"/>.</summary>
    public static byte[] Paint(int index, int size)
    {
        // An index of 0 would make n negative and the table lookups throw. Index 4 gives n = 3:
        // backdrop 3, skin 3, hair colour 4, shirt 4, curly hair, glasses and no beard.
        var n = index - 1;
        var backdrop = Backdrops[n % Backdrops.Length];
        // Adding n / 6 shifts the tone after each round of six styles; without it a style would
        // keep one skin tone. Short hair gets tone 0 at n = 0 and tone 1 at n = 6.
        var skin = SkinTones[(n * 5 + n / 6) % SkinTones.Length];
        var hairColour = HairColours[(n * 7 + 1) % HairColours.Length];
        var shirt = ShirtColours[(n * 3 + 2) % ShirtColours.Length];
        var hair = (Hair)(n % 6);
        var glasses = n % 5 == 3;
        // Among the 16 pictures this gives beards to numbers 5 and 11 (bald), 6 and 13.
        var beard = hair == Hair.Bald || n % 7 == 5;

        var canvas = new Canvas(size);
        var disc = Circle(0.5f, 0.5f, 0.47f);

        // The light sits up and left of the centre: the factor is 1.25 at (0.45, 0.35) and falls
        // by 0.55 per unit of distance.
        canvas.Fill(disc, (x, y) => backdrop.Scale(1.25f - 0.55f * MathF.Sqrt((x - 0.45f) * (x - 0.45f) + (y - 0.35f) * (y - 0.35f))));

        // The long hair goes down before shirt, neck and face, so only what hangs beside and
        // behind them stays visible.
        if (hair == Hair.Long)
            canvas.Fill(Ellipse(0.5f, 0.5f, 0.25f, 0.3f).And(Rect(0, 0, 1, 0.74f)).And(disc), hairColour);

        canvas.Fill(Ellipse(0.5f, 1.02f, 0.37f, 0.32f).And(disc), (_, y) => shirt.Scale(1.1f - 0.35f * (y - 0.7f)));
        canvas.Fill(Ellipse(0.5f, 0.74f, 0.1f, 0.05f).And(disc), shirt.Scale(0.7f));
        canvas.Fill(Rect(0.445f, 0.58f, 0.555f, 0.74f).Or(Ellipse(0.5f, 0.74f, 0.055f, 0.035f)), skin.Scale(0.86f));
        // The ears are centred on the face's left and right edges, 0.31 and 0.69, so the face
        // drawn next hides their inner halves.
        canvas.Fill(Circle(0.31f, 0.47f, 0.04f).Or(Circle(0.69f, 0.47f, 0.04f)), skin.Scale(0.93f));
        canvas.Fill(Ellipse(0.5f, 0.45f, 0.19f, 0.22f), (x, y) => skin.Scale(1.05f - 0.25f * MathF.Abs(x - 0.47f) - 0.1f * (y - 0.4f)));

        PaintHair(canvas, hair, hairColour, n);

        // The cut-out leaves bare skin from y 0.515 to 0.585, which holds the whole mouth arc
        // drawn below.
        if (beard)
            canvas.Fill(Ellipse(0.5f, 0.54f, 0.19f, 0.15f).And(Rect(0, 0.5f, 1, 1)).And(Ellipse(0.5f, 0.55f, 0.075f, 0.035f).Not()), hairColour);

        canvas.Fill(Circle(0.43f, 0.455f, 0.019f).Or(Circle(0.57f, 0.455f, 0.019f)), Ink);
        canvas.Fill(Circle(0.436f, 0.449f, 0.006f).Or(Circle(0.576f, 0.449f, 0.006f)), new Rgb(1, 1, 1));
        canvas.Fill(Rect(0.405f, 0.405f, 0.455f, 0.415f).Or(Rect(0.545f, 0.405f, 0.595f, 0.415f)), hairColour.Scale(0.8f));
        canvas.Fill(Arc(0.5f, 0.5f, 0.075f, 0.016f, 0.95f), beard ? skin.Scale(1.1f) : Ink.Mix(new Rgb(0.6f, 0.1f, 0.1f), 0.4f));
        // At a quarter opacity the skin's shading still shows through the blush.
        if (!beard)
            canvas.Fill(Circle(0.39f, 0.53f, 0.03f).Or(Circle(0.61f, 0.53f, 0.03f)), new Rgb(0.95f, 0.45f, 0.45f), 0.25f);

        if (glasses)
        {
            // The bridge runs from 0.48 to 0.52 and slightly overlaps both rims, which end at
            // 0.482 and 0.518.
            canvas.Fill(Ring(0.43f, 0.455f, 0.04f, 0.052f).Or(Ring(0.57f, 0.455f, 0.04f, 0.052f)).Or(Rect(0.48f, 0.45f, 0.52f, 0.46f)), Ink);
            canvas.Fill(Circle(0.43f, 0.455f, 0.04f).Or(Circle(0.57f, 0.455f, 0.04f)), new Rgb(0.8f, 0.9f, 1f), 0.18f);
        }

        // The ring comes after everything trimmed to the disc, since its band from 0.455 to 0.495
        // hides the disc's edge at 0.47.
        canvas.Fill(Ring(0.5f, 0.5f, 0.455f, 0.495f), (x, y) => Gold.Scale(1.2f - 0.5f * (x + y) / 2));
        canvas.Fill(Ring(0.5f, 0.5f, 0.455f, 0.462f), Gold.Scale(0.6f));
        return canvas.ToRgba();
    }

    static void PaintHair(Canvas canvas, Hair hair, Rgb colour, int n)
    {
        // Slightly larger than the face ellipse, so hair stands out around the head; the styles
        // cut it down to a fringe and side strips.
        var top = Ellipse(0.5f, 0.38f, 0.215f, 0.19f);
        var sides = Rect(0, 0, 0.34f, 0.47f).Or(Rect(0.66f, 0, 1, 0.47f));
        switch (hair)
        {
            case Hair.Short:
                canvas.Fill(top.And(Rect(0, 0, 1, 0.34f).Or(sides)), colour);
                break;
            case Hair.Long:
                canvas.Fill(top.And(Rect(0, 0, 1, 0.33f).Or(sides)), colour);
                break;
            case Hair.Bun:
                // The bun is filled first so that the hair on the head overlaps its lower edge.
                canvas.Fill(Circle(0.5f, 0.2f, 0.085f), colour.Scale(0.9f));
                canvas.Fill(top.And(Rect(0, 0, 1, 0.33f).Or(sides)), colour);
                break;
            case Hair.Curly:
                // A test that is false everywhere is the neutral start for a chain of Or calls.
                Func<float, float, bool> curls = (_, _) => false;
                for (var k = 0; k < 11; k++)
                {
                    // The angles run from 0.95π to 2.05π; with y down, that goes from the left
                    // side over the top to the right.
                    var angle = MathF.PI * (0.95f + k * 0.11f);
                    curls = curls.Or(Circle(0.5f + 0.2f * MathF.Cos(angle), 0.42f + 0.2f * MathF.Sin(angle), 0.065f));
                }
                canvas.Fill(curls.And(Rect(0, 0, 1, 0.5f)), colour);
                break;
            case Hair.Bald:
                canvas.Fill(sides.And(top).And(Rect(0, 0.36f, 1, 1)), colour.Scale(0.9f));
                break;
            case Hair.Cap:
                // Three places further in a table of eight, so the cap differs from the picture's
                // own backdrop.
                var capColour = Backdrops[(n + 3) % Backdrops.Length].Scale(1.3f);
                canvas.Fill(top.And(Rect(0, 0.3f, 1, 0.47f)).And(sides), colour);
                canvas.Fill(Ellipse(0.5f, 0.34f, 0.215f, 0.14f).And(Rect(0, 0, 1, 0.34f)), capColour);
                canvas.Fill(Ellipse(0.6f, 0.335f, 0.2f, 0.03f).And(Rect(0.45f, 0, 1, 1)), capColour.Scale(0.75f));
                canvas.Fill(Circle(0.5f, 0.2f, 0.018f), capColour.Scale(0.6f));
                break;
        }
    }
}
