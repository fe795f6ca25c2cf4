using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

// The club application form: every entry checked against the backend before anything is stored,
// then the contact data stored and the application handed to the club list.
public partial class MenuManager
{
    public InputField email = null!;
    public InputField number = null!;
    public InputField date = null!;
    public InputField month = null!;
    public InputField year = null!;
    public Text ApplyError = null!;
    public Text PlayerDataError = null!;
    public InputField ClubIDField = null!;
    public GameObject ClubApplyPanel = null!;
    public GameObject clubLoading = null!;
    public GameObject clubCorrect = null!;
    public GameObject clubWrong = null!;
    public GameObject PlayerDataPanel = null!;
    public GameObject PhoneNumberPanel = null!;
    public bool clubIDCorrected;
    public string GroupName = "";
    public InputField AgentIDField = null!;
    public GameObject agentLoading = null!;
    public GameObject agentCorrect = null!;
    public GameObject agentWrong = null!;
    public Button applyBtn = null!;
    public bool agentCorrected;
    public string pid = " ";
    public string dob = " ";
    public string targetGroup = "";

    private RadioButton _option = null!;

    // Each code check and each reset takes a number; an answer of an older one finds it moved on.
    private int _codeCheck;
    private int _clubCheck;

    private void FindApplyForm()
    {
        email = GameScreenPaths.ApplyEmail.In(this);
        number = GameScreenPaths.PhoneNumber.In(this);
        date = GameScreenPaths.BirthDay.In(this);
        month = GameScreenPaths.BirthMonth.In(this);
        year = GameScreenPaths.BirthYear.In(this);
        ApplyError = GameScreenPaths.ApplyError.In(this);
        PlayerDataError = GameScreenPaths.PlayerDataError.In(this);
        ClubIDField = GameScreenPaths.ClubIdField.In(this);
        ClubApplyPanel = GameScreenPaths.ApplyForm.In(this);
        clubLoading = GameScreenPaths.ClubLoading.In(this);
        clubCorrect = GameScreenPaths.ClubCorrect.In(this);
        clubWrong = GameScreenPaths.ClubWrong.In(this);
        PlayerDataPanel = GameScreenPaths.PlayerDataPanel.In(this);
        PhoneNumberPanel = GameScreenPaths.PhonePanel.In(this);
        AgentIDField = GameScreenPaths.CodeField.In(this);
        agentLoading = GameScreenPaths.CodeLoading.In(this);
        agentCorrect = GameScreenPaths.CodeCorrect.In(this);
        agentWrong = GameScreenPaths.CodeWrong.In(this);
        applyBtn = GameScreenPaths.ApplyButton.In(this);
        _option = GameScreenPaths.CodeOption.In(this);
        targetGroup = ClientSettings.Current.HouseClubId;

        ClubIDField.onEndEdit.AddListener(_ => FinishEditClub());
        AgentIDField.onEndEdit.AddListener(_ => FinishEditREFFID());
        AgentIDField.onValueChanged.AddListener(_ => ForgetCode());
        _option.Changed += OnOptionChanged;
    }

    /// <summary>Opens the form on its first panel with the house club's identifier filled in, and none of the last visit's messages.</summary>
    public void OpenApplyForm()
    {
        ClubApplyPanel.SetActive(true);
        PlayerDataPanel.SetActive(true);
        PhoneNumberPanel.SetActive(false);
        ApplyError.text = " ";
        PlayerDataError.text = " ";
        PhoneVerifier?.ForgetPhoneMessage();
        if (targetGroup.Length > 0)
        {
            if (ClubIDField.text.Length == 0) ClubIDField.text = targetGroup;
            return;
        }
        // A deployment without the setting: the house club is found by its name.
        Backend.GetGroup(new GetGroupRequest(GroupName: ClientSettings.Current.HouseClubName), group =>
        {
            if (destroyed) return;
            targetGroup = group.Group.Id;
            if (ClubIDField.text.Length == 0) ClubIDField.text = targetGroup;
        }, error => Debug.Log("House club not found: " + error.Message));
    }

