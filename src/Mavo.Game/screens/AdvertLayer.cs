using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The advert controller's own layer, kept across screen loads above every screen: the controller
/// and the panel that says a video failed. Built once, by the first "Game" screen.
/// </summary>
public static class AdvertLayer
{
    public const string Name = "Adverts";

    public static void Ensure()
    {
        if (AdCallerScript.instance is { destroyed: false } live)
        {
            if (Hierarchy.Roots.Contains(live.gameObject)) return;
            // Left behind by an engine that was started again: it must not hear the service any more.
            live.Retire();
        }
        var layer = new GameObject(Name);
        layer.transform.Stretch();
        layer.AddComponent<StayOnTop>();
        Object.DontDestroyOnLoad(layer);

        var failed = Overlay(layer, "FailedPanel");
        Frame(Paint(Node(failed, "Card", 390, 250, 500, 220), GameScreenStyle.Dialog, Palette.DialogRadius));
        var message = Label(failed, "Message", "", 420, 270, 440, 100, 21, alignment: TextAnchor.MiddleCenter);
        var controller = layer.AddComponent<AdCallerScript>();
        controller.FailedPanel = failed;
        controller.FailedMessage = message;
        Button(failed, "Close", Language.Pick("OK", "OK"), 540, 396, 200, 50, controller.CloseFailedPanel).AsBack();
    }
}
