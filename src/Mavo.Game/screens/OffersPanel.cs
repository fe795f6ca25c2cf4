/*
 * Builds the video offers' opener and its panel, and returns the offersScript that runs them. The
 * script is created first because the buttons call its methods; the labels and win panel it writes
 * to are assigned as they are made. The opener lives under the given parent, while the panel hangs
 * from the screen root, so the panel's positions are screen coordinates.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>The video offers: a button that opens them, and the panel with the three offers and the win panel.</summary>
public static class OffersPanel
{
    public const string Name = "Offers";

    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>Puts the opener at (x, y) of <paramref name="parent"/> and the panel over the whole of <paramref name="screenRoot"/>.</summary>
    public static offersScript Attach(GameObject parent, GameObject screenRoot, float x, float y)
    {
        var holder = Node(parent, Name, x, y, 216, 40);
        var offers = holder.AddComponent<offersScript>();
        var panel = Overlay(screenRoot, "OffersPanel");
        // Each press shows the panel first and then asks the script to refresh it.
        Button(holder, "Open", T("Video offers", "Ofertas de vídeo"), 0, 0, 216, 40, () =>
        {
            panel.SetActive(true);
            offers.Refresh();
        }, GameScreenStyle.ButtonFace, 18);

        Frame(Paint(Node(panel, "Card", 190, 110, 900, 470), GameScreenStyle.Dialog, Palette.DialogRadius));
        Label(panel, "Title", T("Watch videos, win promotional Mavos", "Assista vídeos e ganhe Mavos promocionais"), 210, 126, 860, 48, 28, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        Label(panel, "Hint", T("Promotional Mavos are spent first at club tables. Each offer pays when its count reaches zero, then starts again.",
            "Os Mavos promocionais são gastos primeiro nas mesas de clube. Cada oferta paga quando sua contagem chega a zero e recomeça."),
            230, 176, 820, 50, 17, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);
        // Callbacks, prizes and count labels are matched by index, so the three must stay in the
        // same order.
        Action[] watch = [offers.offer1Callback, offers.offer2Callback, offers.offer3Callback];
        // Display text only: editing these changes the cards, not what the callbacks do.
        string[] prizes = ["0.10", "1.00", "5.00"];
        var counts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // The cards start at x 230, 510 and 790, and the last ends at 1050, leaving 40 px on
            // both sides of the 900 px card behind them.
            var card = Node(panel, "Offer" + (i + 1), 230 + i * 280, 240, 260, 250);
            Frame(Paint(card, GameScreenStyle.Column, Palette.CardRadius));
            Label(card, "Prize", prizes[i] + " Mavos", 0, 14, 260, 48, 32, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
            Label(card, "Label", T("Videos to go", "Vídeos que faltam"), 0, 70, 260, 28, 17, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);
            counts[i] = Label(card, "Count", "", 0, 98, 260, 60, 44, GameScreenStyle.TextMain, TextAnchor.MiddleCenter, bold: true);
            // watch[i] is read at once as an argument, not later inside a closure, so the loop
            // index needs no copy.
            Button(card, "Watch", T("Watch a video", "Assistir vídeo"), 30, 180, 200, 50, watch[i]);
        }
        offers.offer1Count = counts[0];
        offers.offer2Count = counts[1];
        offers.offer3Count = counts[2];
        offers.log = Label(panel, "Log", "", 230, 500, 560, 60, 20, GameScreenStyle.FeedbackColor);
        Button(panel, "Close", T("Close", "Fechar"), 910, 508, 160, 50, () => panel.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();

        // A child of the offers panel, so hiding that panel hides this one too. It is built last
        // to be drawn over the offers.
        var win = Overlay(panel, "WinPanel");
        Frame(Paint(Node(win, "Card", 390, 220, 500, 280), GameScreenStyle.Dialog, Palette.DialogRadius));
        offers.wintext = Label(win, "Text", "", 410, 240, 460, 150, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        var sparkle = Node(win, "Sparkle", 640, 300, 1, 1, active: false).AddComponent<Particles>();
        offers.sparkle = sparkle;
        offers.WinPanel = win;
        // Goes through the script's own method instead of just hiding the object, unlike the Close
        // button of the offers panel.
        Button(win, "Close", T("Great!", "Ótimo!"), 540, 420, 200, 50, offers.CloseWinPanel).AsBack();
        return offers;
    }
}
