/*
 * Lets the player choose a user name once and afterwards shows it as the referral id. The saved
 * PrefKeys.Username preference decides which state the card is in: Show reads it and switches
 * between an input with a confirm button and a plain label. Awake finds the controls under the
 * card by path, and OnEnable and inviteCallback redraw it. setUserName sends the typed name to the
 * backend, saves the name in the answer, then redraws so the input gives way to the label.
 */
using System.Security.Cryptography;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>Sets and shows the player's referral name: the account's user name, which friends give as their member code.</summary>
public class ReferralID : Behaviour
{
    public static readonly Phrase YourId = new("Your reference id is: ", "O seu ID de referência é: ");
    public static readonly Phrase SetYourId = new("Set Your reference id: ", "Defina seu ID de convite: ");
    public static readonly Phrase NameTaken = new("username already exists. Give another shot!", "o nome de usuário já existe. Tente outro!");

    /// <summary>The account's password is never used by the game: long, random, sent once and kept nowhere.</summary>
    public const int PasswordBytes = 18;

    public Text msg = null!;
    public Text username = null!;
    public InputField usernameInput = null!;
    public Button inviteBtn = null!;
    public GameObject InvitePanel = null!;
    public Text err = null!;

    private static bool Portuguese => Language.IsPortuguese;

    protected override void Awake()
    {
        InvitePanel = gameObject;
        msg = transform.Find("Card/Msg")!.GetComponent<Text>()!;
        username = transform.Find("Card/Username")!.GetComponent<Text>()!;
        usernameInput = transform.Find("Card/Input")!.GetComponent<InputField>()!;
        inviteBtn = transform.Find("Card/Set")!.GetComponent<Button>()!;
        err = transform.Find("Card/Err")!.GetComponent<Text>()!;
        // The confirm control works only while there is a name to send.
        usernameInput.onValueChanged.AddListener(text => inviteBtn.interactable = text.Trim().Length > 0);
    }

    protected override void OnEnable() => Show();

    /// <summary>Opens the card; waking it fills the texts.</summary>
    public void inviteCallback()
    {
        // Show is also called directly, so the texts are refreshed even when the card was already
        // open.
        gameObject.SetActive(true);
        Show();
    }

    public void invitebtnCallback()
    {
    }

    /// <summary>
    /// Registers the trimmed name with a mail address built from it: " ana " is sent as "ana", with
    /// "ana@" and the placeholder domain. The loading panel covers the wait, and both outcomes
    /// close it.
    /// </summary>
    public void setUserName()
    {
        err.text = " ";
        MenuManager.instance?.LoadingPanel.SetActive(true);
        var name = usernameInput.text.Trim();
        // 18 random bytes make 24 Base64 characters with no padding.
        var password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(PasswordBytes));
        GameServices.Backend.AddUsernamePassword(new AddUsernamePasswordRequest(name, name + "@" + ClientSettings.Current.PlaceholderMailDomain, password), result =>
        {
            MenuManager.instance?.LoadingPanel.SetActive(false);
            // Saved before Show runs, because Show looks for this key to decide what to display.
            Prefs.SetString(PrefKeys.Username, result.Username);
            Show();
        }, error =>
        {
            MenuManager.instance?.LoadingPanel.SetActive(false);
            err.text = NameTaken.In(Portuguese);
            Debug.Log("Referral name refused: " + error.Message);
        });
    }

    private void Show()
    {
        var set = Prefs.HasKey(PrefKeys.Username);
        msg.text = (set ? YourId : SetYourId).In(Portuguese);
        username.text = set ? Prefs.GetString(PrefKeys.Username) : "";
        username.gameObject.SetActive(set);
        usernameInput.gameObject.SetActive(!set);
        inviteBtn.gameObject.SetActive(!set);
        // The input's listener runs on a change of text, so the button's state is also worked out
        // here for a card that has just been drawn.
        if (!set) inviteBtn.interactable = usernameInput.text.Trim().Length > 0;
    }
}
