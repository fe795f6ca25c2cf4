/*
 * Builds two hidden overlays under the screen's root, one for verifying a phone number and one for
 * choosing a referral name, and returns each so the caller can show it. The phone form has no
 * controller of its own: its buttons call the AccountAuthenticator on the Accounts node, which
 * finds the inputs through GameScreenPaths. The referral card carries its own ReferralID
 * component. Captions are picked by language while building, so a later language change does not
 * alter them here.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>The phone verification form and the referral name card of the "Game" screen.</summary>
internal static class GameScreenPhone
{
    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    public static GameObject Build(GameObject root)
    {
        // A local function and not a stored reference, so the lookup runs on each click. Accounts
        // may therefore be built after this form, but it must exist with its AccountAuthenticator
        // by the time a button is pressed.
        AccountAuthenticator controller() => GameScreenPaths.Accounts.Find(root)!.GetComponent<AccountAuthenticator>()!;
        // Overlay starts inactive unless told otherwise, so the form stays hidden until something
        // activates it.
        var panel = Overlay(root, "Phone");
        var card = Card(panel, "Card", 390, 130, 500, 460);
        Label(card, "Title", T("Verify your phone number", "Verifique seu número de telefone"), 0, 14, 500, 44, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);

        var country = Node(card, "Country", 40, 74, 130, 44);
        var face = Paint(country, GameScreenStyle.Field, Palette.ButtonRadius);
        var dropdown = country.AddComponent<Dropdown>();
        dropdown.targetGraphic = face;
        dropdown.captionText = Label(country, "Caption", "", 12, 0, 106, 44, 20, GameScreenStyle.FieldText);
        // Options are added in the order of PhoneCodes.ByIndex, so the dropdown's selected index
        // is also the index into that list. Sorting or filtering the options here would pair
        // countries with the wrong codes.
        dropdown.AddOptions([.. PhoneCodes.ByIndex]);
        Field(card, "Number", T("Phone number", "Número de telefone"), 180, 74, 280, 44, characterLimit: 20);
        Button(card, "Send", T("Send me a code", "Enviar um código"), 40, 128, 420, 46, () => controller().verifyPhoneNumber());

        Label(card, "Hint", T("The code comes as a text message to your notifications (bottom right).", "O código chega como mensagem de texto nas suas notificações (canto inferior direito)."),
            40, 182, 420, 48, 16, GameScreenStyle.TextSoft);
        Field(card, "Code", T("6-digit code", "Código de 6 dígitos"), 40, 236, 200, 44, ContentType.IntegerNumber, characterLimit: 6);
        Button(card, "Verify", T("Verify", "Verificar"), 250, 236, 210, 44, () => controller().verifyYourelf());
        // Only the controller's own coloured status texts go here.
        Label(card, "Verified", " ", 40, 290, 420, 60, 18, alignment: TextAnchor.MiddleCenter);
        Button(card, "Close", T("Close", "Fechar"), 40, 390, 420, 44, () => panel.SetActive(false), GameScreenStyle.ButtonQuiet);
        return panel;
    }

    /// <summary>The referral name card: the name once set, or the field to choose it.</summary>
    public static GameObject BuildReferral(GameObject root)
    {
        var panel = Overlay(root, "Referral");
        var card = Card(panel, "Card", 390, 200, 500, 320);
        Label(card, "Msg", "", 40, 20, 420, 40, 22, GameScreenStyle.Gold, bold: true);
        // Occupies the same rectangle as the Input field below (40, 70, 420 by 44), because the
        // card shows either the chosen name or the field. Rich text is off so that tags in a name
        // appear as typed.
        Label(card, "Username", "", 40, 70, 420, 44, 26, alignment: TextAnchor.MiddleCenter, bold: true, richText: false);
        Field(card, "Input", T("Your referral name", "Seu nome de referência"), 40, 70, 420, 44, characterLimit: 20);
        // Added after Msg, Username and Input exist, and before Set because that button's handler
        // captures it. Set, Err and Close are not there yet at this point.
        var controller = panel.AddComponent<ReferralID>();
        Button(card, "Set", T("Set it", "Definir"), 40, 124, 420, 46, () => controller.setUserName());
        Label(card, "Err", " ", 40, 178, 420, 40, 17, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter, richText: false);
        Button(card, "Close", T("Close", "Fechar"), 40, 250, 420, 44, () => panel.SetActive(false), GameScreenStyle.ButtonQuiet);
        return panel;
    }
}
