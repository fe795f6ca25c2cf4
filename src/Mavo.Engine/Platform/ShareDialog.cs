/*
 * Builds a share sheet in code: a dimming full-size root, a centred 640 by 360 panel, two labels
 * and two buttons. Show assembles the tree in one go and returns the component on the root, from
 * which callers can read the texts and the copied flag. The button listeners do the rest: Copy
 * writes the clipboard and leaves the sheet open, while Close destroys the root and the whole
 * sheet with it.
 */
namespace Mavo.Engine;

/// <summary>The desktop share sheet: a panel on top of the screen with the subject, the text, Copy and Close.</summary>
public sealed class ShareDialog : Behaviour
{
    public string subject { get; private set; } = "";
    public string body { get; private set; } = "";

    /// <summary>True after the copy button put the text on the clipboard.</summary>
    public bool copied { get; private set; }

    internal static ShareDialog Show(string subject, string text, string copyCaption, string closeCaption)
    {
        var root = new GameObject("Share Dialog");
        root.transform.Stretch();
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var panel = new GameObject("Panel", root);
        panel.transform.Place(Vector2.half, Vector2.zero, new Vector2(640, 360));
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.2f, 0.12f);
        bg.cornerRadius = 16;
        AddLabel(panel, "Subject", subject, 28, 20, 48);
        AddLabel(panel, "Text", text, 22, 80, 180);
        // Added before the buttons because the Copy listener captures it to set the copied flag.
        var dialog = root.AddComponent<ShareDialog>();
        dialog.subject = subject;
        dialog.body = text;
        // The 140 wide buttons span 140 to 280 and 360 to 500, which leaves 140 free at both sides
        // of the panel.
        AddButton(panel, "Copy", copyCaption, 140, () =>
        {
            Clipboard.Current.SetText(text);
            dialog.copied = true;
        });
        // BackButton lets Escape run this same listener.
        AddButton(panel, "Close", closeCaption, 360, () => Destroy(root)).gameObject.AddComponent<BackButton>();
        return dialog;
    }

    private static void AddLabel(GameObject parent, string name, string value, int size, float top, float height)
    {
        var label = new GameObject(name, parent);
        label.transform.PlaceTopLeft(24, top, 592, height);
        var t = label.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.color = Color.white;
        // Markup in the caller's text shows as typed.
        t.supportRichText = false;
        t.overflow = TextOverflow.Shrink;
        t.raycastTarget = false;
    }

    private static Button AddButton(GameObject parent, string name, string caption, float left, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(left, 290, 140, 50);
        var image = go.AddComponent<Image>();
        image.color = new Color(0.85f, 0.68f, 0.2f);
        image.cornerRadius = 12;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = new GameObject("Label", go);
        label.transform.Stretch();
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return button;
    }
}
