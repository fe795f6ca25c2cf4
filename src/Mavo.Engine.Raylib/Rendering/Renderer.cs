using Mavo.Engine.Raylib.Drawing;

namespace Mavo.Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's object tree in order (a parent under its children), with canvas-group fading,
/// clipping for masks and scroll views, the state looks of controls, and the parts a control moves
/// itself (slider fills and knobs, scrollbar handles, the text of a field being edited).
/// </summary>
public sealed class Renderer(Painter painter, TextureCache textures)
{
    readonly Dictionary<RectTransform, Func<Rect, Rect>> placed = new();
    readonly Dictionary<Text, InputField> fieldTexts = new();
    readonly FieldTextDrawer fields = new(painter);

    /// <summary>Seconds since start, for the caret's blink.</summary>
    public double Clock { get; set; }

    public void Draw()
    {
        placed.Clear();
        fieldTexts.Clear();
        var roots = Hierarchy.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], 1, Vector2.zero);
    }

    void Visit(GameObject go, float alpha, Vector2 shift)
    {
        if (!go.activeSelf || go.destroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true })
            alpha *= group.alpha;
        if (alpha <= 0.002f) return;

        var laidOut = go.transform.screenRect;
        var rect = Shifted(placed.TryGetValue(go.transform, out var place) ? place(laidOut) : laidOut, shift);
        var childShift = rect.position - laidOut.position;

        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Slider slider when slider.enabled:
                    PlaceSliderParts(slider);
                    break;
                case Scrollbar bar when bar.enabled && bar.handleRect != null:
                    PlaceScrollHandle(bar);
                    break;
                case InputField field when field.enabled && field.textComponent != null:
                    fieldTexts[field.textComponent] = field;
                    break;
            }
        }

        var selectable = go.GetComponent<Selectable>();
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image when image.enabled:
                    DrawImage(image, rect, alpha, selectable);
                    break;
                case Text text when text.enabled:
                    if (fieldTexts.TryGetValue(text, out var field))
                        fields.Draw(field, text, rect, alpha, Clock);
                    else
                        TextDrawer.Draw(painter, text, rect, alpha);
                    break;
                case Particles particles when particles.enabled:
                    DrawParticles(particles, rect, alpha);
                    break;
            }
        }
        if (selectable is Dropdown { enabled: true } dropdown)
            Looks.Chevron(painter, PressedRect(rect, dropdown), dropdown.IsExpanded, Theme.Fade(Theme.Ink, alpha));

        if (selectable is { enabled: true } && selectable is not (Slider or Scrollbar or InputField) &&
            selectable.currentState == SelectionState.Pressed)
            childShift += new Vector2(0, Looks.PressDepth);

        var clips = Clips(go);
        if (clips) painter.PushClip(rect);
        var children = go.children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], alpha, childShift);
        if (clips) painter.PopClip();
    }

    static bool Clips(GameObject go)
    {
        if (go.GetComponent<Mask>() is { enabled: true }) return true;
        var scroll = go.GetComponent<ScrollRect>();
        return scroll is { enabled: true } && scroll.viewport == null;
    }

    void DrawImage(Image image, Rect rect, float alpha, Selectable? selectable)
    {
        var face = selectable != null && (selectable.targetGraphic == image || selectable.targetGraphic == null) && selectable.enabled
            ? selectable
            : null;
        var colour = image.color;
        var shown = alpha * colour.a;

        if (image.sprite != null)
        {
            var tint = face == null ? colour : Looks.FaceColour(colour, face.currentState);
            DrawSprite(image, face?.currentState == SelectionState.Pressed ? Looks.Offset(rect, 0, Looks.PressDepth) : rect,
                Theme.Fade(tint, alpha));
            return;
        }
        if (image.type == ImageType.Filled && image.fillAmount < 1)
        {
            DrawFilledBox(image, rect, Theme.Fade(colour, alpha));
            return;
        }
        if (face is InputField field)
        {
            Looks.Field(painter, rect, MathF.Max(image.cornerRadius, 6), colour, field.isFocused, field.currentState, shown);
            return;
        }
        if (face is not null and not (Slider or Scrollbar))
        {
            var opaque = new Color(colour.r, colour.g, colour.b, 1);
            if (image.round) Looks.Ball(painter, rect, opaque, face.currentState, shown);
            else Looks.Face(painter, rect, image.cornerRadius, opaque, face.currentState, shown);
            return;
        }
        if (image.round)
        {
            if (image.outlineWidth > 0)
            {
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

    void DrawSprite(Image image, Rect rect, Color tint)
    {
        var sprite = image.sprite!;
        var source = sprite.rect;
        var destination = rect;
        if (image.preserveAspect && source.width > 0 && source.height > 0)
        {
            var scale = MathF.Min(rect.width / source.width, rect.height / source.height);
            var w = source.width * scale;
            var h = source.height * scale;
            destination = new Rect(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
        }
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
        painter.Texture(textures.Get(sprite.texture), source, destination, tint);
    }

    void DrawFilledBox(Image image, Rect rect, Color colour)
    {
        var t = Mathf.Clamp01(image.fillAmount);
        switch (image.fillMethod)
        {
            case FillMethod.Radial360:
                painter.Pie(rect, t, colour);
                break;
            case FillMethod.Vertical:
                painter.RoundedRect(new Rect(rect.x, rect.y + rect.height * (1 - t), rect.width, rect.height * t), image.cornerRadius, colour);
                break;
            default:
                painter.RoundedRect(new Rect(rect.x, rect.y, rect.width * t, rect.height), image.cornerRadius, colour);
                break;
        }
    }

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

    void PlaceSliderParts(Slider slider)
    {
        var t = slider.normalizedValue;
        var direction = slider.direction;
        if (slider.fillRect != null)
            placed[slider.fillRect] = r => direction switch
            {
                SliderDirection.RightToLeft => new Rect(r.xMax - r.width * t, r.y, r.width * t, r.height),
                SliderDirection.BottomToTop => new Rect(r.x, r.yMax - r.height * t, r.width, r.height * t),
                SliderDirection.TopToBottom => new Rect(r.x, r.y, r.width, r.height * t),
                _ => new Rect(r.x, r.y, r.width * t, r.height),
            };
        if (slider.handleRect is { } handle)
        {
            var area = handle.parent?.screenRect ?? slider.transform.screenRect;
            placed[handle] = r =>
            {
                var centre = direction switch
                {
                    SliderDirection.RightToLeft => new Vector2(area.xMax - area.width * t, r.center.y),
                    SliderDirection.BottomToTop => new Vector2(r.center.x, area.yMax - area.height * t),
                    SliderDirection.TopToBottom => new Vector2(r.center.x, area.y + area.height * t),
                    _ => new Vector2(area.x + area.width * t, r.center.y),
                };
                return new Rect(centre.x - r.width / 2, centre.y - r.height / 2, r.width, r.height);
            };
        }
    }

    void PlaceScrollHandle(Scrollbar bar)
    {
        var handle = bar.handleRect!;
        var area = handle.parent?.screenRect ?? bar.transform.screenRect;
        var size = bar.size;
        var value = bar.value;
        placed[handle] = r =>
        {
            if (bar.vertical)
            {
                var h = MathF.Max(8, area.height * size);
                return new Rect(r.x, area.y + (1 - value) * (area.height - h), r.width, h);
            }
            var w = MathF.Max(8, area.width * size);
            return new Rect(area.x + value * (area.width - w), r.y, w, r.height);
        };
    }

    static Rect PressedRect(Rect rect, Selectable selectable) =>
        selectable.currentState == SelectionState.Pressed ? Looks.Offset(rect, 0, Looks.PressDepth) : rect;

    static Rect Shifted(Rect r, Vector2 shift) => new(r.x + shift.x, r.y + shift.y, r.width, r.height);
}
