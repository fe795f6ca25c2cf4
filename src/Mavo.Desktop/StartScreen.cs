/*
 * Builds the start screen's object tree in code, at fixed positions on a layout 1280 units wide.
 * Build makes the root and three panels side by side, and fills them through small helpers that
 * create an object, place it, add its components and return the part the caller needs. Once the
 * controls exist, Build adds a StartBoard and hands them to its Wire, which attaches the listeners
 * and fills in the first status text. The Stakes array ties the two classes together: the dropdown
 * lists it in order, and StartBoard looks up the stake by the dropdown's value.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Engine.Raylib.Drawing;

namespace Mavo.Desktop;

/// <summary>
/// The first screen: the title, the 36-number board laid out as the table lays it out (six rows of
/// six round buttons, 1 at the top left), a name field and a few controls, and the table's bots in a
/// scrolling list — the engine, the window and the assets at work.
/// </summary>
public static class StartScreen
{
    public const string Name = "Start";
    /// <summary>
    /// Distance from one board button to the next; the button itself is 8 smaller, which leaves the
    /// gap between neighbours.
    /// </summary>
    public const float Cell = 76;
    public const int BotCount = 60;
    const float Top = 150;
    const float PanelHeight = 508;

    /// <summary>
    /// Amounts in hundredths of a Mavo. The position matters as much as the amount, since the
    /// dropdown's value is used as an index here, and StakeChoice preselects index 1.
    /// </summary>
    public static readonly int[] Stakes = [50, 100, 500, 1000];

    public static void Build()
    {
        var root = new GameObject("Start");
        root.transform.Stretch();
        root.AddComponent<QuitOnEscape>();
        var sound = root.AddComponent<AudioSource>();
        sound.clip = Resources.Load<AudioClip>("Sounds/click");

        Label(root, "Title", "Mavo", 0, 16, 1280, 84, 68, Theme.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(root, "Welcome", "Bem-vindo à mesa! Escolha até quatro números por rodada — e boa sorte.",
            0, 100, 1280, 36, 22, Theme.Ivory, TextAnchor.MiddleCenter);

        // The width comes to 6 * 76 + 52 = 508, equal to PanelHeight, so the board panel is
        // square. It ends at 548, and the next panel starts 20 further on, at 568.
        var numbers = Board(Panel(root, "Board", 40, Top, 6 * Cell + 52, PanelHeight));

        var side = Panel(root, "Side", 568, Top, 372, PanelHeight);
        Label(side, "NameLabel", "Seu nome", 28, 22, 316, 28, 20, Theme.GoldLight, TextAnchor.MiddleLeft, FontStyle.Bold);
        var name = Field(side, "Name", 28, 54, 316, 52, "Digite seu nome");
        // Left empty here, because the Refresh at the end of Wire writes the first text. Rich text
        // stays enabled for the colour tags that StartBoard puts in it.
        var status = Label(side, "Status", "", 28, 118, 316, 50, 20, Theme.Ivory, TextAnchor.UpperLeft);
        var play = ActionButton(side, "Play", "Jogar", 28, 176, 200, 56, Theme.Gold);
        var clear = ActionButton(side, "Clear", "Limpar", 240, 176, 104, 56, Theme.Ivory);
        var stake = StakeChoice(side, 28, 250, 316, 46);
        var soundToggle = Switch(side, "Sound", "Som", 28, 312);
        var volume = VolumeSlider(side, 140, 316, 204);
        var greeting = Label(side, "Greeting", "", 28, 364, 316, 32, 22, Theme.GoldLight, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The greeting repeats what the player typed, so any tags in the name must show as plain
        // characters and not be read as formatting.
        greeting.supportRichText = false;
        Label(side, "Prize", "Prêmio nas mesas públicas: <color=#E8C15A>32× a aposta</color>. Ação, emoção e coração em cada rodada!",
            28, 404, 316, 84, 18, Theme.Fade(Theme.Ivory, 0.85f), TextAnchor.UpperLeft);

        // A child of the Play button and stretched over it, so the burst belongs to the button's
        // own area. Nothing starts it here; StartBoard.Play does.
        var sparks = new GameObject("Sparks", play.gameObject);
        sparks.transform.Stretch();
        var particles = sparks.AddComponent<Particles>();
        particles.burstCount = 60;
        particles.colors = [Theme.Gold, Theme.GoldLight, Theme.Ivory];

        Players(Panel(root, "Players", 960, Top, 280, PanelHeight));

        // Comes last because Wire needs every control built above, and its first Refresh already
        // recolours the board and sets whether Play can be pressed.
        var controller = root.AddComponent<StartBoard>();
        controller.Wire(numbers, name, status, greeting, play, clear, stake, soundToggle, volume, sound, particles);
    }

    /// <summary>
    /// Returns the buttons in number order, with number n at index n - 1; StartBoard relies on this
    /// both for its listeners and for colouring the picks.
    /// </summary>
    static Button[] Board(GameObject board)
    {
        var numbers = new Button[36];
        for (var i = 0; i < 36; i++)
        {
            var ball = new GameObject((i + 1).ToString(CultureInfo.InvariantCulture), board);
            // The remainder gives the column and the quotient the row: i = 7, number 8, lands in
            // column 1, row 1, at (106, 106). The last column ends at 30 + 5 * 76 + 68 = 478,
            // leaving the same margin of 30 on the right.
            ball.transform.PlaceTopLeft(30 + i % 6 * Cell, 30 + i / 6 * Cell, Cell - 8, Cell - 8);
            var face = ball.AddComponent<Image>();
            face.round = true;
            face.color = StartBoard.Unpicked;
            numbers[i] = ball.AddComponent<Button>();
            numbers[i].targetGraphic = face;
            Label(ball, "Label", ball.name, 0, 0, Cell - 8, Cell - 8, 28, Theme.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        }
        return numbers;
    }

    static void Players(GameObject panel)
    {
        Label(panel, "Heading", "Na mesa", 20, 16, 240, 32, 22, Theme.GoldLight, TextAnchor.MiddleLeft, FontStyle.Bold);

        var view = new GameObject("List", panel);
        view.transform.PlaceTopLeft(12, 56, 240, PanelHeight - 68);
        // Invisible, but still open to raycasts, unlike the panel behind it, so the pointer also
        // meets the list in the gaps between rows.
        var catcher = view.AddComponent<Image>();
        catcher.color = Color.clear;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();

        var content = new GameObject("Content", view);
        // The height starts at 0 because it depends on how many bots load; the layout group and
        // the size fitter below work it out from the rows.
        content.transform.PlaceTopLeft(0, 0, 240, 0);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.spacing = 4;
        column.padding = new RectOffset(0, 0, 0, 4);
        content.AddComponent<ContentSizeFitter>();
        for (var n = 1; n <= BotCount; n++)
        {
            var bot = Resources.Load<BotRecord>("Bots/" + n.ToString(CultureInfo.InvariantCulture));
            // A record that cannot be loaded gets no row, so the list closes up without a gap.
            if (bot == null) continue;
            var row = new GameObject("Bot " + n.ToString(CultureInfo.InvariantCulture), content);
            // Only the size counts here: every row is given the same position, and the layout
            // group stacks them.
            row.transform.PlaceTopLeft(0, 0, 240, 52);
            var plate = row.AddComponent<Image>();
            // The shade follows the bot's number, light for even and dark for odd.
            plate.color = n % 2 == 0 ? Theme.Fade(Color.white, 0.05f) : Theme.Fade(Color.black, 0.12f);
            plate.cornerRadius = 10;
            var avatar = new GameObject("Avatar", row);
            avatar.transform.PlaceTopLeft(6, 4, 44, 44);
            var picture = avatar.AddComponent<Image>();
            picture.sprite = Resources.Load<Sprite>("Avatars/" + bot.AvatarIndex.ToString(CultureInfo.InvariantCulture));
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            var label = Label(row, "Name", bot.Name, 60, 0, 176, 52, 19, Theme.Ivory, TextAnchor.MiddleLeft);
            // Names come from the bot records and are shown literally, tags included.
            label.supportRichText = false;
        }
        scroll.content = content.transform;

        var bar = new GameObject("Scrollbar", panel);
        bar.transform.PlaceTopLeft(258, 56, 10, PanelHeight - 68);
        var track = bar.AddComponent<Image>();
        track.color = Theme.Fade(Color.black, 0.35f);
        track.cornerRadius = 5;
        var handle = new GameObject("Handle", bar);
        handle.transform.Stretch();
        var knob = handle.AddComponent<Image>();
        knob.color = Theme.GoldDark;
        knob.cornerRadius = 5;
        knob.raycastTarget = false;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.targetGraphic = track;
        scrollbar.handleRect = handle.transform;
        // Visible share of the full list: each of the 60 rows takes 52 plus 4 of spacing, with the
        // bottom padding standing in for the last gap, so 440 / 3360 gives a thumb of about 0.13.
        scrollbar.size = (PanelHeight - 68) / (BotCount * 56f);
        scrollbar.SetValueWithoutNotify(1);
        // Linked last, once the scrollbar has its handle, size and starting value.
        scroll.verticalScrollbar = scrollbar;
    }

    /// <summary>
    /// Draws only a backdrop: it is left out of raycasts, so the controls placed on it are what the
    /// pointer finds.
    /// </summary>
    static GameObject Panel(GameObject parent, string name, float x, float y, float width, float height)
    {
        var panel = new GameObject(name, parent);
        panel.transform.PlaceTopLeft(x, y, width, height);
        var image = panel.AddComponent<Image>();
        image.color = Theme.Panel;
        image.cornerRadius = 20;
        image.outlineWidth = 1.5f;
        image.outlineColor = Theme.PanelEdge;
        image.raycastTarget = false;
        return panel;
    }

    /// <summary>
    /// Coordinates count from the parent's top left corner, which is why captions that fill a
    /// button pass 0, 0 and the button's own size.
    /// </summary>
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
        // Keeps the text from taking the pointer hit in place of the control it sits on.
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
        // The hint and the typed text share one rectangle, inset by 14 on both sides, so the text
        // begins exactly where the hint did.
        field.placeholder = Label(go, "Placeholder", hint, 14, 0, width - 28, height, 20, Theme.Fade(Theme.Ink, 0.45f), TextAnchor.MiddleLeft);
        field.textComponent = Label(go, "Text", "", 14, 0, width - 28, height, 22, Theme.Ink, TextAnchor.MiddleLeft);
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
        // Centring in a box 3 units shorter than the button lifts the caption slightly above the
        // middle.
        Label(go, "Label", caption, 0, 0, width, height - 3, 24, Theme.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }

    static Dropdown StakeChoice(GameObject parent, float x, float y, float width, float height)
    {
        var go = new GameObject("Stake", parent);
        go.transform.PlaceTopLeft(x, y, width, height);
        var image = go.AddComponent<Image>();
        image.color = Theme.Ivory;
        image.cornerRadius = 10;
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.targetGraphic = image;
        dropdown.itemHeight = 40;
        dropdown.itemFontSize = 20;
        // The caption stops 36 units short of the right edge, and its text is left empty for the
        // dropdown to fill.
        dropdown.captionText = Label(go, "Caption", "", 14, 0, width - 50, height - 3, 20, Theme.Ink, TextAnchor.MiddleLeft);
        // Must keep the order of Stakes, since StartBoard turns the selected index back into an
        // amount. The entry for 50 reads "Aposta 0.50 Mavo".
        dropdown.AddOptions(Stakes.Select(StakeText));
        dropdown.SetValueWithoutNotify(1);
        return dropdown;
    }

    /// <summary>A stake in hundredths of a Mavo, as the choice shows it.</summary>
    public static string StakeText(int hundredths) =>
        "Aposta " + (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " Mavo";

    /// <summary>
    /// The toggle sits on the outer object, which spans both box and caption (42 + 62 = 104 wide),
    /// while the box only serves as its graphic.
    /// </summary>
    static Toggle Switch(GameObject parent, string name, string caption, float x, float y)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, 104, 40);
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
        // Starts on, so clicks are audible from the beginning; no listener needs to hear of it.
        toggle.SetIsOnWithoutNotify(true);
        Label(go, "Label", caption, 42, 0, 62, 40, 20, Theme.Ivory, TextAnchor.MiddleLeft);
        return toggle;
    }

    static Slider VolumeSlider(GameObject parent, float x, float y, float width)
    {
        var go = new GameObject("Volume", parent);
        go.transform.PlaceTopLeft(x, y, width, 32);
        // A transparent area 32 high takes the pointer, so the slider is easier to grab than its
        // track, which is only 8 high and centred in it.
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
        // Child of the track, like the fill, so both are measured against the track's width;
        // neither takes raycasts, leaving the hit area above to receive the pointer.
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
        // StartBoard reads this value at each click and uses it directly as the volume, so sounds
        // begin at 0.7.
        slider.SetValueWithoutNotify(0.7f);
        return slider;
    }
}
