namespace Mavo.Engine.Raylib.Drawing;

/// <summary>How the faces of controls are drawn: raised and glossy, lit on hover, sunk when pressed, greyed when off.</summary>
public static class Looks
{
    /// <summary>How far a pressed control (and everything on it) sinks, in reference pixels.</summary>
    public const float PressDepth = 2;

    public static Color FaceColour(Color face, SelectionState state) => state switch
    {
        SelectionState.Highlighted => Theme.Lighten(face, 0.22f),
        SelectionState.Pressed => Theme.Darken(face, 0.16f),
        SelectionState.Disabled => Theme.Greyed(face),
        _ => face,
    };

    /// <summary>A framed panel: a soft shadow under a rounded plate with a thin edge.</summary>
    public static void Panel(Painter p, Rect r, float radius, Color fill, Color edge, float edgeWidth, float alpha)
    {
        p.SoftRect(Offset(r, 0, 8), radius, 14, Theme.Fade(Theme.Shadow, alpha), hollow: fill.a * alpha >= 0.99f);
        p.RoundedRect(r, radius, Theme.Fade(fill, alpha));
        p.RoundedOutline(r, radius, edgeWidth, Theme.Fade(edge, alpha));
    }

    /// <summary>A raised rounded face; <paramref name="r"/> is where it sits when not pressed.</summary>
    public static void Face(Painter p, Rect r, float radius, Color face, SelectionState state, float alpha)
    {
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) / 2);
        var pressed = state == SelectionState.Pressed;
        var body = pressed ? Offset(r, 0, PressDepth) : r;
        var colour = FaceColour(face, state);
        var solid = alpha >= 0.99f;
        p.SoftRect(Offset(r, 0, pressed ? 2 : 4), radius, 6, Theme.Fade(Theme.Shadow, 1.4f * alpha * face.a), solid);
        if (state == SelectionState.Highlighted)
            p.SoftRect(body, radius, 10, Theme.Fade(Theme.GoldLight, 0.35f * alpha), solid);
        p.RoundedRect(body, radius, Theme.Fade(Theme.Darken(colour, 0.35f), alpha));
        p.RoundedRect(new Rect(body.x, body.y, body.width, body.height - 3), radius, Theme.Fade(colour, alpha));
        if (state != SelectionState.Disabled)
            p.RoundedRect(new Rect(body.x + 4, body.y + 3, body.width - 8, (body.height - 6) * 0.45f), MathF.Max(0, radius - 3),
                Theme.Fade(Theme.Lighten(colour, 0.4f), 0.4f * alpha * colour.a));
    }

    /// <summary>A round control such as a number of the board: a disc with a gold rim and a highlight.</summary>
    public static void Ball(Painter p, Rect r, Color face, SelectionState state, float alpha)
    {
        var pressed = state == SelectionState.Pressed;
        var body = pressed ? Offset(r, 0, PressDepth) : r;
        var colour = FaceColour(face, state);
        p.SoftEllipse(Grow(Offset(r, 0, pressed ? 2 : 5), 7), Theme.Fade(Theme.Shadow, 1.6f * alpha));
        if (state == SelectionState.Highlighted)
            p.SoftEllipse(Grow(body, 14), Theme.Fade(Theme.GoldLight, 0.55f * alpha));
        p.Ellipse(body, Theme.Fade(state == SelectionState.Disabled ? Theme.Greyed(Theme.GoldDark) : Theme.GoldDark, alpha));
        var inner = Grow(body, -MathF.Max(2, body.width * 0.05f));
        p.Ellipse(inner, Theme.Fade(colour, alpha));
        var shine = new Rect(inner.x + inner.width * 0.16f, inner.y + inner.height * 0.1f, inner.width * 0.38f, inner.height * 0.38f);
        p.Ellipse(shine, Theme.Fade(Color.white, 0.22f * alpha));
    }

    /// <summary>The plate of a text field, lit gold while it has the keyboard.</summary>
    public static void Field(Painter p, Rect r, float radius, Color fill, bool focused, SelectionState state, float alpha)
    {
        var colour = state == SelectionState.Disabled ? Theme.Greyed(fill) : fill;
        var solid = alpha * colour.a >= 0.99f;
        p.SoftRect(Offset(r, 0, 2), radius, 5, Theme.Fade(Theme.Shadow, alpha), solid);
        if (focused)
            p.SoftRect(r, radius, 8, Theme.Fade(Theme.Gold, 0.4f * alpha), solid);
        p.RoundedRect(r, radius, Theme.Fade(colour, alpha));
        var edge = focused ? Theme.Gold : state == SelectionState.Highlighted ? Theme.GoldLight : Theme.GoldDark;
        p.RoundedOutline(r, radius, focused ? 2.5f : 1.5f, Theme.Fade(edge, alpha));
    }

    /// <summary>A row of an open list: flat, lit under the pointer, gold-tinted when it is the current choice.</summary>
    public static void ListRow(Painter p, Rect r, SelectionState state, bool current, float alpha)
    {
        var inner = new Rect(r.x + 4, r.y + 2, r.width - 8, r.height - 4);
        if (current) p.RoundedRect(inner, 8, Theme.Fade(Theme.Gold, 0.22f * alpha));
        if (state is SelectionState.Highlighted or SelectionState.Pressed)
            p.RoundedRect(inner, 8, Theme.Fade(Theme.GoldLight, (state == SelectionState.Pressed ? 0.4f : 0.28f) * alpha));
    }

    /// <summary>The small arrow at the right of a drop-down, pointing down (or up while open).</summary>
    public static void Chevron(Painter p, Rect r, bool open, Color colour)
    {
        var size = MathF.Min(14, r.height * 0.3f);
        var cx = r.xMax - size - 12;
        var cy = r.y + r.height / 2;
        if (open)
            p.Triangle(new Vector2(cx - size / 2, cy + size / 4), new Vector2(cx + size / 2, cy + size / 4), new Vector2(cx, cy - size / 3), colour);
        else
            p.Triangle(new Vector2(cx - size / 2, cy - size / 4), new Vector2(cx, cy + size / 3), new Vector2(cx + size / 2, cy - size / 4), colour);
    }

    public static Rect Offset(Rect r, float dx, float dy) => new(r.x + dx, r.y + dy, r.width, r.height);

    public static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}
