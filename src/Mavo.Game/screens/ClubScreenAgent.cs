using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The club screen's agent area: the agent's players with their rake and the total, and the two
/// dialogs of sending club Mavos (the send form and its confirmation). Shown instead of the tables
/// to an agent; <see cref="AgentData"/> runs it.
/// </summary>
public static class ClubScreenAgent
{
    public const float Width = 848;
    public const float Height = 544;
    public const float RowWidth = 800;

    private static string T(string english, string portuguese) => Language.Pick(english, portuguese);

    public static void Build(GameObject root)
    {
        var agent = Node(root, "Agent", 416, 110, Width, Height, active: false);
        var panel = Card(agent, "Panel", 0, 0, Width, Height);
        Label(panel, "Heading", T("Your players", "Seus jogadores"), 20, 12, 440, 40, 28, GameScreenStyle.Gold, bold: true);
        Label(panel, "TotalRake", AgentRules.TotalText(0), 460, 12, 368, 40, 22, GameScreenStyle.Heading, TextAnchor.MiddleRight, bold: true);
        Label(panel, "ColumnName", T("Player", "Jogador"), 36, 58, 250, 24, 15, GameScreenStyle.TextSoft);
        Label(panel, "ColumnId", T("Identifier", "Identificador"), 300, 58, 200, 24, 15, GameScreenStyle.TextSoft);
        Label(panel, "ColumnRake", T("Rake", "Rake"), 520, 58, 166, 24, 15, GameScreenStyle.TextSoft, TextAnchor.MiddleRight);
        BuildList(panel);
        Label(panel, "NoPlayers", T("No players yet. Share your code with Invite: players who apply with it are listed here.",
            "Nenhum jogador ainda. Compartilhe seu código em Convidar: quem se candidatar com ele aparece aqui."),
            24, 100, 800, 60, 18, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter).gameObject.SetActive(false);

        var loading = Filling(agent, "LoadingPanel", active: false);
        Paint(loading, GameScreenStyle.Dim, Palette.CardRadius);
        Label(loading, "Message", T("Loading your players...", "Carregando seus jogadores..."), 0, 0, Width, Height, 24,
            GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true).transform.Stretch();

        BuildSendPanel(root);
        BuildSentPanel(root);
        agent.AddComponent<AgentData>();
    }

    /// <summary>The row: 0 display name, 1 identifier, 2 rake tally, 3 the button that opens the send form.</summary>
    private static void BuildList(GameObject panel)
    {
        var list = Node(panel, "List", 24, 88, RowWidth, 440);
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.vertical = true;
        scroll.horizontal = false;
        var content = Node(list, "Content", 0, 0, RowWidth, 440);
        scroll.content = content.transform;
        content.AddComponent<VerticalLayoutGroup>().spacing = 6;
        content.AddComponent<ContentSizeFitter>();

        var item = Node(content, "PlayerItem", 0, 0, RowWidth, 48, active: false);
        Paint(item, GameScreenStyle.Track, Palette.ButtonRadius);
        Label(item, "Name", "", 12, 0, 264, 48, 19, bold: true, richText: false);
        Label(item, "Id", "", 276, 0, 210, 48, 15, GameScreenStyle.TextSoft, richText: false);
        Label(item, "Rake", "", 486, 0, 176, 48, 18, GameScreenStyle.Gold, TextAnchor.MiddleRight, bold: true, richText: false);
        Button(item, "Send", T("Send", "Enviar"), 676, 6, 116, 36, size: 17);
    }

    private static GameObject DialogCard(GameObject overlay, string title, float top, float height)
    {
        var card = Card(overlay, "Card", 390, top, 500, height);
        Label(card, "Title", title, 0, 12, 500, 44, 26, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
        return card;
    }

    /// <summary>The send form; its send button is the overlay's child 1, over the card's foot.</summary>
    private static void BuildSendPanel(GameObject root)
    {
        const float top = 170;
        var overlay = Overlay(root, "SendPanel");
        var card = DialogCard(overlay, T("Send club Mavos", "Enviar créditos do clube"), top, 370);
        Label(card, "PlayerName", "", 30, 62, 440, 34, 22, alignment: TextAnchor.MiddleCenter, bold: true, richText: false);
        Label(card, "PlayerId", "", 30, 96, 440, 24, 15, GameScreenStyle.TextSoft, TextAnchor.MiddleCenter, richText: false);
        Label(card, "AmountLabel", T("Amount (Mavos)", "Valor (Mavos)"), 40, 130, 420, 24, 16, GameScreenStyle.Heading, bold: true);
        // Standard entry: "," is a decimal mark here too, and the panel itself refuses what is not an amount.
        Field(card, "Amount", "5.00", 40, 156, 420, 44, characterLimit: 18);
        Label(card, "SendError", "", 40, 206, 420, 72, 16, GameScreenStyle.FeedbackColor, TextAnchor.MiddleCenter, richText: false);
        Button(card, "Cancel", T("Cancel", "Cancelar"), 260, 300, 200, 48, () => overlay.SetActive(false), GameScreenStyle.ButtonQuiet).AsBack();
        Button(overlay, "SendButton", T("Send", "Enviar"), 390 + 40, top + 300, 200, 48).AsDefault();
    }

    private static void BuildSentPanel(GameObject root)
    {
        var overlay = Overlay(root, "SentPanel");
        var card = DialogCard(overlay, AgentRules.SentHeading.In(Language.IsPortuguese), 230, 250);
        Label(card, "Message", "", 30, 62, 440, 100, 20, alignment: TextAnchor.MiddleCenter, richText: false);
        Button(card, "Close", T("OK", "OK"), 150, 182, 200, 48, () => overlay.SetActive(false)).AsBack();
    }
}
