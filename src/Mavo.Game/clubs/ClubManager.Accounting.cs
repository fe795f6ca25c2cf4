/*
 * Keeps the player's club money and win record in step with the server and shows them on the club
 * screen. GetInventory reads the coin, adds the promotional money and passes the sum to the table
 * header. PromotionalMoneyBox asks for the one-time grant and then has DataManager reload the
 * promotional money. getHistory loads one text per club into WinHistory; saveHistory extends that
 * text and writes it back whole, so the read comes before the wins. The remaining methods hand an
 * invitation or a configured address to the platform.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

// Balances, the first-time promotional money, the win history, the invitation and the links.
public partial class ClubManager
{
    public static readonly Phrase FreeMoneyGiven = new("5.00 Mavos of promotional money are yours: they are played first on club tables.", "R$ 5,00 de crédito promocional são seus: eles são usados primeiro nas mesas do clube.");
    public static readonly Phrase FreeMoneyHad = new("You have already had your free promotional money.", "Você já recebeu seu crédito promocional grátis.");

    public const string InviteSubject = "Coloque esse código e ganhe R$ 5,00 para jogar no Clube";

    /// <summary>
    /// These three texts can stay null: a table screen resolves none of them and the league screen
    /// leaves out PMText, so GetInventory checks before writing.
    /// </summary>
    public Text? clubMavoText;
    public Text? MavosInCashOut;
    public Text? PMText;
    public GameObject WinItem = null!;
    public GameObject NoHistory = null!;
    public Button FreeMoneyButton = null!;

    /// <summary>The history as read when the screen was created; a win adds to it.</summary>
    public string WinHistory = "";

    /// <summary>
    /// Holds the copies made by InstantitateWinItem and not the WinItem template, so clearing the
    /// list leaves the template usable.
    /// </summary>
    private readonly List<GameObject> _winRows = new();

    /// <summary>
    /// Awake calls this on the club screen only; the league screen resolves its two balance texts
    /// itself.
    /// </summary>
    private void AwakeAccounting()
    {
        clubMavoText = ClubScreenPaths.ClubMavo.In(this);
        MavosInCashOut = ClubScreenPaths.CashOut.In(this);
        PMText = ClubScreenPaths.PMText.In(this);
        WinItem = ClubScreenPaths.WinItem.In(this);
        NoHistory = ClubScreenPaths.NoHistory.In(this);
        FreeMoneyButton = ClubScreenPaths.FreeMoney.In(this);
    }

    /// <summary>Reads the club coin and shows it with the promotional money; the table header's amount follows.</summary>
    public void GetInventory() =>
        Backend.GetInventory(result =>
        {
            // Stored before the screen check, so the balance is kept even where no text shows it;
            // a coin missing from the answer counts as 0.
            cmavo = result.VirtualCurrency.GetValueOrDefault(Money.ClubCoin);
            if (destroyed || clubMavoText == null) return;
            var texts = ClubRules.Balances(cmavo, PromotionalMoney, Portuguese);
            clubMavoText.text = texts.Club;
            TableManager.amount = cmavo + PromotionalMoney;
            if (MavosInCashOut != null) MavosInCashOut.text = texts.CashOut;
            if (texts.Promotional is { } note && PMText != null) PMText.text = note;
        }, error => Debug.Log(error.Message));

    /// <summary>The first-time promotional money: the server grants it once per account; the control rests until the answer.</summary>
    public void PromotionalMoneyBox()
    {
        FreeMoneyButton.interactable = false;
        Backend.GrantFirstPromotion(_ =>
        {
            // Runs before the destroyed check because the money was granted whether or not the
            // player is still on this screen.
            DataManager.instance?.GetPM();
            if (destroyed) return;
            FreeMoneyButton.interactable = true;
            ShowMessage(FreeMoneyGiven.In(Portuguese));
        }, error =>
        {
            Debug.Log(error.Message);
            if (destroyed) return;
            FreeMoneyButton.interactable = true;
            // Other errors are only logged, and the button is usable again for another try.
            if (error.Code == ApiErrorCodes.AlreadyGranted) ShowMessage(FreeMoneyHad.In(Portuguese));
        });
    }

    /// <summary>
    /// Built from the current club name at each use: a club named "Rio" gives "WinHist/Rio".
    /// </summary>
    private static string HistoryKey => "WinHist/" + clubName;

    /// <summary>Books a win at the club table joined last; the prize is decimal text with ".".</summary>
    public void saveHistory(string prize)
    {
        // joinedTable is filled by JoinClubTable, so an empty one means there is no table to book
        // the win under.
        if (joinedTable.Length == 0) return;
        WinHistory = ClubRules.AddWin(WinHistory, joinedTable, prize);
        DataManager.instance?.UpdatePlayerData(HistoryKey, WinHistory);
    }

    /// <summary>
    /// Called on the club screen and on a club table's screen; the latter needs only the text that
    /// saveHistory adds to.
    /// </summary>
    public void getHistory() =>
        Backend.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), [HistoryKey]), result =>
        {
            if (destroyed) return;
            var stored = result.Data.TryGetValue(HistoryKey, out var record) ? record.Value : null;
            WinHistory = stored ?? "";
            // Past this point the row template and the empty notice are used, and those are
            // resolved on the club screen alone.
            if (!_onClubScreen) return;
            foreach (var row in _winRows) Destroy(row);
            _winRows.Clear();
            var rows = ClubRules.HistoryRows(WinHistory);
            NoHistory.SetActive(rows.Count == 0);
            foreach (var (table, prize) in rows) InstantitateWinItem(table, prize);
        }, error => Debug.Log(error.Message));

    public void InstantitateWinItem(string table, string prize)
    {
        var row = Instantiate(WinItem, WinItem.parent);
        // Numbered by the rows made so far, so the first is "Win 0" and numbering restarts after
        // getHistory clears the list.
        row.name = "Win " + _winRows.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.SetActive(true);
        row.GetChild(0).GetComponent<Text>()!.text = global::Mavo.Protocol.Backend.ClubTableRecord.Shown(table);
        row.GetChild(1).GetComponent<Text>()!.text = prize;
        _winRows.Add(row);
    }

    /// <summary>The player's member code to share; in a development run there is nothing to share with.</summary>
    public void InvitePlayers()
    {
        if (Application.isDevelopmentRun) return;
        var text = "'" + Prefs.GetString(PrefKeys.Username) + "' esse é código de membro no Mavo faça o download e ganhe créditos para jogar no clube ! \n\n"
            + ClientSettings.Current.Links.StorePage;
        ShareSheet.Open(InviteSubject, text);
    }

    public void OpenLink() => Open(ClientSettings.Current.Links.LinkPage);

    public void ws_link() => Open(ClientSettings.Current.Links.LinkPage);

    public void BuyMavo() => Open(ClientSettings.Current.Links.CreditPurchasePage);

    public void fb_link() => Open(ClientSettings.Current.Links.FacebookPage);

    public void insta_link() => Open(ClientSettings.Current.Links.InstagramPage);

    public void whatsappCallback() => Open(ClientSettings.Current.Links.CommunityChat);

    /// <summary>
    /// An empty address means the link is not configured; it is logged and the platform is not
    /// called.
    /// </summary>
    private static void Open(string address)
    {
        if (address.Length > 0) Application.OpenURL(address);
        else Debug.Log("No address is set for this link");
    }
}
