using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Fonts;

namespace Mavo.Engine.Raylib.Rendering;

/// <summary>
/// The text of an input field: one line, slid sideways so the caret stays in view, clipped to the
/// field, with the selection behind it and a blinking caret while the field has the keyboard.
/// </summary>
public sealed class FieldTextDrawer(Painter painter)
{
    const double BlinkSeconds = 0.53;
    readonly Dictionary<InputField, float> slide = new();
    readonly Dictionary<InputField, (string Text, int Caret, double Since)> lastEdit = new();

    public void Draw(InputField field, Text text, Rect rect, float alpha, double clock)
    {
        var shown = field.displayText;
        var size = text.fontSize;
        var bold = RaylibTextMeasurer.IsBold(text.fontStyle);
        var measure = TextMeasure.Current;
        var lineHeight = measure.LineHeight(size);
        var width = measure.MeasureWidth(shown, size, text.fontStyle);
        float XAt(int index) => measure.MeasureWidth(shown[..Math.Clamp(index, 0, shown.Length)], size, text.fontStyle);

        var offset = FieldScroll.Offset(slide.GetValueOrDefault(field), width, rect.width,
            field.isFocused ? XAt(field.caretPosition) : 0, Alignment(text.alignment));
        slide[field] = offset;

        var row = (int)text.alignment / 3;
        var top = row switch
        {
            1 => rect.y + (rect.height - lineHeight) / 2,
            2 => rect.yMax - lineHeight,
            _ => rect.y,
        };
        var left = rect.x - offset;

        painter.PushClip(rect);
        if (field.isFocused && field.hasSelection)
        {
            var from = XAt(Math.Min(field.selectionAnchorPosition, field.selectionFocusPosition));
            var to = XAt(Math.Max(field.selectionAnchorPosition, field.selectionFocusPosition));
            painter.Rect(new Rect(left + from, top, to - from, lineHeight), Theme.Fade(Theme.Selection, alpha));
        }
        painter.Glyphs(shown, new Vector2(left, top + (lineHeight - size) / 2), size, bold, Theme.Fade(text.color, alpha));
        painter.PopClip();

        // The caret stays lit while the player types or moves it, and blinks once they stop.
        if (!lastEdit.TryGetValue(field, out var edit) || edit.Text != shown || edit.Caret != field.caretPosition)
            lastEdit[field] = edit = (shown, field.caretPosition, clock);
        if (field.isFocused && !field.hasSelection && (clock - edit.Since) % (2 * BlinkSeconds) < BlinkSeconds)
        {
            var x = left + XAt(field.caretPosition);
            painter.Rect(new Rect(MathF.Round(x - 0.5f), top + lineHeight * 0.1f, 2, lineHeight * 0.8f), Theme.Fade(text.color, alpha));
        }
    }

    static float Alignment(TextAnchor anchor) => ((int)anchor % 3) switch
    {
        1 => 0.5f,
        2 => 1f,
        _ => 0f,
    };
}

/// <summary>How far a one-line field's text is slid left so the caret is visible.</summary>
public static class FieldScroll
{
    /// <summary>
    /// The new slide, given the last one, the text's width, the field's width and the caret's x in
    /// the text. A text that fits is placed by its alignment (0 left, 0.5 centre, 1 right) instead.
    /// </summary>
    public static float Offset(float previous, float textWidth, float fieldWidth, float caretX, float alignment)
    {
        if (textWidth <= fieldWidth)
            return -(fieldWidth - textWidth) * alignment;
        const float margin = 2;
        var offset = Math.Clamp(previous, 0, textWidth - fieldWidth + margin);
        if (caretX - offset > fieldWidth - margin) offset = caretX - fieldWidth + margin;
        if (caretX - offset < 0) offset = caretX;
        return offset;
    }
}
