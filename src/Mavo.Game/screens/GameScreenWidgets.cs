using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>Small builders for the widgets the "Game" screen is made of, placed in top-left pixels of the parent.</summary>
internal static class GameScreenWidgets
{
    public static GameObject Node(GameObject parent, string name, float x, float y, float width, float height, bool active = true)
    {
        var node = new GameObject(name, parent);
        node.transform.PlaceTopLeft(x, y, width, height);
        node.SetActive(active);
        return node;
    }

    public static GameObject Filling(GameObject parent, string name, bool active = true)
    {
        var node = new GameObject(name, parent);
        node.transform.Stretch();
        node.SetActive(active);
        return node;
    }

    public static Image Paint(GameObject node, Color color, float cornerRadius = 0)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static GameObject Card(GameObject parent, string name, float x, float y, float width, float height, bool active = true)
    {
        var card = Node(parent, name, x, y, width, height, active);
        Frame(Paint(card, GameScreenStyle.Dialog, Palette.DialogRadius));
        return card;
    }

    /// <summary>The thin gold edge and soft shadow of the table's framed panels.</summary>
    public static Image Frame(Image plate)
    {
        plate.outlineWidth = 1.5f;
        plate.outlineColor = GameScreenStyle.Edge;
        return plate;
    }

    /// <summary>A full-screen dimmed layer that keeps clicks off what lies under it.</summary>
    public static GameObject Overlay(GameObject parent, string name, bool active = false)
    {
        var overlay = Filling(parent, name, active);
        Paint(overlay, GameScreenStyle.Dim);
        return overlay;
    }

    public static Text Label(GameObject parent, string name, string text, float x, float y, float width, float height,
        int size = 20, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, bool richText = true)
    {
        return Write(Node(parent, name, x, y, width, height), text, size, color, alignment, bold, richText);
    }

    /// <summary>A text on a node of its own, drawn over whatever the node already shows.</summary>
    public static Text Write(GameObject node, string text, int size = 20, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft,
        bool bold = false, bool richText = true)
    {
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? GameScreenStyle.TextMain;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.supportRichText = richText;
        label.overflow = TextOverflow.Shrink;
        label.raycastTarget = false;
        return label;
    }

    public static Button Button(GameObject parent, string name, string caption, float x, float y, float width, float height,
        Action? onClick = null, Color? face = null, int size = 20)
    {
        var node = Node(parent, name, x, y, width, height);
        var colour = face ?? GameScreenStyle.ButtonFace;
        var image = Paint(node, colour, Palette.ButtonRadius);
        var button = node.AddComponent<Button>();
        button.targetGraphic = image;
        // The face's lower edge is drawn darker, so the caption sits a little above the middle.
        var label = Label(node, "Label", caption, 0, 0, width, height, size, Palette.TextOn(colour), TextAnchor.MiddleCenter, bold: true);
        var place = label.transform.Stretch();
        place.sizeDelta = new Vector2(0, -3);
        place.anchoredPosition = new Vector2(0, 1.5f);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Escape presses it: the way back out of its panel (close, cancel, back).</summary>
    public static Button AsBack(this Button button)
    {
        button.gameObject.AddComponent<BackButton>();
        return button;
    }

    /// <summary>Enter in a field of its form presses it; with <paramref name="only"/>, in those fields alone.</summary>
    public static Button AsDefault(this Button button, params InputField[] only)
    {
        button.gameObject.AddComponent<DefaultButton>().fields = only.Length == 0 ? null : only;
        return button;
    }

    /// <summary>A one-line entry: children "Text" (what is typed, rich text off) and "Placeholder".</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, float x, float y, float width, float height,
        ContentType type = ContentType.Standard, int characterLimit = 0)
    {
        var node = Node(parent, name, x, y, width, height);
        var image = Paint(node, GameScreenStyle.Field, Palette.ButtonRadius);
        var field = node.AddComponent<InputField>();
        field.targetGraphic = image;
        field.contentType = type;
        field.characterLimit = characterLimit;
        var typed = Label(node, "Text", "", 12, 0, width - 24, height, 20, GameScreenStyle.FieldText, richText: false);
        var hint = Label(node, "Placeholder", placeholder, 12, 0, width - 24, height, 18, GameScreenStyle.Placeholder, richText: false);
        field.textComponent = typed;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A link with no address does nothing, so its button waits hidden until one is set.</summary>
    public static void HideWithoutAddress(GameObject row, params (string Button, string Address)[] links)
    {
        foreach (var (button, address) in links)
            if (address.Length == 0) row.FindChild(button)?.SetActive(false);
    }

    public static Sprite Solid(Color color, int size = 8)
    {
        var texture = new Texture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, color);
        return Sprite.Create(texture);
    }
}
