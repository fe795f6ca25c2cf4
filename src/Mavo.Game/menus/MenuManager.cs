using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Menus;

/// <summary>
/// The main menu: balance, player id, name, avatar and wins; language, share, links and log-out;
/// the club welcome notice and the daily credit.
/// </summary>
public partial class MenuManager : Behaviour
{
    /// <summary>
    /// Set in Awake and again in OnEnable, so it points at the menu enabled last.
    /// </summary>
    public static MenuManager? instance;

    /// <summary>The last balance read covers the current stake.</summary>
    public static bool canEnter = true;

    public Text MavoText = null!;
    public Text PlayerIDText = null!;
    public Image displayImage = null!;
    /// <summary>
    /// Picker preview: avatarCallBack changes it together with the other two pictures, while
    /// ShowPic leaves it as it is.
    /// </summary>
    public Image dummy = null!;
    public Image AvatarEdit = null!;
    public GameObject LoadingPanel = null!;
    /// <summary>
    /// Shown for a player with the FB key who has a built-in avatar chosen; hidden once the backend
    /// confirms that the stored index is removed.
    /// </summary>
    public GameObject fbMask = null!;
    public Scrollbar h = null!;
    /// <summary>
    /// Taken from the clip on the menu's audio source, so it is null when the source carries none;
    /// DailyReward checks for that before playing it.
    /// </summary>
    public AudioClip? collectSound;
    public AudioSource playSounds = null!;
    public Dropdown LangSelector = null!;
    public GameObject EarnPanel = null!;
    public GameObject WelcomeClubPanel = null!;
    public Text msg1 = null!;
    public Button go_btn = null!;
    public Sprite? fbSprite;
    public Text Wins = null!;
    public InputField DisplayNameField = null!;

    /// <summary>
    /// Raised by the first LogOut, so further presses while the server's answer is pending send
    /// nothing.
    /// </summary>
    private bool _loggingOut;

    /// <summary>Says whether the last rename was saved.</summary>
    public Text DisplayNameLog = null!;

    /// <summary>
    /// Keeps the aim between frames: the arrow buttons set it and Update moves the scrollbar
    /// towards it.
    /// </summary>
    private readonly ArrowScroll _scroll = new();

    private static IBackend Backend => GameServices.Backend;

    protected override void Awake()
    {
        MavoText = GameScreenPaths.Balance.In(this);
        PlayerIDText = GameScreenPaths.PlayerId.In(this);
        displayImage = GameScreenPaths.HeaderAvatar.In(this);
        dummy = GameScreenPaths.AvatarPreview.In(this);
        AvatarEdit = GameScreenPaths.AvatarEdit.In(this);
        LoadingPanel = GameScreenPaths.MenuLoading.In(this);
        fbMask = GameScreenPaths.FbMask.In(this);
        h = GameScreenPaths.AvatarScroll.In(this);
        playSounds = GameScreenPaths.MenuSounds.In(this);
        collectSound = playSounds.clip;
        LangSelector = GameScreenPaths.Language.In(this);
        EarnPanel = GameScreenPaths.EarnPanel.In(this);
        WelcomeClubPanel = GameScreenPaths.WelcomeClubPanel.In(this);
        msg1 = GameScreenPaths.WelcomeClubMessage.In(this);
        go_btn = GameScreenPaths.WelcomeClubGo.In(this);
        Wins = GameScreenPaths.Wins.In(this);
        DisplayNameField = GameScreenPaths.DisplayName.In(this);
        DisplayNameLog = GameScreenPaths.DisplayNameLog.In(this);
        FindApplyForm();

        // Wake-up.
        instance = this;
        MavoText.text = AccountTexts.LoadingText;
        PlayerIDText.text = AccountTexts.PlayerId(Prefs.GetString(PrefKeys.ID));
        DisplayNameField.text = Prefs.GetString(PrefKeys.PlayerName);
        LoadingPanel.SetActive(true);
        ApplyFirstStartLanguage();
        LangSelector.SetValueWithoutNotify(Language.IsPortuguese ? 1 : 0);
        LangSelector.onValueChanged.AddListener(_ => OnValueChange());
    }

    protected override void OnEnable()
    {
        instance = this;
        if (Prefs.HasKey(PrefKeys.FB))
        {
            FetchFacebookPicture(everywhere: false);
            if (Prefs.HasKey(PrefKeys.Avatar)) fbMask.SetActive(true);
        }
        if (Backend.IsSignedIn)
        {
            if (WelcomeManager.start) ShowPic();
            AccountRefresh();
            // The menu's own store: on a screen just loaded, the static one may still be the last screen's.
            ClubList?.ListClubs();
            // A push is how an acceptance arrives: the list is read again so its notice shows at once.
            if (GameServices.HasPush) GameServices.Push.MessageReceived += ListClubsAgain;
        }
        else
        {
            Debug.Log("<color=red>Not Logged In</color>");
        }
        MavoText.text = AccountTexts.LoadingText;
        PlayerIDText.text = AccountTexts.PlayerId(Prefs.GetString(PrefKeys.ID));
    }

