/*
 * Shows a modal sign-in dialog and reports the person's choice through the request's OnAnswer. A
 * remembered name gives a one-press choice; without one there is a form, which is also where "Use
 * another account" leads. The buttons that finish the dialog go through the local answer function,
 * which removes the dialog before it calls back.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// A sign-in provider's own dialog, drawn over the window: continue as the person it remembers, or
/// sign in with a name (and an e-mail); cancel leaves without signing in.
/// </summary>
public static class ProviderDialogLayer
{
    public const string Root = "ProviderDialog";

    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    public static void Show(ProviderDialogRequest request)
    {
        // Keeps a single dialog on screen. The old one goes without an answer; when "Use another
        // account" calls Show again, the copied request still carries the same OnAnswer.
        if (GameObject.Find(Root) is { } open) Object.Destroy(open);
        var root = new GameObject(Root);
        root.transform.Stretch();
        Paint(root, GameScreenStyle.Dim);
        var asForm = request.RememberedName is null;
        // Follows the rows placed below. The form with e-mail puts Cancel at 116 + 54 + 54 + 28 +
        // 58 = 310, it ends at 354, and 20 px of margin make 374. Adding a row means changing this
        // too.
        var height = asForm ? (request.AsksEmail ? 374 : 320) : 290;
        var card = Card(root, "Card", 440, (720 - height) / 2f, 400, height);
        var brand = request.Provider == SocialSignInClient.ProviderName ? GameScreenStyle.Facebook : GameScreenStyle.Google;
        Paint(Node(card, "Brand", 0, 0, 400, 56), brand, Palette.DialogRadius);
        Label(card, "Title", request.Provider, 20, 8, 360, 40, 26, Palette.TextOn(brand), TextAnchor.MiddleCenter, bold: true, richText: false);
        Label(card, "Prompt", T("Sign in to Mavo with your " + request.Provider + " account", "Entre no Mavo com sua conta " + request.Provider),
            20, 64, 360, 44, 17, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter);

        // The first flag of an answer is true only from Cancel, the second only from continuing as
        // the remembered person.
        void answer(ProviderDialogAnswer given)
        {
            Object.Destroy(root);
            request.OnAnswer(given);
        }

        // Running top of the next row; each branch moves it on, so Cancel lands under whichever
        // was built.
        var y = 116f;
        if (!asForm)
        {
            Button(card, "Continue", T("Continue as ", "Continuar como ") + request.RememberedName, 20, y, 360, 50,
                () => answer(new ProviderDialogAnswer(false, true)), brand).transform.Find("Label")!.GetComponent<Text>()!.supportRichText = false;
            Button(card, "Other", T("Use another account", "Usar outra conta"), 20, y + 60, 360, 44,
                () => Show(request with { RememberedName = null }), GameScreenStyle.ButtonQuiet, 17);
            y += 112;
        }
        else
        {
            var name = Field(card, "Name", T("Your name", "Seu nome"), 20, y, 360, 44, characterLimit: 40);
            y += 54;
            var email = request.AsksEmail ? Field(card, "Email", "you@example.com", 20, y, 360, 44, ContentType.EmailAddress) : null;
            if (email is not null) y += 54;
            var hint = Label(card, "Hint", "", 20, y, 360, 24, 15, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter);
            y += 28;
            Button(card, "Continue", T("Continue", "Continuar"), 20, y, 360, 48, () =>
            {
                // The e-mail is checked only if it was asked for, and only for an '@'. A name of
                // spaces counts as empty. On failure the dialog stays open with the hint filled
                // in.
                if (name.text.Trim().Length == 0 || email is not null && !email.text.Contains('@'))
                {
                    hint.text = request.AsksEmail ? T("Type your name and e-mail", "Digite seu nome e e-mail") : T("Type your name", "Digite seu nome");
                    return;
                }
                // Without an e-mail field the answer carries an empty string, not null.
                answer(new ProviderDialogAnswer(false, false, name.text.Trim(), email?.text.Trim() ?? ""));
            }, brand).AsDefault();
            y += 58;
        }
        Button(card, "Cancel", T("Cancel", "Cancelar"), 20, y, 360, 44, () => answer(new ProviderDialogAnswer(true, false)), GameScreenStyle.ButtonQuiet, 17).AsBack();
    }
}
