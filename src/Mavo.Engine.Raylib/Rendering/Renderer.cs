/*
 * Paints a frame by walking the object tree depth-first from the hierarchy's roots: Draw empties
 * the lookup tables, then Visit paints an object and recurses into its children in list order, so
 * later siblings land on top. Opacity and press offset travel down as arguments, while the tables
 * carry facts from a control to objects met later in the same walk. A text, list or viewport
 * therefore gets its special treatment only if its control is visited before it or sits on the
 * same object. Image components branch through DrawImage into sprites, partial fills, control
 * looks and plain shapes. Clock has to be set before Draw for the caret to blink.
 */
using Mavo.Engine.Raylib.Drawing;

namespace Mavo.Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's object tree in order (a parent under its children), with canvas-group fading,
/// clipping for masks and scroll views, the state looks of controls, open drop-down lists, and the
/// text of input fields with their caret and selection.
/// </summary>
public sealed class Renderer(Painter painter, TextureCache textures)
{
    /// <summary>
    /// Maps a field's text component to the field, so that when the walk reaches the text it goes
    /// to FieldTextDrawer instead of the plain TextDrawer.
    /// </summary>
    readonly Dictionary<Text, InputField> fieldTexts = new();
    readonly Dictionary<GameObject, Dropdown> openLists = new();
    readonly HashSet<RectTransform> viewports = new();
    readonly FieldTextDrawer fields = new(painter);

    const float DisabledContent = 0.55f;
    /// <summary>
    /// Added around an object's rectangle for the visibility test alone; nothing is drawn larger
    /// because of it.
    /// </summary>
    const float CullMargin = 24;

    /// <summary>Seconds since start, for the caret's blink.</summary>
    public double Clock { get; set; }