    /// <summary>
    /// Pairs with the subscription in OnEnable; without it, each disable and enable would add one
    /// more club listing per push. Removing a handler that was never added does nothing, so a menu
    /// enabled while signed out needs no check.
    /// </summary>
    protected override void OnDisable()
    {
        if (GameServices.HasPush) GameServices.Push.MessageReceived -= ListClubsAgain;
    }

    private void ListClubsAgain(Mavo.Protocol.Backend.PushDelivery _) => ClubList?.ListClubs();

    private DataManager? ClubList => GetComponent<DataManager>();

    /// <summary>
    /// With no arrow press pending, the scroll returns the bar's own value clamped to 0..1, so a
    /// position set by dragging stays.
    /// </summary>
    protected override void Update() => h.value = _scroll.Update(h.value, Time.deltaTime);

    /// <summary>Portuguese is the first-start default; a choice made in the selector survives the reload.</summary>
    public static void ApplyFirstStartLanguage()
    {
        if (!Prefs.HasKey(PrefKeys.Lang)) Prefs.SetInt(PrefKeys.Lang, Language.PortugueseValue);
    }

    public void write()
    {
        if (Backend.IsSignedIn) AccountRefresh();
        PlayerIDText.text = AccountTexts.PlayerId(Prefs.GetString(PrefKeys.ID));
    }

    /// <summary>
    /// Starts three independent reads whose answers may come in any order. Only the inventory read
    /// controls the loading panel; when one of the other two fails, it is logged and its labels
    /// keep their text.
    /// </summary>
    private void AccountRefresh()
    {
        Backend.GetInventory(OnInventory, error =>
        {
            Debug.LogError("Inventory failed: " + error.Message);
            // Never leave the player behind the loading panel: say what failed instead.
            MavoText.text = AccountTexts.BalanceUnavailable;
            LoadingPanel.SetActive(false);
        });
        Backend.GetAccountInfo(new GetAccountInfoRequest(AccountId: Prefs.GetString(PrefKeys.ID)), OnAccountInfo,
            _ => Debug.Log("Account info failed"));
        Backend.GetStatistics(new GetStatisticsRequest(), OnStatistics, error => Debug.Log(error.Message));
    }

    private void OnInventory(InventoryResult result)
    {
        // An account without this currency counts as 0. Amounts are in hundredths: 12345 is shown
        // as "Mavo: 123.45".
        var balance = result.VirtualCurrency.GetValueOrDefault(CurrencyCodes.Mavo);
        MavoText.text = AccountTexts.Balance(balance);
        PlayerIDText.text = AccountTexts.PlayerId(Prefs.GetString(PrefKeys.ID));
        // Hands the balance to the table header, whose Show subtracts the turn's picks from it.
        TableManager.amount = balance;
        // Compares with the stake in force when the answer arrives; a balance exactly equal to the
        // stake is enough.
        canEnter = balance >= GameHandler.mavo;
        LoadingPanel.SetActive(false);
    }

    private void OnAccountInfo(AccountInfoResult result)
    {
        var account = result.Account;
        // An empty username keeps the stored one, whereas a missing display name is stored as
        // empty text and clears the field.
        if (!string.IsNullOrEmpty(account.Username)) Prefs.SetString(PrefKeys.Username, account.Username);
        var displayName = account.DisplayName ?? "";
        Prefs.SetString(PrefKeys.PlayerName, displayName);
        DisplayNameField.text = displayName;
    }

    private void OnStatistics(StatisticsResult result)
    {
        // A player who has never won has no statistic yet: that is 0 wins, not a blank label.
        if (result.Statistics.All(s => s.Name != "Wins")) Wins.text = AccountTexts.Wins("0", Language.IsPortuguese);
        // When a "Wins" entry exists the loop writes the label; otherwise, an empty list included,
        // the line above has already written 0.
        foreach (var statistic in result.Statistics)
        {
            var value = statistic.Value.ToString(CultureInfo.InvariantCulture);
            Debug.Log("Statistic (" + statistic.Name + "): " + value);
            if (statistic.Name == "Wins") Wins.text = AccountTexts.Wins(value, Language.IsPortuguese);
        }
    }