    /// <summary>The contact-number panel's Back: its messages stay behind with it.</summary>
    public void ApplyFormBack()
    {
        PhoneNumberPanel.SetActive(false);
        PlayerDataPanel.SetActive(true);
        ApplyError.text = " ";
        PhoneVerifier?.ForgetPhoneMessage();
    }

    private AccountAuthenticator? PhoneVerifier => GameScreenPaths.Accounts.In(this).GetComponent<AccountAuthenticator>();

    // Club identifier --------------------------------------------------------------------------

    public void FinishEditClub()
    {
        var check = ++_clubCheck;
        clubWrong.SetActive(false);
        clubCorrect.SetActive(false);
        // Nothing typed is nothing to check: no mark at all, not a busy mark that never ends.
        clubLoading.SetActive(ClubIDField.text.Length > 0);
        if (ClubIDField.text.Length == 0) return;
        if (!CheckLetters())
        {
            ClubRejected(ApplyFormTexts.ClubIdLength);
            return;
        }
        Backend.GetGroup(new GetGroupRequest(EntityKey.Group(ClubIDField.text)), group =>
        {
            if (destroyed || check != _clubCheck) return;
            clubIDCorrected = true;
            clubCorrect.SetActive(true);
            clubLoading.SetActive(false);
            ApplyError.text = " ";
            GroupName = group.GroupName;
        }, _ =>
        {
            if (!destroyed && check == _clubCheck) ClubRejected(ApplyFormTexts.ClubIdInvalid);
        });
    }

    private void ClubRejected(string message)
    {
        clubIDCorrected = false;
        clubWrong.SetActive(true);
        clubLoading.SetActive(false);
        ApplyError.text = message;
    }

    public bool CheckLetters()
    {
        if (ApplyFormRules.HasClubIdLength(ClubIDField.text)) return true;
        Debug.Log("Invalid Number of Letters");
        return false;
    }

    // Agent or member code ---------------------------------------------------------------------

    /// <summary>Looks the code up as a user name and asks whether that player holds the chosen role in the house club.</summary>
    public void FinishEditREFFID()
    {
        var code = AgentIDField.text.Trim();
        var check = ++_codeCheck;
        // A new answer replaces the last one's marks.
        agentCorrect.SetActive(false);
        agentWrong.SetActive(false);
        agentLoading.SetActive(code.Length > 0);
        if (code.Length == 0) return;
        bool current() => !destroyed && check == _codeCheck;
        Backend.GetAccountInfo(new GetAccountInfoRequest(Username: code), info =>
        {
            if (!current()) return;
            pid = info.Account.AccountId;
            if (pid.Length == 0) return;
            Backend.GetTitlePlayersFromAccountIds(new TitlePlayersFromAccountIdsRequest([pid]), players =>
            {
                if (!current()) return;
                if (players.TitlePlayers.Count == 0)
                {
                    CodeRejected(ApplyFormTexts.CodeInvalid);
                    return;
                }
                var titlePlayer = players.TitlePlayers.First().Value.Id;
                if (RadioButton.RadioIndex != RadioButton.AgentOption) CheckMember(titlePlayer);
                else CheckAgent(titlePlayer);
            }, error => Debug.Log("Title player lookup failed: " + error.Message));
        }, _ =>
        {
            if (current()) CodeRejected(ApplyFormTexts.CodeInvalid);
        });
    }

    /// <summary>Whether the player holds "agents" in the house club; the answer counts only for the code being checked now.</summary>
    public void CheckAgent(string id) => CheckRole(id, GroupRoles.Agents, ApplyFormTexts.NotAnAgent);

    public void CheckMember(string id) => CheckRole(id, GroupRoles.Members, ApplyFormTexts.NotAMember);

    private void CheckRole(string titlePlayerId, string role, string refusal)
    {
        var check = _codeCheck;
        bool current() => !destroyed && check == _codeCheck;
        Backend.IsMember(new IsMemberRequest(EntityKey.Group(targetGroup), new EntityKey(titlePlayerId, EntityKey.TitlePlayerType), role), answer =>
        {
            if (!current()) return;
            if (!answer.IsMember)
            {
                CodeRejected(refusal);
                return;
            }
            agentLoading.SetActive(false);
            agentCorrect.SetActive(true);
            agentCorrected = true;
            // The refusal of an earlier code no longer stands beside an accepted one.
            if (ApplyFormTexts.CodeMessages.Contains(PlayerDataError.text)) PlayerDataError.text = " ";
        }, _ =>
        {
            if (current()) CodeRejected(refusal);
        });
    }

