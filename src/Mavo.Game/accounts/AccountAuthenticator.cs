/*
 * Takes the player from the sign-in screen to the lobby. Awake finds the screen parts, then
 * OnEnable picks Facebook, Google or e-mail from the saved keys; LogIn, Signup and ForgotPass
 * serve the forms. The three sign-in routes each send a request to Backend and meet in
 * OnELoginSuccess, which opens the lobby without waiting for the room and entity tokens it asks
 * for. Prefs carries the e-mail, password and route keys between steps and between runs, so the
 * order in which they are written and deleted matters.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>
/// The sign-in controller: sign-up, log-in and recovery forms, the automatic sign-in from the saved
/// account, and the sequence every successful sign-in ends in.
/// </summary>
public partial class AccountAuthenticator : Behaviour
{
    /// <summary>
    /// Handed to Invoke by both OnLoginFailure and SharedError, so that the message in MainLog can
    /// be read before show_aunthenticate replaces it with the choices.
    /// </summary>
    public const float ChoicesDelay = 3f;

    public InputField UserNameText = null!;
    public InputField EmailText = null!;
    public InputField PasswordText = null!;
    public Text SignUpShowPass = null!;
    public InputField LoginEmailText = null!;
    public InputField LoginPasswordText = null!;
    public Text LoginShowPass = null!;
    public Text SignUpLog = null!;
    public Text LogInLog = null!;
    public Text MainLog = null!;
    public InputField REmailField = null!;
    public Text RecoveryLog = null!;
    public GameObject RecoveryPanel = null!;
    public GameObject signupPanel = null!;
    public GameObject LoginPanel = null!;
    /// <summary>
    /// The object with the sign-in choices. It and loading take turns: the busy indicator is hidden
    /// when the choices come back, and a successful sign-in hides both.
    /// </summary>
    public GameObject authenticate = null!;
    public GameObject loading = null!;
    public GameObject launcher = null!;
    public GameObject menuPanel = null!;
    public GameObject? welcomePanel;
    /// <summary>
    /// Stays non-interactable from OnEnable until the room service token has arrived, so the tables
    /// can't be used without room authentication.
    /// </summary>
    public CanvasGroup TableCanvas = null!;
    public GameObject MultipleLoginPanel = null!;

    /// <summary>The player typed an e-mail into the log-in form on this screen.</summary>
    public bool su;

    public string entityId = " ";
    public string entityType = " ";

    private string _accountId = "";

    private static IBackend Backend => GameServices.Backend;

    private static bool Portuguese => Language.IsPortuguese;

    protected override void Awake()
    {
        UserNameText = GameScreenPaths.SignUpUserName.In(this);
        EmailText = GameScreenPaths.SignUpEmail.In(this);
        PasswordText = GameScreenPaths.SignUpPassword.In(this);
        SignUpShowPass = GameScreenPaths.SignUpShowPass.In(this);
        LoginEmailText = GameScreenPaths.LogInEmail.In(this);
        LoginPasswordText = GameScreenPaths.LogInPassword.In(this);
        LoginShowPass = GameScreenPaths.LogInShowPass.In(this);
        SignUpLog = GameScreenPaths.SignUpLog.In(this);
        LogInLog = GameScreenPaths.LogInLog.In(this);
        MainLog = GameScreenPaths.MainLog.In(this);
        REmailField = GameScreenPaths.RecoveryEmail.In(this);
        RecoveryLog = GameScreenPaths.RecoveryLog.In(this);
        RecoveryPanel = GameScreenPaths.RecoveryPanel.In(this);
        signupPanel = GameScreenPaths.SignUpPanel.In(this);
        LoginPanel = GameScreenPaths.LogInPanel.In(this);
        authenticate = GameScreenPaths.Choices.In(this);
        loading = GameScreenPaths.SignInLoading.In(this);
        launcher = GameScreenPaths.Lobby.In(this);
        menuPanel = GameScreenPaths.Menu.In(this);
        welcomePanel = GameScreenPaths.Welcome.In(this);
        TableCanvas = GameScreenPaths.TableCanvas.In(this);
        MultipleLoginPanel = GameScreenPaths.MultipleLoginPanel.In(this);

        // Leaving a log-in field saves its text at once. LogIn relies on this for the e-mail,
        // which it reads from Prefs and not from the field.
        LoginEmailText.onEndEdit.AddListener(_ => SetEmail());
        LoginPasswordText.onEndEdit.AddListener(_ => SetPass());

        FindPushLabels();
        FindPhoneForm();
        FindSocialParts();
        // SubscribePush is called only here, so a controller that wakes without a network gets no
        // push events later; RegisterForPush then finds an empty token and stops.
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            MainLog.text = AccountMessages.NoInternet.En;
            MainLog.gameObject.SetActive(true);
        }
        else SubscribePush();
    }

    /// <summary>Automatic sign-in, each time the controller becomes active.</summary>
    protected override void OnEnable()
    {
        // Tables and menu are locked before any route starts. OnELoginSuccess unlocks the menu
        // itself, and the tables once the room token is there.
        TableCanvas.interactable = false;
        SetMenuEnabled(false);
        // Any other route starts nothing, and the player picks from the choices or fills in a
        // form.
        switch (SignInRoutes.Choose(Prefs.HasKey(PrefKeys.ID), Prefs.HasKey(PrefKeys.FB), Prefs.HasKey(PrefKeys.GL)))
        {
            case SignInRoute.Facebook: LoginWithFacebook(); break;
            case SignInRoute.Google: OnSignInButtonClicked(); break;
            case SignInRoute.Email: LogIn(); break;
        }
    }

    private void SetMenuEnabled(bool value)
    {
        var menu = menuPanel.GetComponent<MenuManager>();
        if (menu != null) menu.enabled = value;
    }

    /// <summary>
    /// Setting su makes LogIn check the form from now on, instead of taking the saved account as it
    /// stands.
    /// </summary>
    public void SetEmail()
    {
        Prefs.SetString(PrefKeys.Email, LoginEmailText.text);
        su = true;
    }

    public void SetPass() => Prefs.SetString(PrefKeys.Pass, LoginPasswordText.text);

    public void LogIn()
    {
        // With su false, as in the automatic sign-in, the form may be empty, so the checks are
        // skipped and the saved e-mail and password are used. With su true, a problem stops the
        // log-in before any request or change to Prefs.
        if (su)
        {
            var password = SignUpRules.PasswordFrom(LoginPasswordText.text, LoginShowPass.text);
            var problem = SignUpRules.CheckLogIn(LoginEmailText.text, password, Portuguese);
            if (problem != null)
            {
                LogInLog.text = problem;
                return;
            }
            Prefs.SetString(PrefKeys.Pass, password!);
        }
        // An e-mail sign-in must not look like a Facebook one: with the key left in place,
        // OnELoginSuccess would run FacebookProfileSteps.
        Prefs.DeleteKey(PrefKeys.FB);
        var request = new LoginWithEmailRequest(Prefs.GetString(PrefKeys.Email), Prefs.GetString(PrefKeys.Pass), ClientSettings.Current.TitleId);
        Backend.LoginWithEmail(request, OnELoginSuccess, OnLoginFailure);
        LogInLog.text = AccountMessages.LoggingIn.In(Portuguese);
    }

    /// <summary>
    /// The user name is sent twice, as both of the first two values of the request. The entries are
    /// saved without waiting for the answer, because OnSignupSuccess goes on to LogIn, which reads
    /// them from Prefs.
    /// </summary>
    public void Signup()
    {
        var password = SignUpRules.PasswordFrom(PasswordText.text, SignUpShowPass.text);
        var problem = SignUpRules.CheckSignUp(UserNameText.text, EmailText.text, password, Portuguese);
        if (problem != null)
        {
            SignUpLog.text = problem;
            return;
        }
        Backend.Register(new RegisterRequest(UserNameText.text, UserNameText.text, EmailText.text, password!), OnSignupSuccess, OnSignUpFailure);
        Prefs.SetString(PrefKeys.Email, EmailText.text);
        Prefs.SetString(PrefKeys.Pass, password!);
        SignUpLog.text = AccountMessages.SigningUp.In(Portuguese);
    }

    private void OnSignupSuccess(RegisterResult result)
    {
        // The avatar may have been chosen before the account existed, so its saved index is handed
        // to the menu now; 0 stands in when none was saved.
        MenuManager.instance?.SavePlayerAvatarIndex(Prefs.GetInt(PrefKeys.Avatar, 0));
        LogIn();
        SignUpLog.text = AccountMessages.SignedUp.In(Portuguese);
    }

    /// <summary>
    /// Only the taken e-mail has a phrase in the player's language; other errors show the backend's
    /// own message.
    /// </summary>
    private void OnSignUpFailure(ApiError error) =>
        SignUpLog.text = error.Code == "EmailAddressNotAvailable" ? AccountMessages.EmailTaken.In(Portuguese) : error.Message;

    private void OnLoginFailure(ApiError error)
    {
        Debug.Log("Log-in failed: " + error.Status + " " + error.Code + " " + error.Message);
        LogInLog.text = "Operation failed.. " + error.Code;
        MainLog.text = error.Message;
        MainLog.gameObject.SetActive(true);
        loading.SetActive(false);
        // Invoke finds the method by its name, so nameof keeps this call valid when the method is
        // renamed.
        Invoke(nameof(show_aunthenticate), ChoicesDelay);
    }

    public void show_aunthenticate()
    {
        authenticate.SetActive(true);
        MainLog.gameObject.SetActive(false);
    }

    /// <summary>The sequence every successful sign-in ends in.</summary>
    public void OnELoginSuccess(LoginResult result)
    {
        _accountId = result.AccountId;
        // The callback keeps this local copy, so the room token is paired with the account that
        // asked for it even if _accountId has changed by the time it arrives.
        var accountId = _accountId;
        Backend.GetRoomServiceToken(new RoomServiceTokenRequest(ClientSettings.Current.RoomAppId), token =>
        {
            // Authentication has to be set before ConnectOnly, since the connection is made with
            // it. The tables open last.
            GameServices.Rooms.SetAuthentication(accountId, token.Token);
            LauncherManager.instance?.ConnectOnly();
            TableCanvas.interactable = true;
        }, error => SharedError(error, AccountMessages.TableAccessFailed));
        getToken();
        // A push token may have come before there was a signed-in player; it is registered now.
        // With no token yet, OnTokenReceived does it later.
        RegisterForPush();
        LogInLog.text = "Logged In";
        welcomePanel?.SetActive(false);
        // The welcome area's message ("Google Signed In", …) goes with the welcome area.
        MainLog.gameObject.SetActive(false);
        LogInLog.text = "";
        SignUpLog.text = "";
        // This key tells OnEnable on a later run that there is an account to sign in
        // automatically.
        Prefs.SetString(PrefKeys.ID, result.AccountId);
        // An agent is learnt anew for each player: from its own application or its club's data.
        MenuManager.agentID = null;
        var menu = MenuManager.instance;
        menu?.RaisePlayerSession("1");
        launcher.SetActive(true);
        signupPanel.SetActive(false);
        LoginPanel.SetActive(false);
        // A signed-in player is never left behind the busy indicator or the choices.
        loading.SetActive(false);
        authenticate.SetActive(false);
        menu?.write();
        SetMenuEnabled(true);
        menu?.GetPlayerAvatarIndex();
        // The keys, not the result, tell which provider was used. Each step handles a payload
        // without that provider's details itself.
        if (Prefs.HasKey(PrefKeys.FB)) FacebookProfileSteps(result);
        if (Prefs.HasKey(PrefKeys.GL)) GoogleDisplayNameStep(result);
        AdCallerScript.instance?.RequestBanner();
    }

    private void getToken() => Backend.GetEntityToken(SuccessEntityToken, error => SharedError(error, AccountMessages.ProfileFailed));

    /// <summary>
    /// Kept in the fields and also saved in Prefs, where the two values outlast this controller.
    /// </summary>
    private void SuccessEntityToken(EntityTokenResult result)
    {
        entityId = result.Entity.Id;
        entityType = result.Entity.Type;
        Prefs.SetString(PrefKeys.EID, entityId);
        Prefs.SetString(PrefKeys.ET, entityType);
    }

    /// <summary>Token and provider failures: say what failed, and offer the choices again.</summary>
    private void SharedError(ApiError error, Phrase whatFailed)
    {
        Debug.LogError("Sign-in step failed: " + error.Code + " " + error.Message);
        SignUpLog.text = "Operation failed";
        // With the key gone, the next Google attempt sends create as true again.
        Prefs.DeleteKey(PrefKeys.GL);
        MainLog.text = whatFailed.In(Portuguese) + " (" + error.Message + ")";
        MainLog.gameObject.SetActive(true);
        loading.SetActive(false);
        Invoke(nameof(show_aunthenticate), ChoicesDelay);
    }

    /// <summary>
    /// Both outcomes are reported in RecoveryLog only; the address goes to the backend as typed,
    /// with no check here.
    /// </summary>
    public void ForgotPass() =>
        Backend.SendRecoveryEmail(new SendRecoveryEmailRequest(REmailField.text, ClientSettings.Current.TitleId),
            _ => RecoveryLog.text = AccountMessages.RecoverySent.In(Portuguese),
            error => RecoveryLog.text = error.Message);

    /// <summary>
    /// The menu does the actual log-out; without a menu, only the multiple log-in panel is closed.
    /// </summary>
    public void Logout()
    {
        MenuManager.instance?.LogOut();
        MultipleLoginPanel.SetActive(false);
    }
}