    public void RaisePlayerSession(string value) =>
        Backend.SetPlayerSession(new SetPlayerSessionRequest(value), _ => Debug.Log("Session Updated"), error => Debug.Log(error.Message));

    // Avatar ------------------------------------------------------------------------------------

    public void avatarCallBack(int index)
    {
        Prefs.SetInt(PrefKeys.Avatar, index);
        ShowAvatar(AvatarPicture(index));
        if (Backend.IsSignedIn) SavePlayerAvatarIndex(Prefs.GetInt(PrefKeys.Avatar));
    }

    public void SavePlayerAvatarIndex(int index)
    {
        var data = new Dictionary<string, string?> { ["AvatarIndex"] = index.ToString(CultureInfo.InvariantCulture) };
        Backend.UpdateUserData(new UpdateUserDataRequest(data, Permission: DataPermission.Public),
            _ => Debug.Log("Avatar index saved"), error => Debug.Log(error.Message));
        // Raised without waiting for the save to be confirmed, unlike the removal, which lowers it
        // only on success.
        if (Prefs.HasKey(PrefKeys.FB)) fbMask.SetActive(true);
    }

    public void GetPlayerAvatarIndex()
    {
        Backend.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), ["AvatarIndex"]), result =>
        {
            var stored = result.Data.TryGetValue("AvatarIndex", out var record) ? record.Value : null;
            // A stored "7" becomes the local choice and is shown; "0" shows the local choice
            // unchanged; a missing or unreadable value shows nothing and, without the FB key,
            // saves index 1 to the backend.
            var load = AvatarRules.OnStoredIndex(stored, Prefs.HasKey(PrefKeys.FB));
            // Has to precede ShowPic, which takes its index from Prefs.
            if (load.StoreLocally is int index) Prefs.SetInt(PrefKeys.Avatar, index);
            if (load.ShowPicture) ShowPic();
            else Debug.Log("No usable AvatarIndex stored");
            if (load.SaveDefault) SavePlayerAvatarIndex(AvatarRules.DefaultIndex);
        }, error => Debug.Log(error.Message));
    }

    public void DeletePlayerAvatarIndex() =>
        Backend.UpdateUserData(new UpdateUserDataRequest(KeysToRemove: ["AvatarIndex"], Permission: DataPermission.Public), _ =>
        {
            fbMask.SetActive(false);
            Debug.Log("Successfully deleted avatar index");
        }, error => Debug.Log(error.Message));

    public void ShowPic()
    {
        if (Prefs.HasKey(PrefKeys.Avatar)) ShowAvatar(AvatarPicture(Prefs.GetInt(PrefKeys.Avatar, AvatarRules.DefaultIndex)));
        else if (Prefs.HasKey(PrefKeys.FB)) FetchFacebookPicture(everywhere: true);
    }

    /// <summary>The player's own Facebook picture: always in the way back to it, and also as the avatar when <paramref name="everywhere"/>.</summary>
    private void FetchFacebookPicture(bool everywhere)
    {
        if (GameServices.Social is not { } facebook) return;
        facebook.GraphGet(AvatarPictures.OwnProviderPicture, answer =>
        {
            if (destroyed || answer.Picture is not { } texture) return;
            fbSprite = Sprite.Create(texture, new Rect(0, 0, AvatarPictures.ProfileCut, AvatarPictures.ProfileCut), Vector2.zero);
            GameScreenPaths.FbMaskPicture.In(this).sprite = fbSprite;
            if (everywhere) ShowAvatar(fbSprite);
        });
    }

    /// <summary>The picture in use, wherever the menu shows it: the header, the editor and the editor's small preview.</summary>
    public void ShowAvatar(Sprite? picture)
    {
        displayImage.sprite = picture;
        AvatarEdit.sprite = picture;
        dummy.sprite = picture;
    }

    public void SetFbPicBack()
    {
        Prefs.DeleteKey(PrefKeys.Avatar);
        // The picture already fetched shows at once; the fetch ShowPic sends replaces it when it answers.
        if (fbSprite != null) ShowAvatar(fbSprite);
        ShowPic();
        DeletePlayerAvatarIndex();
    }

    private static Sprite? AvatarPicture(int index) => Resources.Load<Sprite>(AvatarRules.ResourcePath(index));

    // Profile -----------------------------------------------------------------------------------

    public void editDisplayName()
    {
        var name = DisplayNameField.text.Trim();
        // Held in a local so the callbacks can test whether this very label still exists when a
        // late answer arrives.
        var log = DisplayNameLog;
        log.text = "";
        Backend.UpdateDisplayName(new UpdateDisplayNameRequest(name), result =>
        {
            // Keeps the trimmed name that was sent; the name in the answer is only logged.
            DisplayNameField.text = name;
            Prefs.SetString(PrefKeys.PlayerName, name);
            Debug.Log("updated: " + result.DisplayName);
            if (!log.destroyed) log.text = AccountTexts.NameSaved.In(Language.IsPortuguese);
        }, error =>
        {
            Debug.Log(error.Message);
            // The backend words its reason in the player's language.
            if (!log.destroyed) log.text = AccountTexts.NameNotSaved.In(Language.IsPortuguese) + error.Message;
        });
    }

    /// <summary>Tells the player a club has accepted them; "Go" enters that club (the last one told, when several are).</summary>
    public void showNotif(string groupName, string id)
    {
        msg1.text = "Hurrah! " + groupName + "!!";
        WelcomeClubPanel.SetActive(true);
        // Without this, one press of "Go" would run the handler of each club announced so far.
        go_btn.onClick.RemoveAllListeners();
        go_btn.onClick.AddListener(() =>
        {
            WelcomeClubPanel.SetActive(false);
            DataManager.instance?.TaskWithParameters(groupName, id);
        });
    }

    /// <summary>
    /// Only the presence of the key counts, not its value.
    /// </summary>
    public void ActiveEarnPanel()
    {
        if (!Prefs.HasKey(PrefKeys.Earn)) EarnPanel.SetActive(true);
    }

    /// <summary>
    /// Pressed at 0.4, the aim is 0.6 and the bar ends at 0.8 after the extra step. A press during
    /// the movement measures from the current position, and the opposite arrow cancels the pending
    /// move.
    /// </summary>
    public void increase_bar() => _scroll.Increase(h.value);

    public void decrease_bar() => _scroll.Decrease(h.value);

    public void OnValueChange()
    {
        // The selector's position is itself the stored language value, so the order of its options
        // matters. It is stored before the refresh, so code run from there finds the new choice.
        Prefs.SetInt(PrefKeys.Lang, LangSelector.value);
        Debug.LogWarning("ValueChanged");
        DataManager.instance?.refresh();
    }

    public void ShareID() => ShareSheet.Open(ShareSheet.IdSubject.In(Language.IsPortuguese), Prefs.GetString(PrefKeys.ID));

    public void fb_link() => OpenLink(ClientSettings.Current.Links.FacebookPage);

    public void insta_link() => OpenLink(ClientSettings.Current.Links.InstagramPage);

    public void ws_link() => OpenLink(ClientSettings.Current.Links.LinkPage);

    public void tree_link() => OpenLink(ClientSettings.Current.Links.SecondLinkPage);

    private static void OpenLink(string address)
    {
        if (address.Length > 0) Application.OpenURL(address);
        else Debug.Log("No address is set for this link");
    }

    public void LogOut()
    {
        // Both outcomes of the request lead to FinishLogOut, so a server that cannot be reached
        // does not keep the player signed in on the device.
        if (_loggingOut) return;
        _loggingOut = true;
        // Ending the session on the server ends every ticket of the account, so the device waits for
        // it: a late end would otherwise take the session of whoever signs in next.
        Backend.SetPlayerSession(new SetPlayerSessionRequest("0"), _ => FinishLogOut(), error =>
        {
            Debug.Log(error.Message);
            FinishLogOut();
        });
    }

    private void FinishLogOut()
    {
        PrefKeys.DeleteAccountKeys();
        // The next player applies under its own agent or none, never under this one's.
        agentID = null;
        AccountAuthenticator.SignOutOfProviders();
        // The next player must not inherit this one's session or room-service identity.
        Backend.SignOut();
        if (GameServices.HasRooms) GameServices.Rooms.Disconnect();
        WelcomeManager.start = false;
        global::Mavo.Engine.Screens.Reload();
    }

    /// <summary>The daily 100.00 Mavos, credited by the server when due; <paramref name="done"/> and <paramref name="failed"/> hear how it went.</summary>
    public void AddHundred(Action<DailyRewardResult>? done = null, Action<ApiError>? failed = null) =>
        Backend.ClaimDailyReward(result =>
        {
            if (result.Credited) Debug.Log("100 mavos added");
            else Debug.Log("Daily reward not due for " + result.MsLeft / 1000 + " s");
            // Runs for a refused claim as well as a credited one. It only starts the reads, so the
            // new balance may appear after the caller has been told.
            AccountRefresh();
            done?.Invoke(result);
        }, error =>
        {
            Debug.Log(error.Status + " error: " + error.Message);
            // The caller must release its own waiting state here; DailyReward makes its button
            // usable again.
            failed?.Invoke(error);
        });
}
