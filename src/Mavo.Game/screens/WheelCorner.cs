/*
 * Builds a club's reward wheel interface from code: a small corner with a progress bar and spin
 * count, and a full-screen panel with the large wheel. Attach lays out both, then hands the parts
 * it made to one SpinnerManager, which it returns to the caller. BuildWheel makes the icon's
 * miniature and the panel's wheel alike, so they differ only in size and labels. Clicks go from
 * the icon to the manager's OpenPanel, from the spin button to the RotateSpinner on the large
 * wheel, and from Close back to the manager.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The reward wheel of a club: a corner with the spins and the progress towards the next one, and
/// the wheel's panel over the whole screen. One call puts both on a screen.
/// </summary>
public static class WheelCorner
{
    public const string Name = "WheelCorner";
    public const string PanelName = "SpinnerPanel";
    /// <summary>
    /// Applies to the panel's wheel only; the corner's icon passes 24. BuildWheel scales its sizes
    /// from the radius, except the labels' fixed font size of 26.
    /// </summary>
    public const float Radius = 170f;

    /// <summary>
    /// The length sets the number of segments, their share of the circle and the number of labels,
    /// so adding a colour adds a segment.
    /// </summary>
    private static readonly Color[] SegmentColours =
    [
        Color.FromBytes(170, 110, 20), Color.FromBytes(176, 52, 44), Color.FromBytes(40, 110, 170),
        Color.FromBytes(46, 140, 78), Color.FromBytes(116, 70, 160), Color.FromBytes(204, 100, 36),
    ];

    /// <summary>
    /// The language is picked when the screen is built; nothing here changes the texts afterwards.
    /// </summary>
    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>
    /// Puts the corner (<paramref name="width"/> × 56) at (x, y) of <paramref name="parent"/> and the panel over
    /// <paramref name="screenRoot"/>; <paramref name="club"/> names the club (the current club when empty).
    /// </summary>
    public static SpinnerManager Attach(GameObject parent, GameObject screenRoot, float x, float y, string club = "", float width = 380)
    {
        // Widths derive from the corner's: at 380 the progress bar runs from 64 to 254, the spins
        // label from 262 to 322 and the count from 326 to 374. The width must stay well above 190
        // or the title and bar have no room.
        var corner = Node(parent, Name, x, y, width, 56);
        Frame(Paint(corner, GameScreenStyle.Column, Palette.CardRadius));
        var icon = Node(corner, "Icon", 6, 4, 48, 48);
        var miniWheel = BuildWheel(icon, 24, 0, 0, labels: false);
        var iconButton = icon.AddComponent<Button>();
        iconButton.targetGraphic = miniWheel.segments[0];
        Label(corner, "Title", T("Reward wheel", "Roleta de prêmios"), 64, 4, width - 190, 24, 17, GameScreenStyle.Gold, bold: true);
        var progress = Node(corner, "Progress", 64, 34, width - 190, 12);
        Paint(progress, GameScreenStyle.Track, 6);
        var slider = progress.AddComponent<Slider>();
        // Ten matches GameHandler.incrementPowerFrequencyByOne, which resets the progress and adds
        // a spin at 10. Change both together, along with the panel's hint.
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var fill = Node(progress, "Fill", 0, 0, width - 190, 12);
        Paint(fill, GameScreenStyle.Gold, 6);
        slider.fillRect = fill.transform;
        slider.interactable = false;
        Label(corner, "SpinsLabel", T("Spins", "Giros"), width - 118, 4, 60, 48, 16, GameScreenStyle.TextSoft, TextAnchor.MiddleRight);
        var count = Label(corner, "Count", "0", width - 54, 4, 48, 48, 28, GameScreenStyle.TextMain, TextAnchor.MiddleCenter, bold: true);
        var pulse = corner.AddComponent<Animator>();
        pulse.AddPulse("Ready", 0.04f, 1.2f);
        pulse.SetBool("Ready", true);
        // The pulse is set up but starts disabled, so the corner stays still until the animator is
        // enabled.
        pulse.enabled = false;

        var panel = Overlay(screenRoot, PanelName);
        Frame(Paint(Node(panel, "Card", 290, 40, 700, 640), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(panel, "Title", T("Reward wheel", "Roleta de prêmios"), 310, 52, 660, 44, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(panel, "Hint", T("Every ten club draws you play earn a spin. Watch a video to spin and win 2.00 Mavos of promotional money.",
            "A cada dez sorteios jogados no clube você ganha um giro. Assista um vídeo para girar e ganhar 2.00 Mavos promocionais."),
            330, 96, 620, 48, 16, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);
        // Centred on x 640: the wheel spans 470 to 810 across and 150 to 490 down, so its middle
        // is (640, 320), where the sparks also start.
        var wheel = BuildWheel(panel, Radius, 640 - Radius, 150, labels: true);
        // The pointer at twelve o'clock: a narrow wedge with its tip on the rim.
        var pointer = Node(panel, "Pointer", 640 - 34, 150 - 30, 68, 68);
        var wedge = Paint(pointer, GameScreenStyle.TextMain);
        wedge.type = ImageType.Filled;
        wedge.fillMethod = FillMethod.Radial360;
        wedge.fillAmount = 30f / 360f;
        // 165 is 180 less half of the 30-degree wedge, which keeps the pointer upright and
        // symmetrical.
        wedge.fillStartAngle = 165f;
        wedge.raycastTarget = false;

        var reward = Label(panel, "RewardText", " ", 330, 500, 620, 44, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        // Placed relative to the reward text, so the coin's left edge is at 330 + 470 = 800 on the
        // panel and moves with that text.
        var coin = Node(reward.gameObject, "Coin", 470, -6, 120, 56);
        Paint(coin, GameScreenStyle.Gold, 28);
        Label(coin, "Text", "+2.00 PM", 0, 0, 120, 56, 20, Palette.TextOn(GameScreenStyle.Gold), TextAnchor.MiddleCenter, bold: true);
        var sparks = Node(panel, "Sparks", 640, 320, 1, 1).AddComponent<Particles>();
        sparks.burstCount = 80;

        // Created before the buttons because the spinner and Close need this instance; its own
        // fields are filled only at the end of the method.
        var manager = corner.AddComponent<SpinnerManager>();
        var spinner = wheel.gameObject.AddComponent<RotateSpinner>();
        spinner.sm = manager;
        spinner.wheel = wheel;
        var spinButton = Button(panel, "SpinVideoButton", T("Watch a video to spin", "Assista um vídeo para girar"), 470, 560, 340, 54, spinner.SpinButton);
        Button(panel, "Close", T("Close", "Fechar"), 840, 616, 130, 46, manager.ChestPanelClose, GameScreenStyle.ButtonQuiet).AsBack();
        panel.AddComponent<SoundManager>();

        manager.club = club;
        manager.pfSlider = slider;
        manager.SpinnerIcon = iconButton;
        manager.SpinnerCount = count;
        manager.SpinnerPanel = panel;
        manager.RewardText = reward;
        manager.SpinVideoButton = spinButton;
        manager.sparks = sparks;
        manager.winAudio = Resources.Load<AudioClip>("Sounds/wheelwin");
        iconButton.onClick.AddListener(manager.OpenPanel);
        return manager;
    }

    /// <summary>
    /// Builds a gold rim, dark face, coloured segments and hub inside a square of twice the radius,
    /// and returns the wheel with its lists filled.
    /// </summary>
    private static SpinnerWheel BuildWheel(GameObject parent, float radius, float x, float y, bool labels)
    {
        var node = Node(parent, "Wheel", x, y, radius * 2, radius * 2);
        var rim = Paint(node, GameScreenStyle.Gold);
        rim.round = true;
        // An inset of 4% on each side leaves the gold rim visible; the face's radius is then 0.96
        // of the whole, the value given to the wheel below.
        var face = Node(node, "Face", radius * 0.04f, radius * 0.04f, radius * 1.92f, radius * 1.92f);
        // Dark under the segments: the narrow gaps between them read as dividers.
        var disc = Paint(face, GameScreenStyle.ColumnSolid);
        disc.round = true;
        var wheel = node.AddComponent<SpinnerWheel>();
        wheel.radius = radius * 0.96f;
        wheel.labelRadius = radius * 0.6f;
        wheel.labelSize = new Vector2(radius * 0.6f, radius * 0.24f);
        for (var i = 0; i < SegmentColours.Length; i++)
        {
            var segment = Filling(face, "Segment" + (i + 1));
            var image = Paint(segment, SegmentColours[i]);
            image.type = ImageType.Filled;
            image.fillMethod = FillMethod.Radial360;
            // With six colours this is 0.1667 - 0.004 = 0.1627 of the circle, about 58.6 degrees,
            // leaving a gap of about 1.4 degrees.
            image.fillAmount = 1f / SegmentColours.Length - 0.004f;
            wheel.segments.Add(image);
        }
        // A second pass puts the labels after all segments among the face's children, so no later
        // segment covers an earlier label.
        if (labels)
            for (var i = 0; i < SegmentColours.Length; i++)
                wheel.labels.Add(Label(face, "Label" + (i + 1), "2.00", 0, 0, wheel.labelSize.x, wheel.labelSize.y, 26, Color.white, TextAnchor.MiddleCenter, bold: true).transform);
        var hub = Node(node, "Hub", radius * 0.78f, radius * 0.78f, radius * 0.44f, radius * 0.44f);
        var hubFace = Paint(hub, GameScreenStyle.Gold);
        hubFace.round = true;
        hubFace.raycastTarget = false;
        // Segments have no angle yet and labels still sit at 0, 0, so this must follow the filling
        // of both lists and the sizes.
        wheel.Apply();
        return wheel;
    }
}
