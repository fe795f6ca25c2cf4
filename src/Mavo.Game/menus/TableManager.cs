using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

/// <summary>
/// The table header: table name and stake, the balance for this kind of table with its icon, the
/// avatar, the rake notice, and the chat and online-players drawers.
/// </summary>
public class TableManager : Behaviour
{
    public static TableManager? instance;

    /// <summary>Pick allowance: how many more stakes the balance covers.</summary>
    public static int maxChoose;

    /// <summary>Cached balance for this kind of table, hundredths.</summary>
    public static int amount;

    /// <summary>The player's win count as last read or raised.</summary>
    public static int wins;

    public Text TableInfoText = null!;
    public Text TableNameText = null!;
    public Text MavoText = null!;
    public Animator chatPanel = null!;
    public GameObject PF = null!;
    public Text clubinfo = null!;
    public Sprite? coinSprite;
    public Sprite? DollarSprite;
    public Image mavoImage = null!;
    public Image displayImage = null!;

    /// <summary>The last balance read, in Mavos.</summary>
    public float total_mavo;

    public Animator OnlinePanel = null!;

    private static IBackend backend => GameServices.Backend;

    protected override void Awake()
    {
        instance = this;
        TableInfoText = Ui.Get<Text>(TablePaths.TableInfoText);
        TableNameText = Ui.Get<Text>(TablePaths.TableNameText);
        MavoText = Ui.Get<Text>(TablePaths.MavoText);
        chatPanel = Ui.Get<Animator>(TablePaths.ChatPanel);
        PF = Ui.Find(TablePaths.PF);
        clubinfo = Ui.Get<Text>(TablePaths.ClubInfo);
        mavoImage = Ui.Get<Image>(TablePaths.MavoImage);
        displayImage = Ui.Get<Image>(TablePaths.DisplayImage);
        OnlinePanel = Ui.Get<Animator>(TablePaths.OnlinePanel);
        Ui.Get<Button>(TablePaths.ChatButton).onClick.AddListener(open_chat);
        Ui.Get<Button>(TablePaths.ChatClose).onClick.AddListener(close_chat);
        Ui.Get<Button>(TablePaths.OnlineButton).onClick.AddListener(open_online_panel);
        Ui.Get<Button>(TablePaths.OnlineClose).onClick.AddListener(close_online_panel);
        coinSprite = Sprites.Coin;
        DollarSprite = Sprites.ClubCoin;
    }

    protected override void Start()
    {
        if (GameServices.HasRooms && GameServices.Rooms.IsConnected)
        {
            TableInfoText.text = HeaderBalance.StakeText(GameHandler.mavo, Language.IsPortuguese);
            // A club table's room is its name, "/" and the club's id; players see the name.
            TableNameText.text = GameServices.Rooms.CurrentRoom?.Name is { } room ? Mavo.Protocol.Backend.ClubTableRecord.Shown(room) : TableNameText.text;
        }

        if (GameServices.HasBackend)
            backend.GetStatistics(
                new GetStatisticsRequest([WinsStatistic]),
                result =>
                {
                    foreach (var statistic in result.Statistics)
                        if (statistic.Name == WinsStatistic) wins = statistic.Value;
                },
                error => Debug.LogError(error.Code + " " + error.Message));

        if (Prefs.HasKey(PrefKeys.Avatar)) displayImage.sprite = AvatarPictures.Get(Prefs.GetInt(PrefKeys.Avatar, 1));
        else if (Prefs.HasKey(PrefKeys.FB)) AvatarPictures.ShowProviderPicture(AvatarPictures.OwnProviderPicture, displayImage);

        Show();

        if (LauncherManager.club)
        {
            mavoImage.sprite = DollarSprite;
            PF.SetActive(true);
            clubinfo.gameObject.SetActive(true);
            clubinfo.text = HeaderBalance.RakeNotice(GameHandler.rake, Language.IsPortuguese, CheckLeague.league, CheckLeague.leagueName);
        }
        else
        {
            clubinfo.gameObject.SetActive(false);
            mavoImage.sprite = coinSprite;
            PF.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public const string WinsStatistic = "Wins";

    /// <summary>The balance less this turn's picks, and the pick allowance from it.</summary>
    public void Show()
    {
        var picks = GameHandler.Instance?.ns.Count ?? 0;
        var view = HeaderBalance.Show(amount, picks, GameHandler.mavo, LauncherManager.club, ClubManager.PlayPM);
        MavoText.text = view.Label;
        maxChoose = view.MaxChoose;
    }

    /// <summary>Reads the balances from the backend into the cached balance, the label and the allowance.</summary>
    public void GetInventory()
    {
        var text = MavoText;
        backend.GetInventory(
            result =>
            {
                // The promotional money comes from the same read, so a club balance never adds a figure from before the settlement.
                if (LauncherManager.club) ClubManager.PromotionalMoney = result.VirtualCurrency.GetValueOrDefault(Money.Promotional);
                var view = HeaderBalance.Read(result.VirtualCurrency, GameHandler.mavo, LauncherManager.club,
                    ClubManager.PlayPM, ClubManager.PromotionalMoney);
                amount = view.Amount;
                total_mavo = view.Amount / 100f;
                maxChoose = view.MaxChoose;
                if (!text.destroyed) text.text = view.Label;
            },
            error => Debug.LogError(error.Code + " " + error.Message));
    }

    /// <summary>One more public win in the header; the server counts it in the turn's settlement.</summary>
    public void setWinStats() => wins += 1;

    public void open_chat() => chatPanel.SetBool("open", true);

    public void close_chat() => chatPanel.SetBool("open", false);

    public void open_online_panel() => OnlinePanel.SetBool("open", true);

    public void close_online_panel() => OnlinePanel.SetBool("open", false);
}
