using Mavo.Engine;
using Mavo.Game.Screens;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Platform;

/// <summary>The house banner on screen: a strip at the bottom that shows the next house message every few seconds.</summary>
public sealed class HouseBannerStrip : Behaviour
{
    public const string Name = "Banner";
    public const float SecondsPerMessage = 6f;

    public Text message = null!;
    public int shown;

    internal static GameObject Build(GameObject layer)
    {
        // The right end of the bottom row stays free for the notification tray's button.
        var strip = Node(layer, Name, 0, 720 - HouseBanner.Height, HouseBanner.Width, HouseBanner.Height, active: false);
        var plate = Paint(strip, GameScreenStyle.ColumnSolid);
        plate.outlineWidth = 1.5f;
        plate.outlineColor = GameScreenStyle.Edge;
        var tag = Node(strip, "Tag", 12, 6, 150, 28);
        Paint(tag, GameScreenStyle.Gold, Palette.ButtonRadius);
        Label(tag, "Text", HouseAdMessages.Tag, 0, 0, 150, 28, 15, Palette.TextOn(GameScreenStyle.Gold), TextAnchor.MiddleCenter, bold: true);
        var text = Label(strip, "Message", HouseAdMessages.At(0), 176, 0, HouseBanner.Width - 188, HouseBanner.Height, 19, GameScreenStyle.Heading, TextAnchor.MiddleCenter, bold: true);
        var controller = strip.AddComponent<HouseBannerStrip>();
        controller.message = text;
        return strip;
    }

    protected override void OnEnable() => InvokeRepeating(nameof(Next), SecondsPerMessage, SecondsPerMessage);

    protected override void OnDisable() => CancelInvoke(nameof(Next));

    private void Next() => message.text = HouseAdMessages.At(++shown);
}