    /// <summary>
    /// The tables are rebuilt on each call, so a list that has closed or a field that was disabled
    /// since the last one leaves no stale entry.
    /// </summary>
    public void Draw()
    {
        fieldTexts.Clear();
        openLists.Clear();
        viewports.Clear();
        var roots = Hierarchy.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], 1, Vector2.zero);
    }

    /// <summary>
    /// alpha is the product of the fades above this object, and shift the sum of the press offsets
    /// above it. A group at 0.5 inside another at 0.5 passes 0.25 on to its content.
    /// </summary>
    void Visit(GameObject go, float alpha, Vector2 shift)
    {
        if (!go.activeSelf || go.destroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true })
            alpha *= group.alpha;
        // Leaves out the whole subtree, including its entries in the tables. The limit is about
        // half of one 8-bit colour step (1/255 is roughly 0.0039).
        if (alpha <= 0.002f) return;

        var rect = Shifted(go.transform.screenRect, shift);
        var childShift = shift;

        var components = go.components;
        // A separate pass ahead of the drawing, so the order of components on one object doesn't
        // matter: a text listed before its field is still found in the table.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case InputField field when field.enabled && field.textComponent != null:
                    fieldTexts[field.textComponent] = field;
                    break;
                case Dropdown { enabled: true, listObject: { } list } expanded:
                    openLists[list] = expanded;
                    break;
                case ScrollRect { enabled: true, viewport: { } viewport }:
                    viewports.Add(viewport);
                    break;
            }
        }

        var selectable = go.GetComponent<Selectable>();
        // Rows scrolled out of a list are skipped; the margin keeps shadows and glows of what is just outside.
        var visible = painter.IsVisible(Looks.Grow(rect, CullMargin));
        // Case order matters: particles come before the visibility test because they can drift far
        // from their object's rectangle, and that test must precede Image and Text to skip them.
        // Children are visited even when their parent is out of view, since they may lie
        // elsewhere.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Particles particles when particles.enabled:
                    DrawParticles(particles, rect, alpha);
                    break;
                case Graphic when !visible:
                    break;
                case Image image when image.enabled:
                    // An open list's background and its direct selectable children get fixed looks
                    // in place of the image's own colour and sprite. The row whose sibling index
                    // equals the dropdown's value is marked as the current one.
                    if (openLists.ContainsKey(go))
                        Looks.Panel(painter, rect, 10, Theme.Darken(Theme.Panel, 0.2f).WithAlpha(1), Theme.Gold, 1.5f, alpha);
                    else if (go.parent != null && openLists.TryGetValue(go.parent, out var owner) && selectable != null)
                        Looks.ListRow(painter, rect, selectable.lookState, go.transform.GetSiblingIndex() == owner.value, alpha);
                    else
                        DrawImage(image, rect, alpha, selectable);
                    break;
                case Text text when text.enabled:
                    if (fieldTexts.TryGetValue(text, out var field))
                        fields.Draw(field, text, rect, alpha, Clock);
                    else
                        TextDrawer.Draw(painter, text, rect, alpha);
                    break;
            }
        }
        if (visible && selectable is Dropdown { enabled: true } dropdown)
            Looks.Chevron(painter, PressedRect(rect, dropdown), dropdown.IsExpanded, Theme.Fade(Theme.Ink, alpha));

        var childAlpha = alpha;
        if (selectable is { enabled: true } && selectable is not (Slider or Scrollbar or InputField))
        {
            // What sits on a control sinks with it when pressed and fades with it when switched off.
            if (selectable.lookState == SelectionState.Pressed) childShift += new Vector2(0, Looks.PressDepth);
            else if (selectable.lookState == SelectionState.Disabled) childAlpha *= DisabledContent;
        }

        // Pushed after the object's own graphics, so the clip confines the children alone. It uses
        // rect without the press offset just added for them, and each push needs its matching pop
        // or the clip would leak onto later siblings.
        var clips = Clips(go);
        if (clips) painter.PushClip(rect);
        var children = go.children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], childAlpha, childShift);
        if (clips) painter.PopClip();
    }

    /// <summary>Masks clip, and so does a scroll view's visible area (its viewport, or itself without one).</summary>
    bool Clips(GameObject go)
    {
        if (go.GetComponent<Mask>() is { enabled: true } || viewports.Contains(go.transform)) return true;
        var scroll = go.GetComponent<ScrollRect>();
        return scroll is { enabled: true } && scroll.viewport == null;
    }

    void DrawImage(Image image, Rect rect, float alpha, Selectable? selectable)
    {
        // The control's state look applies to its target graphic, or to an image beside it when no
        // target is set; other images on the object are drawn plainly.
        var face = selectable != null && (selectable.targetGraphic == image || selectable.targetGraphic == null) && selectable.enabled
            ? selectable
            : null;
        var colour = image.color;
        var shown = alpha * colour.a;

        if (image.sprite != null)
        {
            var tint = face == null ? colour : Looks.FaceColour(colour, face.lookState);
            DrawSprite(image, face?.lookState == SelectionState.Pressed ? Looks.Offset(rect, 0, Looks.PressDepth) : rect,
                Theme.Fade(tint, alpha), alpha);
            return;
        }
        // A fill amount of 1 or more falls through to the ordinary branches, so outline, roundness
        // and control looks appear on a full box but not on a partial one.
        if (image.type == ImageType.Filled && image.fillAmount < 1)
        {
            DrawFilledBox(image, rect, Theme.Fade(colour, alpha));
            return;
        }
        if (face is InputField field)
        {
            Looks.Field(painter, rect, MathF.Max(image.cornerRadius, 6), colour, field.isFocused, field.lookState, shown);
            return;
        }
        if (face is not null and not (Slider or Scrollbar))
        {
            // The colour's own alpha is already multiplied into shown; leaving it in here too
            // would apply it twice, turning 0.5 into 0.25.
            var opaque = new Color(colour.r, colour.g, colour.b, 1);
            if (image.round) Looks.Ball(painter, rect, opaque, face.lookState, shown);
            else if (image.cornerRadius > 0) Looks.Face(painter, rect, image.cornerRadius, opaque, face.lookState, shown);
            else painter.Rect(rect, Theme.Fade(Looks.FaceColour(opaque, face.lookState), shown));
            return;
        }
        if (image.round)
        {
            if (image.outlineWidth > 0)
            {
                // The ring is a full ellipse with a smaller one laid over it, so a translucent
                // fill lets the outline colour through.
                painter.Ellipse(rect, Theme.Fade(image.outlineColor, alpha));
                painter.Ellipse(Looks.Grow(rect, -image.outlineWidth), Theme.Fade(colour, alpha));
            }
            else
            {
                painter.Ellipse(rect, Theme.Fade(colour, alpha));
            }
            return;
        }
        if (image.outlineWidth > 0 && image.cornerRadius > 0)
        {
            Looks.Panel(painter, rect, image.cornerRadius, colour, image.outlineColor, image.outlineWidth, alpha);
            return;
        }
        painter.RoundedRect(rect, image.cornerRadius, Theme.Fade(colour, alpha));
        if (image.outlineWidth > 0)
            painter.RoundedOutline(rect, image.cornerRadius, image.outlineWidth, Theme.Fade(image.outlineColor, alpha));
    }

    void DrawSprite(Image image, Rect rect, Color tint, float alpha)
    {
        var sprite = image.sprite!;
        var source = sprite.rect;
        var destination = rect;
        // Takes the smaller scale and centres the result: a 100x50 source in a 200x200 box scales
        // by 2 to 200x100, starting 50 down. The size checks avoid dividing by zero.
        if (image.preserveAspect && source.width > 0 && source.height > 0)
        {
            var scale = MathF.Min(rect.width / source.width, rect.height / source.height);
            var w = source.width * scale;
            var h = source.height * scale;
            destination = new Rect(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
        }
        // Source and destination are cut by the same fraction, so the picture is uncovered rather
        // than squashed. At 0.25 vertically, a 100-high source is read from 75 down, into the
        // bottom quarter of the destination.
        if (image.type == ImageType.Filled && image.fillAmount < 1)
        {
            var t = Mathf.Clamp01(image.fillAmount);
            if (image.fillMethod == FillMethod.Vertical)
            {
                // Filled from the bottom up.
                source = new Rect(source.x, source.y + source.height * (1 - t), source.width, source.height * t);
                destination = new Rect(destination.x, destination.y + destination.height * (1 - t), destination.width, destination.height * t);
            }
            else
            {
                source = new Rect(source.x, source.y, source.width * t, source.height);
                destination = new Rect(destination.x, destination.y, destination.width * t, destination.height);
            }
        }
        if (image.round && image.outlineWidth > 0)
        {
            // A round picture in a ring: the ring, then the picture inside it.
            painter.Ellipse(destination, Theme.Fade(image.outlineColor, alpha));
            destination = Looks.Grow(destination, -image.outlineWidth);
        }
        if (image.round) painter.RoundTexture(textures.Get(sprite.texture), source, destination, tint);
        else painter.Texture(textures.Get(sprite.texture), source, destination, tint);
    }

    /// <summary>
    /// Expects a colour that the caller has already faded.
    /// </summary>
    void DrawFilledBox(Image image, Rect rect, Color colour)
    {
        var t = Mathf.Clamp01(image.fillAmount);
        switch (image.fillMethod)
        {
            case FillMethod.Radial360:
                painter.Pie(rect, t, colour, image.fillStartAngle);
                break;
            case FillMethod.Vertical:
                painter.RoundedRect(new Rect(rect.x, rect.y + rect.height * (1 - t), rect.width, rect.height * t), image.cornerRadius, colour);
                break;
            default:
                painter.RoundedRect(new Rect(rect.x, rect.y, rect.width * t, rect.height), image.cornerRadius, colour);
                break;
        }
    }

    /// <summary>
    /// Positions are relative to the centre of the object's rectangle. A particle of size 10 gets a
    /// soft halo 30 across at 0.45 of the opacity, then a solid core 10 across on top.
    /// </summary>
    void DrawParticles(Particles particles, Rect rect, float alpha)
    {
        var centre = rect.center;
        foreach (var p in particles.particles)
        {
            var at = centre + p.position;
            var size = p.size;
            painter.SoftEllipse(new Rect(at.x - size * 1.5f, at.y - size * 1.5f, size * 3, size * 3), Theme.Fade(p.color, 0.45f * alpha));
            painter.Ellipse(new Rect(at.x - size / 2, at.y - size / 2, size, size), Theme.Fade(p.color, alpha));
        }
    }

    /// <summary>
    /// Keeps the dropdown's chevron level with its face, which sinks by the same depth when
    /// pressed.
    /// </summary>
    static Rect PressedRect(Rect rect, Selectable selectable) =>
        selectable.lookState == SelectionState.Pressed ? Looks.Offset(rect, 0, Looks.PressDepth) : rect;

    static Rect Shifted(Rect r, Vector2 shift) => new(r.x + shift.x, r.y + shift.y, r.width, r.height);
}