    private void CodeRejected(string message)
    {
        PlayerDataError.text = message;
        agentLoading.SetActive(false);
        agentWrong.SetActive(true);
        agentCorrected = false;
    }

    /// <summary>
    /// An acceptance belongs to the code and the option it was given for: any edit of the code, and
    /// a change of option, takes it back, and a pending answer no longer counts.
    /// </summary>
    private void ForgetCode()
    {
        _codeCheck++;
        agentCorrected = false;
        pid = " ";
        agentLoading.SetActive(false);
        agentCorrect.SetActive(false);
        agentWrong.SetActive(false);
    }

    private void OnOptionChanged()
    {
        if (destroyed) return;
        ForgetCode();
        if (AgentIDField.text.Trim().Length > 0) FinishEditREFFID();
    }

    // Player data ------------------------------------------------------------------------------

    /// <summary>The first panel's button: checks it and stores the e-mail and the date of birth.</summary>
    public void SavePlayerData()
    {
        // The application always goes to the house club, whatever the field held: an earlier
        // verdict on what was typed there no longer stands.
        ClubIDField.SetTextWithoutNotify(targetGroup);
        clubIDCorrected = true;
        _clubCheck++;
        clubLoading.SetActive(false);
        clubWrong.SetActive(false);
        ApplyError.text = " ";
        var verdict = ApplyFormRules.CheckPlayerData(CheckLetters(), AgentIDField.text, agentCorrected, email.text,
            date.text, month.text, year.text, Language.IsPortuguese);
        if (!verdict.Passed)
        {
            if (verdict.Message != null) PlayerDataError.text = verdict.Message;
            return;
        }
        // Passed: a refusal of earlier entries must not wait for the player on the way back.
        PlayerDataError.text = " ";
        LoadingPanel.SetActive(true);
        Backend.UpdateContactEmail(new UpdateContactEmailRequest(email.text.Trim()), _ => Debug.Log("Email Updated"), _ => Debug.Log("Error updating email"));
        dob = ApplyFormRules.DateOfBirth(date.text, month.text, year.text);
        var data = new Dictionary<string, string?> { ["DateOfBirth"] = dob };
        Backend.UpdateUserData(new UpdateUserDataRequest(data, Permission: DataPermission.Public), _ =>
        {
            if (destroyed) return;
            LoadingPanel.SetActive(false);
            PlayerDataPanel.SetActive(false);
            PhoneNumberPanel.SetActive(true);
        }, error =>
        {
            if (!destroyed) LoadingPanel.SetActive(false);
            Debug.Log("Date of birth not stored: " + error.Code + " " + error.Message);
        });
    }

    // Contact number and the application --------------------------------------------------------

    /// <summary>The apply button: the verified contact number is stored, the agent or referrer remembered, and the application sent.</summary>
    public void JoinGroup()
    {
        if (number.text.Length == 0)
        {
            ApplyError.text = ApplyFormTexts.NumberMissing;
            return;
        }
        if (!AccountAuthenticator.numberVerified)
        {
            ApplyError.text = ApplyFormTexts.NumberNotVerified;
            return;
        }
        LoadingPanel.SetActive(true);
        var data = new Dictionary<string, string?> { ["Number"] = number.text };
        Backend.UpdateUserData(new UpdateUserDataRequest(data, Permission: DataPermission.Public), _ =>
        {
            if (destroyed) return;
            ClubApplyPanel.SetActive(false);
            // This application's code, or none: never one left from an earlier player or an erased entry.
            agentID = agentCorrected && pid.Trim().Length > 0 ? pid : null;
            DataManager.instance?.ApplyToClub(ClubIDField.text);
        }, error =>
        {
            if (!destroyed) LoadingPanel.SetActive(false);
            Debug.Log("Got error setting user data");
            Debug.Log(error.Code + " " + error.Message);
        });
    }
}
