using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;

namespace Mavo.Game.Accounts;

/// <summary>
/// The welcome screen shown when the game starts: checks the connection, then either signs the
/// saved account in or offers the sign-in choices.
/// </summary>
public partial class WelcomeManager : Behaviour
{
    public const float HelpSeconds = 5f;

    public GameObject launcher = null!;
    public GameObject accounts = null!;
    public GameObject loading = null!;
    public GameObject authenticate = null!;
    public Text MainLog = null!;
    public GameObject EmailMsg = null!;
    public GameObject PassMsg = null!;

    private GameObject _continue = null!;

    protected override void Awake()
    {
        launcher = GameScreenPaths.Lobby.In(this);
        accounts = GameScreenPaths.Accounts.In(this);
        loading = GameScreenPaths.SignInLoading.In(this);
        authenticate = GameScreenPaths.Choices.In(this);
        MainLog = GameScreenPaths.WelcomeLog.In(this);
        EmailMsg = GameScreenPaths.EmailHelp.In(this);
        PassMsg = GameScreenPaths.PassHelp.In(this);
        _continue = GameScreenPaths.WelcomeContinue.In(this);
    }

    protected override void Start()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            MainLog.text = AccountMessages.NoInternet.In(Language.IsPortuguese);
            loading.SetActive(false);
            authenticate.SetActive(false);
            // Only here is there nothing else to press: the player may still try to sign in.
            _continue.SetActive(true);
            return;
        }
        if (start)
        {
            gameObject.SetActive(false);
            return;
        }
        start = true;
        if (Prefs.HasKey(PrefKeys.ID))
        {
            loading.SetActive(true);
            authenticate.SetActive(false);
            launcher.SetActive(true);
            accounts.SetActive(true);
        }
        else
        {
            loading.SetActive(false);
            ShowChoices();
        }
    }

    // The sign-in panels live under the sign-in controller's object, so it goes live with them.
    private void ShowChoices()
    {
        accounts.SetActive(true);
        authenticate.SetActive(true);
    }

    public void Exit()
    {
        ShowChoices();
        gameObject.SetActive(false);
    }

    public void qxMarkEmail() => ToggleHelp(EmailMsg, nameof(emailMsgOff));

    public void qxMarkPass() => ToggleHelp(PassMsg, nameof(passMsgOff));

    private void ToggleHelp(GameObject bubble, string hideCall)
    {
        if (bubble.activeSelf)
        {
            bubble.SetActive(false);
            return;
        }
        bubble.SetActive(true);
        Invoke(hideCall, HelpSeconds);
    }

    public void emailMsgOff() => EmailMsg.SetActive(false);

    public void passMsgOff() => PassMsg.SetActive(false);
}
