using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>Small makers for the table screen's elements, in top-left pixel coordinates of the parent.</summary>
internal static class TableScreenKit
{
    public static readonly Color Felt = Color.FromBytes(14, 74, 44);
    public static readonly Color FeltDark = Color.FromBytes(8, 48, 28);
    public static readonly Color Gold = Color.FromBytes(232, 190, 84);
    public static readonly Color Card = Color.FromBytes(16, 30, 24, 235);
    public static readonly Color Solid = Color.FromBytes(16, 30, 24);
    public static readonly Color Ink = Color.FromBytes(240, 240, 232);
    public static readonly Color Dim = Color.FromBytes(0, 0, 0, 170);

    public static GameObject Node(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, w, h);
        return go;
    }

    public static GameObject Fill(string name, GameObject parent)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    public static Image Panel(string name, GameObject parent, float x, float y, float w, float h, Color color, float radius = 10)
    {
        var image = Node(name, parent, x, y, w, h).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static Text Label(string name, GameObject parent, float x, float y, float w, float h, string text,
        int size = 20, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false,
        TextOverflow overflow = TextOverflow.Overflow)
    {
        var label = Node(name, parent, x, y, w, h).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? Ink;
        label.alignment = align;
        // Texts the screen fixes run on one line; only texts that vary in length shrink to fit.
        label.overflow = overflow;
        if (bold) label.fontStyle = FontStyle.Bold;
        return label;
    }

    public static Button Btn(string name, GameObject parent, float x, float y, float w, float h, string caption,
        Color? color = null, int size = 20)
    {
        var go = Node(name, parent, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.color = color ?? Gold;
        image.cornerRadius = 10;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        // Captions shrink to their button: a longer translation never runs past its edge.
        var text = Label("Text", go, 4, 0, w - 8, h, caption, size, Color.FromBytes(24, 24, 24), TextAnchor.MiddleCenter, bold: true, TextOverflow.Shrink);
        text.raycastTarget = false;
        return button;
    }

    /// <summary>A round picture inside a gold frame: child 0 of <paramref name="parent"/>'s item is the frame, its child 0 the picture.</summary>
    public static Image Avatar(string name, GameObject parent, float x, float y, float size)
    {
        var frame = Panel(name, parent, x, y, size, size, Gold, size / 2);
        frame.round = true;
        var picture = Node("Picture", frame.gameObject, 2, 2, size - 4, size - 4).AddComponent<Image>();
        picture.round = true;
        picture.sprite = Mavo.Game.Table.AvatarPictures.Get(1);
        return picture;
    }
}
