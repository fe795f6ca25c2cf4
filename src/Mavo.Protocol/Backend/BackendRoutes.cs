namespace Mavo.Protocol.Backend;

/// <summary>Paths of the backend HTTP API, shared by the server and its clients. Every call is a JSON POST.</summary>
public static class BackendRoutes
{
    /// <summary>Header that carries the session ticket of a signed-in player.</summary>
    public const string TicketHeader = "X-Authorization";

    /// <summary>Header that carries the player's language; the backend words its messages and mail in it.</summary>
    public const string LanguageHeader = "Accept-Language";

    public const string English = "en";
    public const string Portuguese = "pt-BR";

    /// <summary>Portuguese when the first language named is Portuguese; English otherwise.</summary>
    public static bool IsPortuguese(string? languages)
    {
        var first = (languages ?? "").Split(',', 2)[0].Split(';', 2)[0].Trim();
        return first.Equals("pt", StringComparison.OrdinalIgnoreCase) || first.StartsWith("pt-", StringComparison.OrdinalIgnoreCase);
    }

    public const string Register = "/api/accounts/register";
    public const string LoginWithEmail = "/api/accounts/login-with-email";
    public const string SendRecoveryEmail = "/api/accounts/send-recovery-email";
    public const string EntityToken = "/api/accounts/entity-token";
    public const string RoomServiceToken = "/api/accounts/room-service-token";
    public const string GetAccountInfo = "/api/accounts/get-account-info";
    public const string TitlePlayersFromAccountIds = "/api/accounts/title-players-from-account-ids";
    public const string UpdateDisplayName = "/api/accounts/update-display-name";
    public const string UpdateAvatarUrl = "/api/accounts/update-avatar-url";
    public const string UpdateContactEmail = "/api/accounts/update-contact-email";
    public const string AddUsernamePassword = "/api/accounts/add-username-password";
    public const string LoginWithFacebook = "/api/accounts/login-with-facebook";
    public const string LoginWithGoogle = "/api/accounts/login-with-google";

    /// <summary>The stand-in sign-in providers: their dialogs' sign-in, the Facebook-style graph (GET) and the game-service auth codes.</summary>
    public const string FacebookSignIn = "/social/facebook/sign-in";
    public const string FacebookGraph = "/social/facebook/graph";
    public const string GamesSignIn = "/social/games/sign-in";
    public const string GamesServerAuthCode = "/social/games/server-auth-code";

    /// <summary>The page the recovery mail links to (GET form, POST reset).</summary>
    public const string ResetPasswordPage = "/account/reset-password";

    public const string GetUserData = "/api/player-data/get-user-data";
    public const string UpdateUserData = "/api/player-data/update-user-data";
    public const string GetReadOnlyData = "/api/player-data/get-read-only-data";
    public const string GetStatistics = "/api/player-data/get-statistics";
    public const string UpdateStatistics = "/api/player-data/update-statistics";
    public const string GetTitleData = "/api/player-data/get-title-data";

    public const string AddCurrency = "/api/currency/add";
    public const string SubtractCurrency = "/api/currency/subtract";
    public const string GetInventory = "/api/currency/inventory";

    public const string CreateSharedGroup = "/api/shared-groups/create";
    public const string GetSharedGroupData = "/api/shared-groups/get-data";
    public const string UpdateSharedGroupData = "/api/shared-groups/update-data";

    public const string GetGroup = "/api/groups/get";
    public const string ListMembership = "/api/groups/list-membership";
    public const string ApplyToGroup = "/api/groups/apply";
    public const string IsMember = "/api/groups/is-member";
    public const string ListApplications = "/api/groups/list-applications";
    public const string AcceptApplication = "/api/groups/accept-application";
    public const string RemoveApplication = "/api/groups/remove-application";
    public const string RemoveMembers = "/api/groups/remove-members";

    public const string GetObjects = "/api/objects/get";
    public const string SetObjects = "/api/objects/set";
    public const string GetProfile = "/api/profiles/get";
    public const string SetProfilePolicy = "/api/profiles/set-policy";

    public const string RegisterForPush = "/api/push/register";

    /// <summary>The push service itself: a device gets its token here and listens on the channel (WebSocket).</summary>
    public const string PushDevices = "/push/devices";
    public const string PushChannel = "/push/channel";

    /// <summary>The phone verification service: send a code to a number, confirm the code typed.</summary>
    public const string PhoneSendCode = "/phone/send-code";
    public const string PhoneConfirmCode = "/phone/confirm-code";

    /// <summary>The registration form the game posts URL-encoded.</summary>
    public const string RegistrationForm = "/forms/registration";

    /// <summary>Server functions by name: "/api/functions/" + a name of <see cref="ServerFunctionNames"/>.</summary>
    public const string FunctionsPrefix = "/api/functions/";

    public static string Function(string name) => FunctionsPrefix + name;

    public const string OperatorCreateGroup = "/api/operator/create-group";
    public const string OperatorAddRoleMembers = "/api/operator/add-role-members";
    public const string OperatorAcceptApplication = "/api/operator/accept-application";
    public const string OperatorSetTitleInternalData = "/api/operator/set-title-internal-data";
    public const string OperatorSetBotWinPercent = "/api/operator/set-bot-win-percent";
    public const string OperatorGrantClubCoin = "/api/operator/grant-club-coin";
    public const string OperatorAuditBalance = "/api/operator/audit-balance";
    public const string OperatorAuditTurn = "/api/operator/audit-turn";
    public const string OperatorListApplications = "/api/operator/list-applications";
    public const string OperatorListAccounts = "/api/operator/list-accounts";
    public const string OperatorListRegistrations = "/api/operator/list-registrations";
}
