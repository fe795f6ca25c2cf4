using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

/// <summary>
/// The agent panel: the players registered under the agent with the rake each has produced and
/// the total, and sending club Mavos from the agent's balance to one of them, who is told by a push.
/// The move itself is one server function, so a transfer is whole or nothing.
/// </summary>
public sealed class AgentData : Behaviour
{
    /// <summary>The total rake of the list shown, hundredths; while it is 0 every enabling loads the list again.</summary>
    public decimal total_rake;

    public Text TotalRake = null!;
    public GameObject LoadingPanel = null!;
    public GameObject PlayerItem = null!;
    public GameObject NoPlayers = null!;
    public GameObject SendPanel = null!;
    public Button SendButton = null!;
    public Text playerId = null!;
    public Text playerName = null!;
    public InputField mavoAmount = null!;
    public Text SendError = null!;
    public GameObject SentPanel = null!;
    public Text SentMessage = null!;

    private readonly List<GameObject> _rows = new();
    private readonly Dictionary<string, string> _names = new(StringComparer.OrdinalIgnoreCase);

    private static IBackend Backend => GameServices.Backend;
    private static bool Portuguese => Language.IsPortuguese;

    protected override void Awake()
    {
        TotalRake = ClubScreenAgentPaths.TotalRake.In(this);
        LoadingPanel = ClubScreenAgentPaths.LoadingPanel.In(this);
        PlayerItem = ClubScreenAgentPaths.PlayerItem.In(this);
        NoPlayers = ClubScreenAgentPaths.NoPlayers.In(this);
        SendPanel = ClubScreenAgentPaths.SendPanel.In(this);
        SendButton = ClubScreenAgentPaths.SendButton.In(this);
        playerId = ClubScreenAgentPaths.PlayerId.In(this);
        playerName = ClubScreenAgentPaths.PlayerName.In(this);
        mavoAmount = ClubScreenAgentPaths.MavoAmount.In(this);
        SendError = ClubScreenAgentPaths.SendError.In(this);
        SentPanel = ClubScreenAgentPaths.SentPanel.In(this);
        SentMessage = ClubScreenAgentPaths.SentMessage.In(this);
    }

    protected override void OnEnable()
    {
        if (total_rake != 0) return;
        LoadingPanel.SetActive(true);
        getAllPlayers();
    }

    /// <summary>Reads the agent's registrations; the answer replaces whatever an earlier load showed.</summary>
    public void getAllPlayers()
    {
        total_rake = 0;
        Backend.GetReadOnlyData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID)), result =>
        {
            if (destroyed) return;
            foreach (var row in _rows) Destroy(row);
            _rows.Clear();
            decimal total = 0;
            foreach (var registration in AgentRules.Registrations(result.Data.Select(e => KeyValuePair.Create(e.Key, e.Value.Value))))
            {
                InstantiatePlayerRake(registration.PlayerId, registration.Tally);
                total += registration.Tally;
            }
            total_rake = total;
            TotalRake.text = AgentRules.TotalText(total_rake);
            NoPlayers.SetActive(_rows.Count == 0);
            LoadingPanel.SetActive(false);
        }, error => Debug.Log("The agent's players could not be read: " + error.Message));
    }

    public void InstantiatePlayerRake(string player, decimal tally)
    {
        var row = Instantiate(PlayerItem, PlayerItem.parent);
        row.name = "Player " + _rows.Count.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        _rows.Add(row);
        var name = row.GetChild(0).GetComponent<Text>()!;
        name.text = _names.GetValueOrDefault(player, "");
        row.GetChild(1).GetComponent<Text>()!.text = player;
        row.GetChild(2).GetComponent<Text>()!.text = AgentRules.TallyText(tally);
        row.GetChild(3).GetComponent<Button>()!.onClick.AddListener(() => OpenPanel(player, _names.GetValueOrDefault(player, "")));
        Backend.GetAccountInfo(new GetAccountInfoRequest(AccountId: player), info =>
        {
            var shown = info.Account.DisplayName ?? "";
            _names[player] = shown;
            if (!row.destroyed) name.text = shown;
        }, error => Debug.Log("No display name for " + player + ": " + error.Message));
    }

    /// <summary>Opens the send form for this player only: the send button forgets whom it was bound to before.</summary>
    public void OpenPanel(string player, string name)
    {
        SendPanel.SetActive(true);
        playerId.text = player;
        playerName.text = name;
        mavoAmount.text = "";
        SendError.text = "";
        SendButton.interactable = true;
        SendButton.onClick.RemoveAllListeners();
        SendButton.onClick.AddListener(() => sendcredit(player));
    }

    /// <summary>
    /// Sends the typed amount when it is one and the agent's club balance covers it. The button
    /// rests until the form is opened again, as an answer that never came may still have moved the Mavos.
    /// </summary>
    public void sendcredit(string player)
    {
        var (units, refusal) = AgentRules.CheckAmount(mavoAmount.text, ClubManager.cmavo);
        if (refusal is { } refused)
        {
            SendError.text = refused.In(Portuguese);
            return;
        }
        SendError.text = "";
        SendButton.interactable = false;
        Backend.SendAgentCredit(new SendAgentCreditRequest(player, units), sent =>
        {
            ClubManager.cmavo = sent.AgentBalance;
            ClubManager.instance?.GetInventory();
            sendpush(player, units);
            if (destroyed) return;
            SentMessage.text = AgentRules.SentText(Portuguese, units, Shown(player));
            SentPanel.SetActive(true);
            SendPanel.SetActive(false);
        }, error =>
        {
            Debug.Log("Credit to " + player + " not sent: " + error.Code + " " + error.Message);
            if (!destroyed) SendError.text = AgentRules.Failure(error.Code).In(Portuguese);
        });
    }

    /// <summary>Tells the player, in this agent's language, who sent how much.</summary>
    public void sendpush(string player, int units) =>
        DataManager.instance?.SendingPush(player, null, AgentRules.PushText(Portuguese, Prefs.GetString(PrefKeys.PlayerName), units));

    private string Shown(string player) => _names.GetValueOrDefault(player, "") is { Length: > 0 } name ? name : player;
}
