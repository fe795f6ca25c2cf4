using System.Numerics;
using Mavo.Engine.Raylib.Text;
using Raylib_cs;

namespace Mavo.Engine.Raylib.Drawing;

/// <summary>What a control shows of its state: the pointer over it, held down on it, or switched off.</summary>
public enum ControlState { Normal, Hovered, Pressed, Disabled }

/// <summary>The drawn look of each kind of control.</summary>
public static class Looks
{
    public static void Panel(Painter p, Rectangle r, float radius = 18, float alpha = 1)
    {
        p.SoftRect(Offset(r, 0, 8), radius, 14, Theme.WithAlpha(Theme.Shadow, alpha));
        p.RoundedRect(r, radius, Theme.WithAlpha(Theme.Panel, alpha));
        p.RoundedOutline(r, radius, 1.5f, Theme.WithAlpha(Theme.PanelEdge, alpha));
    }

    public static void Button(Painter p, Rectangle r, ControlState state, string label, float fontSize = 24, float alpha = 1)
    {
        var radius = MathF.Min(14, r.Height / 2);
        var face = state switch
        {
            ControlState.Hovered => Theme.GoldLight,
            ControlState.Pressed => Theme.Darken(Theme.Gold, 0.18f),
            ControlState.Disabled => Theme.Disabled,
            _ => Theme.Gold,
        };
        var drop = state == ControlState.Pressed ? 1 : 4;
        var body = state == ControlState.Pressed ? Offset(r, 0, 3) : r;
        p.SoftRect(Offset(r, 0, drop + 1), radius, 6, Theme.WithAlpha(Theme.Shadow, 1.4f * alpha));
        if (state == ControlState.Hovered)
            p.SoftRect(body, radius, 10, Theme.WithAlpha(Theme.GoldLight, 0.35f * alpha));
        p.RoundedRect(Offset(body, 0, 0), radius, Theme.WithAlpha(Theme.Darken(face, 0.35f), alpha));
        p.RoundedRect(new Rectangle(body.X, body.Y, body.Width, body.Height - 3), radius, Theme.WithAlpha(face, alpha));
        p.RoundedRect(new Rectangle(body.X + 4, body.Y + 3, body.Width - 8, (body.Height - 6) * 0.45f), radius - 3,
            Theme.WithAlpha(Theme.Lighten(face, 0.35f), 0.45f * alpha));
        var ink = state == ControlState.Disabled ? Theme.Darken(Theme.Disabled, 0.45f) : Theme.Ink;
        TextPainter.Draw(p, label, Inset(body, 10, 2), new TextFit(false, fontSize, fontSize * 0.6f), Theme.WithAlpha(ink, alpha),
            bold: true, HorizontalPlacement.Centre, VerticalPlacement.Middle);
    }

    /// <summary>A round number of the board; <paramref name="picked"/> shows it gold.</summary>
    public static void NumberBall(Painter p, Rectangle r, ControlState state, string label, bool picked, float alpha = 1)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var radius = MathF.Min(r.Width, r.Height) / 2 - 2;
        if (state == ControlState.Pressed) centre.Y += 2;
        var disc = picked ? Theme.Gold : Theme.Ivory;
        if (state == ControlState.Hovered) disc = Theme.Lighten(picked ? Theme.GoldLight : Theme.Ivory, 0.4f);
        if (state == ControlState.Disabled) disc = Theme.Darken(Theme.Ivory, 0.45f);

        p.SoftCircle(centre + new Vector2(0, state == ControlState.Pressed ? 2 : 5), radius + 7, Theme.WithAlpha(Theme.Shadow, 1.6f * alpha));
        if (state == ControlState.Hovered)
            p.SoftCircle(centre, radius + 14, Theme.WithAlpha(Theme.GoldLight, 0.55f * alpha));
        p.Circle(centre, radius, Theme.WithAlpha(Theme.GoldDark, alpha));
        p.Circle(centre, radius - 3, Theme.WithAlpha(disc, alpha));
        p.Circle(centre - new Vector2(radius * 0.28f, radius * 0.32f), radius * 0.38f, Theme.WithAlpha(Color.White, 0.22f * alpha));
        var ink = state == ControlState.Disabled ? Theme.Darken(Theme.Disabled, 0.3f) : Theme.Ink;
        var box = new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);
        TextPainter.Draw(p, label, box, new TextFit(false, radius * 0.95f, radius * 0.5f), Theme.WithAlpha(ink, alpha),
            bold: true, HorizontalPlacement.Centre, VerticalPlacement.Middle);
    }

    public static void Field(Painter p, Rectangle r, bool focused, bool interactable, float alpha = 1)
    {
        p.SoftRect(Offset(r, 0, 2), 10, 5, Theme.WithAlpha(Theme.Shadow, alpha));
        if (focused)
            p.SoftRect(r, 10, 8, Theme.WithAlpha(Theme.Gold, 0.35f * alpha));
        p.RoundedRect(r, 10, Theme.WithAlpha(interactable ? Theme.Field : Theme.Darken(Theme.Field, 0.25f), alpha));
        p.RoundedOutline(r, 10, focused ? 2.5f : 1.5f, Theme.WithAlpha(focused ? Theme.Gold : Theme.GoldDark, alpha));
    }

    public static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    public static Rectangle Inset(Rectangle r, float dx, float dy) =>
        new(r.X + dx, r.Y + dy, MathF.Max(0, r.Width - 2 * dx), MathF.Max(0, r.Height - 2 * dy));
}
