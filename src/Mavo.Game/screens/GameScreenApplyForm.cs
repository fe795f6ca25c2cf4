using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Menus;
using Mavo.Protocol.Backend;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The club application form of the main menu: the player-data panel (club id, agent or member
/// code, e-mail, date of birth) and the contact-number panel with the phone verification and the
/// apply button. Beside the menu column, so the menu's loading panel stays in sight over it.
/// </summary>
internal static class GameScreenApplyForm
{
    private const float LabelX = 30, LabelWidth = 200, FieldX = 240, FieldWidth = 380, MarkX = 632, RowHeight = 44;

    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    public static GameObject Build(GameObject menu, MenuManager controller)
    {
        var form = Overlay(menu, "ApplyForm");
        var card = Card(form, "Card", 450, 40, 780, 640);
        Label(card, "Title", T("Apply to ClubeMavo", "Candidate-se ao ClubeMavo"), 0, 14, 780, 44, 28, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        // Under the panels, so the phone panel's own Back is the nearer step back for Escape.
        Button(card, "Close", T("Close", "Fechar"), 620, 14, 130, 40, () => form.SetActive(false), GameScreenStyle.ButtonQuiet, 18).AsBack();
        BuildPlayerData(card, controller);
        BuildPhone(card, controller);
        // Over both panels: the club id messages on the first, the contact number messages on the second.
        // Messages and buttons keep to the left half: the notification toasts come up on the right.
        Label(card, "Error", " ", 30, 528, 390, 36, 18, GameScreenStyle.FeedbackColor, richText: false);
        return form;
    }

    private static void BuildPlayerData(GameObject card, MenuManager controller)
    {
        var panel = Filling(card, "PlayerData");
        Row(panel, "ClubIdLabel", T("Club ID", "ID do clube"), 70);
        Field(panel, "ClubId", T("16 letters and digits", "16 letras e números"), FieldX, 70, FieldWidth, RowHeight, characterLimit: 32);
        Marks(panel, "ClubIdMarks", 70);

        Row(panel, "CodeLabel", T("Who brought you (optional)", "Quem indicou você (opcional)"), 128);
        Field(panel, "Code", T("Agent's or friend's referral ID", "ID de referência do agente ou amigo"), FieldX, 128, FieldWidth, RowHeight, characterLimit: 40);
        Marks(panel, "CodeMarks", 128);
        var option = Node(panel, "Option", FieldX, 178, FieldWidth, 40);
        Choice(option, "Agent", T("Agent code", "Código de agente"), 0);
        Choice(option, "Member", T("Member code", "Código de membro"), 200);
        option.AddComponent<RadioButton>();

        Row(panel, "EmailLabel", T("E-mail", "E-mail"), 232);
        Field(panel, "Email", T("you@example.com", "voce@exemplo.com"), FieldX, 232, FieldWidth, RowHeight, ContentType.EmailAddress, AccountLimits.MaxEmailLength);

        Row(panel, "BirthLabel", T("Date of birth", "Data de nascimento"), 290);
        Field(panel, "Day", T("Day", "Dia"), FieldX, 290, 90, RowHeight, ContentType.IntegerNumber, 2);
        Field(panel, "Month", T("Month", "Mês"), FieldX + 100, 290, 100, RowHeight, ContentType.IntegerNumber, 2);
        Field(panel, "Year", T("Year", "Ano"), FieldX + 210, 290, 170, RowHeight, characterLimit: 4);

        Label(panel, "Hint", T("The application always goes to the house club, ClubeMavo. Next you verify your phone number.",
                "A candidatura vai sempre para o clube da casa, o ClubeMavo. Em seguida você verifica seu telefone."),
            30, 350, 720, 50, 16, GameScreenStyle.TextSoft);
        Label(panel, "Error", " ", 30, 408, 390, 40, 18, GameScreenStyle.FeedbackColor, richText: false);
        Button(panel, "Continue", T("Continue", "Continuar"), 30, 576, 220, 46, controller.SavePlayerData).AsDefault();
    }

    private static void BuildPhone(GameObject card, MenuManager controller)
    {
        // The sign-in controller runs the verification; it is built after the menu, so it is found when clicked.
        AccountAuthenticator verifier() => GameScreenPaths.Accounts.In(controller).GetComponent<AccountAuthenticator>()!;
        var panel = Filling(card, "Phone", active: false);
        Row(panel, "NumberLabel", T("Contact number", "Número de contato"), 70);
        var country = Node(panel, "Country", FieldX, 70, 110, RowHeight);
        var face = Paint(country, GameScreenStyle.Field, Palette.ButtonRadius);
        var dropdown = country.AddComponent<Dropdown>();
        dropdown.targetGraphic = face;
        dropdown.captionText = Label(country, "Caption", "", 12, 0, 86, RowHeight, 20, GameScreenStyle.FieldText);
        dropdown.AddOptions([.. PhoneCodes.ByIndex]);
        var number = Field(panel, "Number", T("Phone number", "Número de telefone"), FieldX + 120, 70, FieldWidth - 120, RowHeight, characterLimit: 20);
        Button(panel, "Send", T("Send me a code", "Enviar um código"), FieldX, 126, FieldWidth, 46, () => verifier().verifyPhoneNumber()).AsDefault(number);

        Label(panel, "Hint", T("The code comes as a text message to your notifications (bottom right).", "O código chega como mensagem de texto nas suas notificações (canto inferior direito)."),
            FieldX, 180, FieldWidth + 130, 48, 16, GameScreenStyle.TextSoft);
        Row(panel, "CodeLabel", T("Code from the message", "Código da mensagem"), 236);
        var code = Field(panel, "Code", T("6 digits", "6 dígitos"), FieldX, 236, 180, RowHeight, ContentType.IntegerNumber, 6);
        Button(panel, "Verify", T("Verify", "Verificar"), FieldX + 190, 236, FieldWidth - 190, RowHeight, () => verifier().verifyYourelf()).AsDefault(code);
        // Only the verification's own coloured status texts go here.
        Label(panel, "Verified", " ", 30, 296, 720, 44, 20, alignment: TextAnchor.MiddleCenter);

        Button(panel, "Back", T("Back", "Voltar"), 268, 576, 150, 46, controller.ApplyFormBack, GameScreenStyle.ButtonQuiet).AsBack();
        var apply = Button(panel, "Apply", T("Apply", "Candidatar-se"), 30, 576, 220, 46, controller.JoinGroup);
        // Usable once the number is verified; it then pulses.
        apply.interactable = false;
        var pulse = apply.gameObject.AddComponent<Animator>();
        pulse.AddPulse("Ready");
        pulse.SetBool("Ready", true);
        pulse.enabled = false;
    }

    private static void Row(GameObject panel, string name, string caption, float y) =>
        Label(panel, name, caption, LabelX, y, LabelWidth, RowHeight, 17, GameScreenStyle.Heading, bold: true);

    /// <summary>Busy, accepted and rejected marks of a field, in one place beside it.</summary>
    private static void Marks(GameObject panel, string name, float y)
    {
        var marks = Node(panel, name, MarkX, y, 118, RowHeight);
        Label(marks, "Busy", "...", 0, 0, 118, RowHeight, 22, GameScreenStyle.Gold, bold: true).gameObject.SetActive(false);
        Label(marks, "Correct", T("OK", "OK"), 0, 0, 118, RowHeight, 20, GameScreenStyle.SuccessColor, bold: true).gameObject.SetActive(false);
        Label(marks, "Wrong", T("Wrong", "Errado"), 0, 0, 118, RowHeight, 20, GameScreenStyle.FeedbackColor, bold: true).gameObject.SetActive(false);
    }

    private static void Choice(GameObject option, string name, string caption, float x)
    {
        var choice = Node(option, name, x, 0, 190, 40);
        // The whole row takes the click, not only the box.
        Paint(choice, Color.clear);
        var box = Node(choice, "Box", 0, 4, 32, 32);
        var plate = Paint(box, GameScreenStyle.Field, 8);
        var check = Node(box, "Check", 0, 0, 32, 32);
        check.transform.Stretch(8);
        var mark = Paint(check, GameScreenStyle.Gold, 4);
        mark.raycastTarget = false;
        var toggle = choice.AddComponent<Toggle>();
        toggle.targetGraphic = plate;
        toggle.graphic = mark;
        Label(choice, "Label", caption, 42, 0, 148, 40, 18);
    }
}
