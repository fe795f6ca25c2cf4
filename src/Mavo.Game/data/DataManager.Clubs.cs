/*
 * Fills the main menu's club list from the player's group memberships and carries an application
 * to a club through to its confirmation. ListClubs asks the backend and groupsResult rebuilds the
 * buttons; pressing one reaches TaskWithParameters, which records the club and hands over to the
 * lobby controller. ApplyToClub, once the backend accepts, starts the confirmation in groupName,
 * notifies the configured recipients and stores the language and the agent or referrer. Answers
 * arrive in callbacks, so those that touch the screen check destroyed first.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Data;

// The main menu's club list and the application to a club.
public partial class DataManager
{
    public const string ApplyFailedText = "Could not apply, Kindly check your id and try again";

    public const string AppliedText = "<color=white>Thank you, we received your request to play at ClubeMavo in approximately 5 minutes we will release you!</color>"
        + "<color=white>Update Mavo, it will appear at the top Clubemavo just click and enjoy! </color>";

    public const string AppliedTextPortuguese = "<color=white>Obrigado, recebemos sua solicitação para jogar no clubeMavo em aproximadamente 5 minutos vamos te liberar!  "
        + "Atualize o Mavo, irá aparecer na parte superior Clubemavo só clicar e aproveitar!</color>";

    /// <summary>The player belongs to at least one club (leagues do not count).</summary>
    public bool clubMember;

    /// <summary>
    /// Holds the copies made by InstantiateClubButton, so that a new answer can destroy exactly
    /// those and leave the template in place; without this a second ListClubs would show each club
    /// twice.
    /// </summary>
    private readonly List<GameObject> _clubButtons = new();

    public void ListClubs() => backend.ListMembership(groupsResult, error => Debug.Log("error: " + error.Message));

    private void groupsResult(ListMembershipResult result)
    {
        if (destroyed) return;
        GameScreenPaths.LobbyLoading.In(this).SetActive(false);
        var noclub = GameScreenPaths.NoClub.In(this);
        var join = GameScreenPaths.JoinGroupOption.In(this);
        foreach (var button in _clubButtons) Destroy(button);
        _clubButtons.Clear();
        if (result.Groups.Count == 0)
        {
            noclub.SetActive(true);
            MenuManager.instance?.ActiveEarnPanel();
            join.GetComponent<Button>()!.interactable = true;
        }
        else
        {
            noclub.SetActive(false);
            foreach (var group in result.Groups)
            {
                // A league is a group too, but gets no button and does not set clubMember. A
                // player whose only group is a league therefore sees the no-club panel hidden
                // while the join option stays on offer.
                if (ClubRules.IsLeague(group.GroupName)) continue;
                InstantiateClubButton(group.GroupName, group.Group.Id);
                clubMember = true;
                // TaskWithParameters writes this key, so the notice comes back with each listing
                // until the club has been entered through its button.
                if (!Prefs.HasKey(PrefKeys.ClubOpened(group.GroupName))) MenuManager.instance?.showNotif(group.GroupName, group.Group.Id);
            }
        }
        join.SetActive(!clubMember);
    }

    public void InstantiateClubButton(string name, string id)
    {
        var template = GameScreenPaths.ClubItem.In(this);
        var item = Instantiate(template, template.parent);
        item.name = "Club " + name;
        item.SetActive(true);
        item.GetChild(0).GetComponent<Text>()!.text = name;
        // The handler captures this call's name and id, which ties each button to its own club.
        item.GetComponent<Button>()!.onClick.AddListener(() => TaskWithParameters(name, id));
        _clubButtons.Add(item);
    }

    /// <summary>Enters the club: no acceptance notice for it again, into its lobby and its screen.</summary>
    public void TaskWithParameters(string name, string id)
    {
        Prefs.SetInt(PrefKeys.ClubOpened(name), 1);
        // JoinClub is given only the name, so the identifier goes into the static before the call.
        ClubManager.clubId = id;
        LauncherManager.instance?.JoinClub(name);
    }

    /// <summary>
    /// Trims the typed identifier, so " abc " applies to "abc". The follow-up requests are started
    /// one after another without waiting for each other's answers, and they go out even if the
    /// screen has gone; only hiding the join option needs it.
    /// </summary>
    public void ApplyToClub(string clubId) =>
        backend.ApplyToGroup(new ApplyToGroupRequest(EntityKey.Group(clubId.Trim())), result =>
        {
            groupName(result.Group.Id);
            if (!destroyed) GameScreenPaths.JoinGroupOption.In(this).SetActive(false);
            foreach (var recipient in ClientSettings.Current.ApplicationNotificationRecipients)
                SendingPush(recipient, "New member has applied", Prefs.GetString(PrefKeys.PlayerName) + " has requested to join ClubeMavo");
            UpdatePlayerData(ApplicantLanguage.Key, ApplicantLanguage.Recorded);
            RecordAgentOrReferrer();
        }, ApplyGroupFailure);

    /// <summary>The failure is put before the player, not left behind the loading panel.</summary>
    public void ApplyGroupFailure(ApiError error)
    {
        Debug.Log(error.Message);
        if (destroyed) return;
        GameScreenPaths.ApplyClubLog.In(this).text = ApplyFailedText;
        MenuManager.instance?.LoadingPanel.SetActive(false);
        GameScreenPaths.ApplyMessagePanel.In(this).SetActive(true);
    }

    /// <summary>The confirmation once the club is found; a referrer hears of it when an administrator accepts and the reward is paid.</summary>
    public void groupName(string id) =>
        backend.GetGroup(new GetGroupRequest(EntityKey.Group(id)), _ =>
        {
            // Returning here also skips the Earn flag and the registration form, so both depend on
            // the screen still being alive when the answer comes.
            if (destroyed) return;
            MenuManager.instance?.LoadingPanel.SetActive(false);
            GameScreenPaths.ApplyMessagePanel.In(this).SetActive(true);
            var log = GameScreenPaths.ApplyClubLog.In(this);
            log.text = AppliedText;
            Prefs.SetInt(PrefKeys.Earn, 1);
            SendRegistrationForm();
            if (Language.IsPortuguese) log.text = AppliedTextPortuguese;
        }, _ => { });

    /// <summary>The operators' registration form, with the details the application form stored.</summary>
    private static void SendRegistrationForm()
    {
        // Without a live form nothing is sent; without a live menu the e-mail, phone and birth
        // date go out as empty texts.
        if (SendToExcel.instance is not { } form) return;
        var menu = MenuManager.instance;
        form.Name = Prefs.GetString(PrefKeys.PlayerName);
        form.AccountId = Prefs.GetString(PrefKeys.ID);
        form.Email = menu?.email.text ?? "";
        form.Phone = menu?.number.text ?? "";
        form.ClubName = ClientSettings.Current.HouseClubName;
        form.DateOfBirth = menu?.dob ?? "";
        form.Send();
    }

    /// <summary>
    /// With a member code, "REFF" names the referrer unless the player already had one; with an agent
    /// code, the player's tally under that agent starts at "0" unless it already exists.
    /// </summary>
    private void RecordAgentOrReferrer()
    {
        // Null and empty both mean that no code was given, and nothing is written.
        if (MenuManager.agentID is not { Length: > 0 } agent) return;
        var house = ClientSettings.Current.HouseClubName;
        // With code "A7" and house club "ClubeMavo", the agent option gives the key
        // "A7/ClubeMavo"; any other option gives "REFF", with "A7" stored as its value.
        var key = RadioButton.RadioIndex != RadioButton.AgentOption ? ServerKeys.Referrer : agent + "/" + house;
        backend.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), [key]), result =>
        {
            if (result.Data.ContainsKey(key)) return;
            if (key == ServerKeys.Referrer)
            {
                UpdatePlayerData(ServerKeys.Referrer, agent);
                return;
            }
            // The tally is kept twice: here in the player's own data under the agent's key, and
            // through UpdateAgentData on the agent's side under the player's identifier. That
            // method reads MenuManager.agentID afresh instead of taking the agent captured above.
            UpdatePlayerData(key, "0");
            UpdateAgentData();
        }, error => Debug.Log(error.Message));
    }

    private static class ServerKeys
    {
        public const string Referrer = "REFF";
    }
}
