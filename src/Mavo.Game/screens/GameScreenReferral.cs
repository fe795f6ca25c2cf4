/*
 * Builds the referral dialog and wires its buttons, leaving the setting of the name to the
 * ReferralID component it adds to the panel. The overlay starts inactive, so the returned panel
 * must be activated to appear.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>The referral name card of the "Game" screen.</summary>
internal static class GameScreenReferral
{
    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    /// <summary>The referral name card: the name once set, or the field to choose it.</summary>
    public static GameObject BuildReferral(GameObject root)
    {
        var panel = Overlay(root, "Referral");
        var card = Card(panel, "Card", 390, 200, 500, 320);
        Label(card, "Msg", "", 40, 20, 420, 40, 22, GameScreenStyle.Gold, bold: true);
        Label(card, "Username", "", 40, 70, 420, 44, 26, alignment: TextAnchor.MiddleCenter, bold: true, richText: false);
        // Occupies the same rectangle as Username (40, 70, 420 by 44), so the two overlap if both
        // are visible.
        Field(card, "Input", T("Your referral name", "Seu nome de referência"), 40, 70, 420, 44, characterLimit: 20);
        var controller = panel.AddComponent<ReferralID>();
        Button(card, "Set", T("Set it", "Definir"), 40, 124, 420, 46, () => controller.setUserName()).AsDefault();
        Label(card, "Err", " ", 40, 178, 420, 40, 17, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter, richText: false);
        // Closing only deactivates the panel, so it can be shown again without rebuilding.
        Button(card, "Close", T("Close", "Fechar"), 40, 250, 420, 44, () => panel.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
        return panel;
    }
}
