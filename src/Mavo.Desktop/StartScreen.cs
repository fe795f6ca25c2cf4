using System.Globalization;
using Mavo.Engine;
using Mavo.Engine.Raylib.Drawing;

namespace Mavo.Desktop;

/// <summary>
/// The first screen: the title, the 36-number board laid out as the table lays it out (six rows of
/// six round buttons, 1 at the top left), a name field, and a few controls that show the engine at work.
/// </summary>
public static class StartScreen
{
    public const string Name = "Start";
    public const float Cell = 76;

    static readonly Color PanelFill = Theme.Panel;
    static readonly Color Edge = Theme.PanelEdge;

    public static void Build()
    {
        var root = new GameObject("Start");
        root.transform.Stretch();
        root.AddComponent<QuitOnEscape>();
        var sound = root.AddComponent<AudioSource>();
        sound.clip = Resources.Load<AudioClip>("Sounds/click");

        Label(root, "Title", "Mavo", 0, 22, 1280, 96, 76, Theme.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(root, "Welcome", "Bem-vindo à mesa! Escolha até quatro números por rodada e boa sorte.",
            0, 116, 1280, 40, 24, Theme.Ivory, TextAnchor.MiddleCenter);

        var board = Panel(root, "Board", 90, 176, 500, 500);
        var numbers = new Button[36];
        for (var i = 0; i < 36; i++)
        {
            var ball = new GameObject((i + 1).ToString(CultureInfo.InvariantCulture), board);
            ball.transform.PlaceTopLeft(22 + i % 6 * Cell, 22 + i / 6 * Cell, Cell - 8, Cell - 8);
            var face = ball.AddComponent<Image>();
            face.round = true;
            face.color = StartBoard.Unpicked;
            numbers[i] = ball.AddComponent<Button>();
            numbers[i].targetGraphic = face;
            Label(ball, "Label", ball.name, 0, 0, Cell - 8, Cell - 8, 28, Theme.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        }

        var side = Panel(root, "Side", 650, 176, 540, 500);
        Label(side, "NameLabel", "Seu nome", 36, 28, 300, 30, 22, Theme.GoldLight, TextAnchor.MiddleLeft, FontStyle.Bold);
        var name = Field(side, "Name", 36, 64, 468, 56, "Digite seu nome");

        var status = Label(side, "Status", "", 36, 136, 468, 60, 22, Theme.Ivory, TextAnchor.UpperLeft);
        var play = ActionButton(side, "Play", "Jogar", 36, 208, 300, 60, Theme.Gold);
        var clear = ActionButton(side, "Clear", "Limpar", 352, 208, 152, 60, Theme.Ivory);

        var soundToggle = Switch(side, "Sound", "Som", 36, 296);
        var volume = VolumeSlider(side, 190, 300, 314);

        var greeting = Label(side, "Greeting", "", 36, 352, 468, 34, 24, Theme.GoldLight, TextAnchor.MiddleLeft, FontStyle.Bold);
        greeting.supportRichText = false;
        Label(side, "Prize", "Prêmio nas mesas públicas: <color=#E8C15A>32× a aposta</color>. Ação, emoção e coração em cada rodada!",
            36, 396, 468, 80, 20, Theme.Fade(Theme.Ivory, 0.85f), TextAnchor.UpperLeft);

        var controller = root.AddComponent<StartBoard>();
        controller.Wire(numbers, name, status, greeting, play, clear, soundToggle, volume, sound);
    }

    static GameObject Panel(GameObject parent, string name, float x, float y, float width, float height)
    {
        var panel = new GameObject(name, parent);
        panel.transform.PlaceTopLeft(x, y, width, height);
        var image = panel.AddComponent<Image>();
        image.color = PanelFill;
        image.cornerRadius = 20;
        image.outlineWidth = 1.5f;
        image.outlineColor = Edge;
        image.raycastTarget = false;
        return panel;
    }

    static Text Label(GameObject parent, string name, string text, float x, float y, float width, float height, int size,
        Color colour, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, width, height);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.fontStyle = style;
        label.overflow = TextOverflow.Shrink;
        label.raycastTarget = false;
        return label;
    }

    static InputField Field(GameObject parent, string name, float x, float y, float width, float height, string hint)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, width, height);
        var plate = go.AddComponent<Image>();
        plate.color = Theme.Field;
        plate.cornerRadius = 10;
        var field = go.AddComponent<InputField>();
        field.targetGraphic = plate;
        field.characterLimit = 24;
        field.onFocusSelectAll = false;
        field.placeholder = Label(go, "Placeholder", hint, 16, 0, width - 32, height, 22, Theme.Fade(Theme.Ink, 0.45f), TextAnchor.MiddleLeft);
        field.textComponent = Label(go, "Text", "", 16, 0, width - 32, height, 24, Theme.Ink, TextAnchor.MiddleLeft);
        return field;
    }

    static Button ActionButton(GameObject parent, string name, string caption, float x, float y, float width, float height, Color face)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, width, height);
        var image = go.AddComponent<Image>();
        image.color = face;
        image.cornerRadius = 14;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        Label(go, "Label", caption, 0, 0, width, height - 3, 26, Theme.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }

    static Toggle Switch(GameObject parent, string name, string caption, float x, float y)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, 140, 40);
        var box = new GameObject("Box", go);
        box.transform.PlaceTopLeft(0, 4, 32, 32);
        var plate = box.AddComponent<Image>();
        plate.color = Theme.Ivory;
        plate.cornerRadius = 8;
        var check = new GameObject("Check", box);
        check.transform.Stretch(8);
        var mark = check.AddComponent<Image>();
        mark.color = Theme.GoldDark;
        mark.cornerRadius = 4;
        mark.raycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = plate;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(true);
        Label(go, "Label", caption, 44, 0, 96, 40, 22, Theme.Ivory, TextAnchor.MiddleLeft);
        return toggle;
    }

    static Slider VolumeSlider(GameObject parent, float x, float y, float width)
    {
        var go = new GameObject("Volume", parent);
        go.transform.PlaceTopLeft(x, y, width, 32);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear;
        var track = new GameObject("Track", go);
        track.transform.PlaceTopLeft(0, 12, width, 8);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Fade(Color.black, 0.45f);
        trackImage.cornerRadius = 4;
        trackImage.raycastTarget = false;
        var fill = new GameObject("Fill", track);
        fill.transform.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Gold;
        fillImage.cornerRadius = 4;
        fillImage.raycastTarget = false;
        var knob = new GameObject("Knob", track);
        knob.transform.Place(new Vector2(0, 0.5f), Vector2.zero, new Vector2(26, 26), Vector2.half);
        var knobImage = knob.AddComponent<Image>();
        knobImage.round = true;
        knobImage.color = Theme.Ivory;
        knobImage.outlineWidth = 2;
        knobImage.outlineColor = Theme.GoldDark;
        knobImage.raycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.targetGraphic = hit;
        slider.fillRect = fill.transform;
        slider.handleRect = knob.transform;
        slider.SetValueWithoutNotify(0.7f);
        return slider;
    }
}
