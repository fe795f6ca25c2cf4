/*
 * Runs the rewarded video as a timed overlay: Build assembles the widgets and gives the controller
 * its video and length, then Update counts down frame by frame. A run ends either in Update, when
 * the time is up, or in Close, when the player leaves first. Both paths report to the
 * HouseRewardedVideo and then destroy the overlay.
 */
using Mavo.Engine;
using Mavo.Game.Screens;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Platform;

/// <summary>The house video on screen: a house message over the whole window, a countdown bar and a close control.</summary>
public sealed class HouseVideoOverlay : Behaviour
{
    public const string Name = "RewardedVideo";

    public float remaining;
    public float length;
    public Text countdown = null!;
    public Image progress = null!;

    private HouseRewardedVideo _video = null!;
    /// <summary>
    /// Set by whichever ending comes first, so the video hears Ended or ClosedEarly, not both.
    /// </summary>
    private bool _over;

    internal static GameObject Build(GameObject layer, HouseRewardedVideo video, int message, float seconds)
    {
        var overlay = Filling(layer, Name);
        Paint(overlay, Color.FromBytes(0, 0, 0, 235));
        var card = Node(overlay, "Card", 240, 110, 800, 500);
        Frame(Paint(card, GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(card, "Logo", "MAVO", 0, 40, 800, 110, 96, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(card, "Message", HouseAdMessages.At(message), 60, 170, 680, 130, 30, GameScreenStyle.TextMain, TextAnchor.MiddleCenter, bold: true);
        var bar = Node(card, "Bar", 60, 340, 680, 18);
        Paint(bar, GameScreenStyle.Track, 9);
        var fill = Node(bar, "Fill", 0, 0, 680, 18);
        var image = Paint(fill, GameScreenStyle.Gold, 9);
        image.type = ImageType.Filled;
        image.fillAmount = 0;
        var countdown = Label(card, "Countdown", HouseAdMessages.RewardIn((int)MathF.Ceiling(seconds)), 60, 370, 680, 40, 24, GameScreenStyle.Heading, TextAnchor.MiddleCenter);
        var controller = overlay.AddComponent<HouseVideoOverlay>();
        controller._video = video;
        controller.remaining = controller.length = seconds;
        controller.countdown = countdown;
        controller.progress = image;
        // Built after the controller because its handler is bound to that instance.
        Button(card, "Close", HouseAdMessages.Close, 540, 430, 240, 48, controller.Close, GameScreenStyle.ButtonQuiet, 17).AsBack();
        return overlay;
    }

    protected override void Update()
    {
        if (_over) return;
        remaining -= Time.deltaTime;
        // With a length of 15 and 6 seconds left the fill is 1 - 6/15 = 0.6. A length of zero or
        // less shows a full bar instead of dividing by it, and the clamp absorbs the last frame's
        // overshoot.
        progress.fillAmount = length <= 0 ? 1 : Mathf.Clamp01(1 - remaining / length);
        // Rounding up shows 1 while 0.2 seconds remain, so 0 appears only at the end.
        countdown.text = HouseAdMessages.RewardIn((int)MathF.Ceiling(MathF.Max(remaining, 0)));
        if (remaining > 0) return;
        // Set before the report, so a Close call made while Ended runs returns at once.
        _over = true;
        _video.Ended();
        Destroy(gameObject);
    }

    /// <summary>The close control: before the end, the video closes with no reward.</summary>
    public void Close()
    {
        if (_over) return;
        _over = true;
        _video.ClosedEarly();
        Destroy(gameObject);
    }
}
