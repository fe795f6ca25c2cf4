/*
 * Runs backend calls for tests through a table from route name to handler, with no socket in
 * between. StartAsync makes a temporary folder, opens the backend on a database in it, and the
 * constructor fills the table through MapRoutes. A client from CreateClient passes route, ticket,
 * language and body bytes to DispatchAsync, whose handler parses the body, calls a backend service
 * and turns the result into a status and JSON bytes. Routes mapped with Anonymous need no ticket,
 * while those mapped with Player first resolve the ticket to a Caller. DisposeAsync comes last,
 * because it closes the backend and deletes the folder.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Backend;
using Mavo.Backend.Auth;
using Mavo.Backend.Wire;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using CurrencyCodes = Mavo.Protocol.Backend.CurrencyCodes;
using EntityKey = Mavo.Protocol.Backend.EntityKey;

namespace Mavo.Testing.Backend;

/// <summary>
/// The backend logic on a real SQLite file, answering the same routes as the HTTP server with the
/// same contracts: every request and answer goes through the wire serializer, so game code never
/// shares an object with server state. Hand its <see cref="CreateClient"/> to the game as IBackend.
/// </summary>
public sealed class InProcessBackendServer : IAsyncDisposable
{
    /// <summary>
    /// The login and recovery routes compare a request's title id with this by exact,
    /// case-sensitive match: "MAVO" or no id at all passes, "mavo" is refused as invalid.
    /// </summary>
    public const string TitleId = "MAVO";

    /// <summary>
    /// Filled once by MapRoutes in the constructor and only read afterwards, so concurrent
    /// dispatches need no lock. Keys compare ordinally, so a route that differs in case is not
    /// found.
    /// </summary>
    private readonly Dictionary<string, Func<Call, Task<WireResponse>>> _routes = new(StringComparer.Ordinal);

    /// <summary>One request as it arrived: the session ticket, whether the player's game speaks Portuguese, the body.</summary>
    private sealed record Call(string? Ticket, bool Portuguese, byte[] Body);
    /// <summary>
    /// The temporary folder made by StartAsync. This instance owns it and deletes it in
    /// DisposeAsync.
    /// </summary>
    private readonly string _folder;

    /// <summary>
    /// Private because opening the backend is asynchronous: StartAsync awaits that and then passes
    /// in a ready instance.
    /// </summary>
    private InProcessBackendServer(MavoBackend backend, string folder)
    {
        _folder = folder;
        Backend = backend;
        // The signing key is random for each server instance, so a room service has to be given
        // this very RoomTokens object to share its key. Tokens run on the system clock, not on the
        // time passed to StartAsync, so stepping a manual clock does not age them.
        RoomTokens = new RoomServiceTokens(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeProvider.System);
        MapRoutes();
    }

    /// <summary>The backend's services, for test set-up that no player could do (clubs, roles, grants: <see cref="MavoBackend.Operator"/>).</summary>
    public MavoBackend Backend { get; }

    public BackendOptions Options => Backend.Options;

    /// <summary>Where account mail goes (one file per mail).</summary>
    public string MailOutbox => Options.Mail.OutboxFolder;

    /// <summary>
    /// These shortcuts read Backend at the moment of use, so the route handlers can capture this
    /// instance and name a service briefly without holding copies.
    /// </summary>
    private AccountService Accounts => Backend.Accounts;
    private PlayerDataService Data => Backend.PlayerData;
    private CurrencyService Currency => Backend.Currencies;
    private SharedDataService Shared => Backend.SharedData;
    private GroupService Groups => Backend.Groups;
    private EntityObjectService Objects => Backend.EntityObjects;
    private PushService Push => Backend.Push;
    private ServerFunctions Functions => Backend.ServerFunctions;
    private RewardService Rewards => Backend.Rewards;

    /// <summary>Signs the room-service tokens this backend hands out; give it to an in-process room service.</summary>
    public RoomServiceTokens RoomTokens { get; }

    /// <param name="passwordIterations">Low for speed in tests; the real cost is tested on its own.</param>
    /// <param name="time">The backend's clock; <see cref="EngineClockTime"/> moves it with the engine's manual clock.</param>
    public static async Task<InProcessBackendServer> StartAsync(int passwordIterations = 1000, Action<BackendOptions>? configure = null, TimeProvider? time = null)
    {
        // A fresh folder for each start keeps servers in the same test run apart: by default
        // neither database nor mail is shared.
        var folder = Directory.CreateTempSubdirectory("mavo-inprocess-").FullName;
        var options = new BackendOptions
        {
            ConnectionString = "Data Source=" + Path.Combine(folder, "mavo.db"),
            PasswordIterations = passwordIterations,
        };
        options.Mail.OutboxFolder = Path.Combine(folder, "mail-outbox");
        // Runs after the defaults are set and before the backend opens, so a test can override any
        // of them, the mail folder included, and the backend opens with the final values.
        configure?.Invoke(options);
        return new InProcessBackendServer(await MavoBackend.OpenAsync(options, time), folder);
    }

    /// <summary>
    /// Clients made here share this server's database, route table, Refuse hook and InFlight count,
    /// so two clients can act as two players who see each other's changes.
    /// </summary>
    public IBackend CreateClient() => new InProcessBackend(this);

    /// <summary>The game's phone verification client over this server's phone service; its texts go to <paramref name="deviceToken"/>'s tray.</summary>
    public IPhoneVerification CreatePhoneVerification(Func<string?> deviceToken) =>
        new PhoneVerificationClient((route, body, language, _) => DispatchAsync(route, null, language, body), deviceToken, "mavo");

    /// <summary>
    /// SeedDemoWorldAsync creates the two demo accounts with these values, so a test logs in with
    /// the same constants.
    /// </summary>
    public const string DemoAdminEmail = "admin@mavo.local";
    public const string DemoAgentEmail = "agent@mavo.local";
    public const string DemoAdminPassword = "admin-pass-1";
    public const string DemoAgentPassword = "agent-pass-1";

    /// <summary>The house club "ClubeMavo" with an administrator and an agent, and a league listing it; log in with the Demo* e-mails and passwords.</summary>
    public async Task<DemoWorldIds> SeedDemoWorldAsync()
    {
        // A failed seed throws with the error code instead of returning a result, so a broken
        // set-up stops the test here and not at a later, less clear assertion.
        var seeded = await Backend.DemoWorld.SeedAsync(new DemoWorldRequest(DemoAdminEmail, DemoAdminPassword, DemoAgentEmail, DemoAgentPassword));
        return seeded.IsSuccess ? seeded.Value : throw new InvalidOperationException("Demo world not seeded: " + seeded.Error!.Code);
    }

    /// <summary>When set, a route it answers an error for fails with that error instead of reaching the backend.</summary>
    public Func<string, ApiError?>? Refuse { get; set; }

    /// <summary>
    /// Changed with Interlocked and read with Volatile, because calls overlap and may finish on
    /// other threads than the one that started them.
    /// </summary>
    private int _inFlight;

    /// <summary>Calls that have not been answered yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Takes one request to its handler and returns the answer. A refusal or an unknown route comes
    /// back as an ApiError with its status; an exception thrown by a handler is not turned into an
    /// answer but faults the returned task.
    /// </summary>
    internal async Task<WireResponse> DispatchAsync(string route, string? ticket, string language, byte[] body)
    {
        // Counted before the first await, so InFlight already includes the call when the caller
        // gets the task back. The finally block takes it off again even when the handler throws.
        Interlocked.Increment(ref _inFlight);
        try
        {
            // Answers never arrive within the call, just as over the network.
            await Task.Yield();
            // Asked before the route lookup and before ticket and body are read, so a refused call
            // changes nothing in the backend. A null answer lets the call through, which allows a
            // test to fail one route and leave the others working.
            if (Refuse?.Invoke(route) is { } refused) return Error(refused);
            return _routes.TryGetValue(route, out var handler)
                ? await handler(new Call(ticket, BackendRoutes.IsPortuguese(language), body))
                : Error(new ApiError(ApiErrorCodes.NotFound, "There is no call at that path.", 404));
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    /// <summary>
    /// The order matters: the backend closes first, then the pooled SQLite connections are
    /// released, since an idle pooled connection keeps the database file open and can block the
    /// delete. ClearAllPools covers the whole process, so other servers running at the time lose
    /// their idle connections too and reopen them on demand. A delete that fails with an
    /// IOException is ignored, which leaves the folder behind but does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// For handlers that don't need the language: wraps them in the overload below and drops the
    /// flag. The compiler picks between the two by the number of lambda parameters.
    /// </summary>
    private void Anonymous<TRequest, TResult>(string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType, Func<TRequest, Task<BackendResult<TResult>>> handler)
        where TRequest : class =>
        Anonymous(route, requestType, resultType, (request, _) => handler(request));

    /// <summary>
    /// Maps a route that runs without a ticket; one that is sent along is ignored. The handler runs
    /// only when Read reports no error, which is what makes request! non-null. Assigning through
    /// the indexer means that mapping a route twice keeps the last handler.
    /// </summary>
    private void Anonymous<TRequest, TResult>(string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType, Func<TRequest, bool, Task<BackendResult<TResult>>> handler)
        where TRequest : class =>
        _routes[route] = async call => Read(call.Body, requestType, out var request) is { } bad ? bad : Answer(await handler(request!, call.Portuguese), resultType, call.Portuguese);

    /// <summary>
    /// Maps a route that needs a logged-in player. The handler gets the Caller found from the
    /// ticket, so the acting account comes from the session and not from the body.
    /// </summary>
    private void Player<TRequest, TResult>(string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType, Func<Caller, TRequest, Task<BackendResult<TResult>>> handler)
        where TRequest : class =>
        _routes[route] = async call =>
        {
            // A missing or empty ticket gives null without asking the account service, and a
            // failed authentication gives null as well, so both end in the same 401.
            var caller = string.IsNullOrEmpty(call.Ticket) ? null : await Accounts.AuthenticateTicketAsync(call.Ticket) is { IsSuccess: true } found ? found.Value : null;
            if (caller is null) return Error(new ApiError(ApiErrorCodes.NotAuthenticated, "The session ticket is missing, unknown or expired.", 401));
            // The body is parsed only after the ticket is accepted: a call with a bad ticket and a
            // bad body gets 401, not 400.
            return Read(call.Body, requestType, out var request) is { } bad ? bad : Answer(await handler(caller, request!), resultType, call.Portuguese);
        };

    /// <summary>
    /// Returns the error answer, or null when parsing worked, so callers test for a non-null result
    /// to stop early. Malformed or empty JSON throws and is caught, and the literal null parses to
    /// a null value; both give 400. Routes that take an EmptyResult therefore still need a JSON
    /// object such as {} as body.
    /// </summary>
    private static WireResponse? Read<T>(byte[] body, JsonTypeInfo<T> type, out T? value) where T : class
    {
        value = null;
        try
        {
            value = JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
        }
        return value is null ? Error(new ApiError(ApiErrorCodes.InvalidParams, "The request body is not valid for this call.", 400)) : null;
    }

    /// <summary>
    /// Turns a service result into the wire form: 200 with the value, or the error's own status
    /// with its message in the player's language. Errors built directly in this class, such as the
    /// 401 and 404 ones, skip this step and have one fixed text.
    /// </summary>
    private static WireResponse Answer<T>(BackendResult<T> result, JsonTypeInfo<T> type, bool portuguese) =>
        result.IsSuccess
            ? new WireResponse(200, JsonSerializer.SerializeToUtf8Bytes(result.Value, type))
            : Error(new ApiError(result.Error!.Code, result.Error.MessageIn(portuguese), result.Error.Status));

    /// <summary>
    /// The status is given twice, as the response status and inside the JSON body, both from the
    /// same ApiError so that they agree.
    /// </summary>
    private static WireResponse Error(ApiError error) => new(error.Status, JsonSerializer.SerializeToUtf8Bytes(error, BackendJson.Default.ApiError));

    /// <summary>
    /// One shared instance is enough for the routes that report only success, since it is merely
    /// serialized and never handed to a client as an object.
    /// </summary>
    private static readonly EmptyResult Nothing = new();

    /// <summary>
    /// Ties each route to its request type, result type and service call. A handler usually checks
    /// the wire request, calls one service method and maps the domain value to its wire type with
    /// Map, while a failure travels on to Answer. The lambdas run per call, so Options values they
    /// use are read at that time.
    /// </summary>
    private void MapRoutes()
    {
        var j = BackendJson.Default;

        // The account id comes from the new login, while the user name in the answer is the one
        // the request sent.
        Anonymous(BackendRoutes.Register, j.RegisterRequest, j.RegisterResult, async r =>
            (await Accounts.RegisterAsync(new Mavo.Backend.RegisterRequest(r.Username, r.DisplayName, r.Email, r.Password))).Map(login => new RegisterResult(login.AccountId, r.Username)));
        Anonymous(BackendRoutes.LoginWithEmail, j.LoginWithEmailRequest, j.LoginResult, async r =>
            r.TitleId is not null && r.TitleId != TitleId ? BackendErrors.InvalidParams("Unknown title id.")
            : (await Accounts.LoginWithEmailAsync(r.Email, r.Password, r.Include.ToDomain())).Map(login => login.ToWire()));
        Anonymous(BackendRoutes.LoginWithFacebook, j.LoginWithFacebookRequest, j.LoginResult, async r =>
            r.TitleId is not null && r.TitleId != TitleId ? BackendErrors.InvalidParams("Unknown title id.")
            : (await Backend.SocialLogins.LoginWithFacebookAsync(r.AccessToken, r.CreateAccount, r.Include.ToDomain())).Map(login => login.ToWire()));
        Anonymous(BackendRoutes.LoginWithGoogle, j.LoginWithGoogleRequest, j.LoginResult, async r =>
            r.TitleId is not null && r.TitleId != TitleId ? BackendErrors.InvalidParams("Unknown title id.")
            : (await Backend.SocialLogins.LoginWithGameServicesAsync(r.ServerAuthCode, r.CreateAccount, r.Include.ToDomain())).Map(login => login.ToWire()));
        Anonymous(BackendRoutes.SendRecoveryEmail, j.SendRecoveryEmailRequest, j.EmptyResult, async (r, portuguese) =>
            r.TitleId is not null && r.TitleId != TitleId ? BackendErrors.InvalidParams("Unknown title id.")
            : (await Accounts.SendRecoveryEmailAsync(r.Email, portuguese)).Map(_ => Nothing));

        // No service is involved: the answer is the entity of the caller that the ticket resolved
        // to.
        Player(BackendRoutes.EntityToken, j.EmptyResult, j.EntityTokenResult, (c, _) =>
            Task.FromResult(BackendResult<Mavo.Protocol.Backend.EntityTokenResult>.Success(new(c.Entity.ToWire()))));
        // The token is issued for the caller's own account id; the request chooses only the
        // application id, which is checked before anything is signed.
        Player(BackendRoutes.RoomServiceToken, j.RoomServiceTokenRequest, j.RoomServiceTokenResult, (c, r) =>
            Task.FromResult(WireChecks.ApplicationId(r.ApplicationId) is { } bad
                ? BackendResult<RoomServiceTokenResult>.Failure(bad)
                : BackendResult<RoomServiceTokenResult>.Success(new RoomServiceTokenResult(RoomTokens.Issue(c.AccountId, r.ApplicationId)))));
        // The check runs first and its error ends the call. After it, a given user name decides
        // the lookup, and the account id is used only when there is no user name.
        Player(BackendRoutes.GetAccountInfo, j.GetAccountInfoRequest, j.AccountInfoResult, async (c, r) =>
            WireChecks.AccountOrUserName(r) is { } bad ? bad
            : (r.Username is not null ? await Accounts.GetAccountInfoByUserNameAsync(c, r.Username) : await Accounts.GetAccountInfoAsync(c, r.AccountId))
                .Map(a => new AccountInfoResult(a.ToWire())));
        Player(BackendRoutes.TitlePlayersFromAccountIds, j.TitlePlayersFromAccountIdsRequest, j.TitlePlayersFromAccountIdsResult, async (c, r) =>
            (await Accounts.GetTitlePlayersAsync(c, r.AccountIds)).Map(found => new TitlePlayersFromAccountIdsResult(found.ToDictionary(p => p.Key, p => p.Value.ToWire(), StringComparer.Ordinal))));
        Player(BackendRoutes.UpdateDisplayName, j.UpdateDisplayNameRequest, j.UpdateDisplayNameResult, async (c, r) =>
            (await Accounts.UpdateDisplayNameAsync(c, r.DisplayName)).Map(name => new UpdateDisplayNameResult(name)));
        Player(BackendRoutes.UpdateAvatarUrl, j.UpdateAvatarUrlRequest, j.EmptyResult, async (c, r) => (await Accounts.UpdateAvatarUrlAsync(c, r.AvatarUrl)).Map(_ => Nothing));
        Player(BackendRoutes.UpdateContactEmail, j.UpdateContactEmailRequest, j.EmptyResult, async (c, r) => (await Accounts.UpdateContactEmailAsync(c, r.Email)).Map(_ => Nothing));
        Player(BackendRoutes.AddUsernamePassword, j.AddUsernamePasswordRequest, j.AddUsernamePasswordResult, async (c, r) =>
            (await Accounts.AddUsernamePasswordAsync(c, r.Username, r.Email, r.Password)).Map(name => new AddUsernamePasswordResult(name)));

        Player(BackendRoutes.GetUserData, j.GetUserDataRequest, j.UserDataResult, async (c, r) => (await Data.GetUserDataAsync(c, r.AccountId, r.Keys)).Map(d => new UserDataResult(d.ToWire())));
        // The permission text is converted before the write, so an unknown word is refused with no
        // data changed or removed.
        Player(BackendRoutes.UpdateUserData, j.UpdateUserDataRequest, j.EmptyResult, async (c, r) =>
            !WireMapping.TryPermission(r.Permission, out var permission) ? BackendErrors.InvalidParams("The permission is \"Public\" or \"Private\".")
            : (await Data.UpdateUserDataAsync(c, r.Data, r.KeysToRemove, permission)).Map(_ => Nothing));
        Player(BackendRoutes.GetReadOnlyData, j.GetUserDataRequest, j.UserDataResult, async (c, r) => (await Data.GetReadOnlyDataAsync(c, r.AccountId, r.Keys)).Map(d => new UserDataResult(d.ToWire())));
        Player(BackendRoutes.GetStatistics, j.GetStatisticsRequest, j.StatisticsResult, async (c, r) => (await Data.GetStatisticsAsync(c, r.Names)).Map(s => new StatisticsResult(s.ToWire())));
        // The statistics are checked and converted as a whole first; if that fails, its error is
        // returned and the update is never called.
        Player(BackendRoutes.UpdateStatistics, j.UpdateStatisticsRequest, j.EmptyResult, async (c, r) =>
        {
            var values = WireChecks.Statistics(r.Statistics);
            return !values.IsSuccess ? values.Error! : (await Data.UpdateStatisticsAsync(c, values.Value)).Map(_ => Nothing);
        });
        Player(BackendRoutes.GetTitleData, j.GetTitleDataRequest, j.TitleDataResult, async (c, r) => (await Data.GetTitleDataAsync(c, r.Keys)).Map(d => new TitleDataResult(d)));

        // Both currency routes exist only to answer with the OwnBalanceChange error, so a player
        // cannot change a balance through them. Ticket and body are still checked first, so a call
        // without a ticket gets 401 and a malformed body 400.
        Player(BackendRoutes.AddCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, (_, _) => Task.FromResult<BackendResult<ModifyCurrencyResult>>(BackendErrors.OwnBalanceChange()));
        Player(BackendRoutes.SubtractCurrency, j.ModifyCurrencyRequest, j.ModifyCurrencyResult, (_, _) => Task.FromResult<BackendResult<ModifyCurrencyResult>>(BackendErrors.OwnBalanceChange()));
        Player(BackendRoutes.GetInventory, j.EmptyResult, j.InventoryResult, async (c, _) => (await Currency.GetInventoryAsync(c)).Map(i => i.ToWire()));

        Player(BackendRoutes.CreateSharedGroup, j.CreateSharedGroupRequest, j.CreateSharedGroupResult, async (c, r) =>
            (await Shared.CreateAsync(c, r.SharedGroupId)).Map(created => new CreateSharedGroupResult(r.SharedGroupId, created)));
        Player(BackendRoutes.GetSharedGroupData, j.GetSharedGroupDataRequest, j.SharedGroupDataResult, async (c, r) =>
            (await Shared.GetAsync(c, r.SharedGroupId, r.Keys)).Map(d => new SharedGroupDataResult(d)));
        // Update returns its result directly, so it is wrapped in a finished task to fit the
        // handler's type.
        Player(BackendRoutes.UpdateSharedGroupData, j.UpdateSharedGroupDataRequest, j.EmptyResult, (_, r) =>
            Task.FromResult(Shared.Update(r.SharedGroupId, r.Data).Map(_ => Nothing)));

        // A group reference takes precedence, and the name is used only without one. GroupName!
        // relies on GroupOrName having passed, so keep the check in front.
        Player(BackendRoutes.GetGroup, j.GetGroupRequest, j.GroupResult, async (c, r) =>
            WireChecks.GroupOrName(r) is { } bad ? bad
            : (r.Group is not null ? await Groups.GetGroupAsync(c, r.Group.Id) : await Groups.GetGroupByNameAsync(c, r.GroupName!)).Map(g => g.ToWire()));
        Player(BackendRoutes.ListMembership, j.EmptyResult, j.ListMembershipResult, async (c, _) =>
            (await Groups.ListMembershipAsync(c)).Map(list => new ListMembershipResult(list.Select(m => m.ToWire()).ToList())));
        // The applicant in the answer is the caller's own entity. As in the group routes below,
        // NotAGroup must pass before r.Group.Id is used as a group id.
        Player(BackendRoutes.ApplyToGroup, j.ApplyToGroupRequest, j.ApplyToGroupResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.ApplyAsync(c, r.Group.Id)).Map(g => new ApplyToGroupResult(EntityKey.Group(g.GroupId), c.Entity.ToWire())));
        // The entity asked about comes from the request, so it can be someone other than the
        // caller, who is passed separately.
        Player(BackendRoutes.IsMember, j.IsMemberRequest, j.IsMemberResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.IsMemberAsync(c, r.Group.Id, r.Entity.ToDomain(), r.RoleId)).Map(yes => new IsMemberResult(yes)));
        Player(BackendRoutes.ListApplications, j.GroupRequest, j.ListApplicationsResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.ListApplicationsAsync(c, r.Group.Id)).Map(list => new ListApplicationsResult(list.Select(a => a.ToWire()).ToList())));
        Player(BackendRoutes.AcceptApplication, j.GroupApplicationRequest, j.EmptyResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.AcceptApplicationAsync(c, r.Group.Id, r.Entity.ToDomain())).Map(_ => Nothing));
        Player(BackendRoutes.RemoveApplication, j.GroupApplicationRequest, j.EmptyResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.RemoveApplicationAsync(c, r.Group.Id, r.Entity.ToDomain())).Map(_ => Nothing));
        Player(BackendRoutes.RemoveMembers, j.RemoveMembersRequest, j.EmptyResult, async (c, r) =>
            WireChecks.NotAGroup(r.Group) is { } bad ? bad : (await Groups.RemoveMembersAsync(c, r.Group.Id, r.Members.Select(m => m.ToDomain()).ToList())).Map(_ => Nothing));

        Player(BackendRoutes.GetObjects, j.GetObjectsRequest, j.GetObjectsResult, async (c, r) =>
            WireChecks.NotAGroup(r.Entity) is { } bad ? bad : (await Objects.GetObjectsAsync(c, r.Entity.Id)).Map(found => found.ToWire(r.Entity.Id)));
        // Two checks come before the write: the entity must be a group, then the object list must
        // convert. The expected profile version goes to the service unchanged, and the answer
        // carries the version the service returns.
        Player(BackendRoutes.SetObjects, j.SetObjectsRequest, j.SetObjectsResult, async (c, r) =>
        {
            if (WireChecks.NotAGroup(r.Entity) is { } bad) return bad;
            var writes = WireChecks.ObjectWrites(r.Objects);
            return !writes.IsSuccess ? writes.Error! : (await Objects.SetObjectsAsync(c, r.Entity.Id, writes.Value, r.ExpectedProfileVersion)).Map(v => new SetObjectsResult(v));
        });
        Player(BackendRoutes.GetProfile, j.GetProfileRequest, j.GetProfileResult, async (c, r) =>
            WireChecks.NotAGroup(r.Entity) is { } bad ? bad : (await Objects.GetProfileAsync(c, r.Entity.Id)).Map(p => new GetProfileResult(p.ToWire())));
        // Answers with the statements the service returns after the change, not with an echo of
        // the request.
        Player(BackendRoutes.SetProfilePolicy, j.SetProfilePolicyRequest, j.SetProfilePolicyResult, async (c, r) =>
            WireChecks.NotAGroup(r.Entity) is { } bad ? bad : (await Objects.SetPolicyAsync(c, r.Entity.Id, r.Statements.Select(s => s.ToDomain()).ToList()))
                .Map(now => new SetProfilePolicyResult(now.Select(s => s.ToWire()).ToList())));

        // The phone routes are anonymous, which is why CreatePhoneVerification can dispatch with a
        // null ticket. The verification id returned here is what PhoneConfirmCode takes together
        // with the code.
        Anonymous(BackendRoutes.PhoneSendCode, j.PhoneCodeRequest, j.PhoneCodeResult, async (r, portuguese) =>
            (await Backend.Phone.SendCodeAsync(r.PhoneNumber, r.DeviceToken, portuguese)).Map(sent => new PhoneCodeResult(sent.VerificationId, sent.VerifiedAutomatically)));
        Anonymous(BackendRoutes.PhoneConfirmCode, j.PhoneConfirmRequest, j.PhoneConfirmResult, async r =>
            (await Backend.Phone.ConfirmAsync(r.VerificationId, r.Code)).Map(number => new PhoneConfirmResult(number)));

        Player(BackendRoutes.RegisterForPush, j.RegisterForPushRequest, j.EmptyResult, async (c, r) =>
            (await Push.RegisterAsync(c, r.DeviceToken, r.DeviceProof, r.SendConfirmation, r.ConfirmationMessage)).Map(_ => Nothing));

        // The applicant id is upper-cased for the answer only, so "ab12" comes back as "AB12",
        // while the service receives it as sent. Amounts and referrer come from what the service
        // paid.
        Player(BackendRoutes.Function(ServerFunctionNames.GrantApplicantPromotion), j.GrantApplicantPromotionRequest, j.GrantResult, async (c, r) =>
            (await Functions.GrantAcceptanceRewardAsync(c, r.GroupId, r.ApplicantAccountId))
                .Map(paid => new GrantResult(r.ApplicantAccountId.ToUpperInvariant(), CurrencyCodes.Promotional, paid.ApplicantAmount, paid.ReferrerAccountId, paid.ReferrerAmount)));
        // The service result is used only for success or failure; the amount reported is
        // Options.FirstPromotion, so a test that configures it sees its own number.
        Player(BackendRoutes.Function(ServerFunctionNames.GrantFirstPromotion), j.EmptyResult, j.GrantResult, async (c, _) =>
            (await Functions.GrantFirstPromotionAsync(c)).Map(_ => new GrantResult(c.AccountId, CurrencyCodes.Promotional, Options.FirstPromotion)));
        Player(BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), j.SendAgentCreditRequest, j.SendAgentCreditResult, async (c, r) =>
            (await Functions.SendClubCreditAsync(c, r.PlayerAccountId, r.Amount)).Map(sent => new SendAgentCreditResult(CurrencyCodes.ClubMavo, sent.AgentBalance, sent.Amount)));
        Player(BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), j.UpdateAgentRakeRequest, j.EmptyResult, async (c, r) =>
            (await Functions.RegisterUnderAgentAsync(c, r.AgentAccountId, r.Key, r.Value)).Map(_ => Nothing));
        Player(BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), j.SetPlayerSessionRequest, j.EmptyResult, async (c, r) =>
            (await Functions.SetPlayerSessionAsync(c, r.Value)).Map(_ => Nothing));
        Player(BackendRoutes.Function(ServerFunctionNames.SendPush), j.SendPushRequest, j.EmptyResult, async (c, r) =>
            (await Functions.SendPushAsync(c, r.RecipientAccountId, r.Subject, r.Message, r.Data)).Map(_ => Nothing));
        Player(BackendRoutes.Function(ServerFunctionNames.GetLeagueList), j.EmptyResult, j.LeagueListResult, async (c, _) =>
            (await Functions.GetLeagueListAsync(c)).Map(leagues => new LeagueListResult(leagues)));
        // An early claim is still a success, with an amount of 0: if DailyReward were 50, a
        // credited claim would report 50 and an uncredited one 0, both with the balance and MsLeft
        // from the service.
        Player(BackendRoutes.Function(ServerFunctionNames.ClaimDailyReward), j.EmptyResult, j.DailyRewardResult, async (c, _) =>
            (await Functions.ClaimDailyRewardAsync(c)).Map(claim => new DailyRewardResult(claim.Credited, claim.Credited ? Options.DailyReward : 0, claim.Balance, claim.MsLeft)));
        // First step of the reward flow: the view id from here goes to CompleteRewardedView, which
        // returns a receipt, and ClaimVideoOffer and SpinRewardWheel each take a receipt.
        Player(BackendRoutes.Function(ServerFunctionNames.StartRewardedView), j.EmptyResult, j.RewardedViewTicket, async (c, _) =>
            (await Rewards.StartViewAsync(c)).Map(view => new RewardedViewTicket(view.ViewId, view.Seconds)));
        Player(BackendRoutes.Function(ServerFunctionNames.CompleteRewardedView), j.CompleteRewardedViewRequest, j.RewardReceiptResult, async (c, r) =>
            (await Rewards.CompleteViewAsync(c, r.ViewId)).Map(receipt => new RewardReceiptResult(receipt)));
        Player(BackendRoutes.Function(ServerFunctionNames.ClaimVideoOffer), j.ClaimVideoOfferRequest, j.VideoOfferResult, async (c, r) =>
            (await Rewards.ClaimOfferAsync(c, r.Offer, r.Receipt)).Map(claim => new VideoOfferResult(claim.Offer, claim.Remaining, claim.Paid, claim.PromotionalBalance)));
        Player(BackendRoutes.Function(ServerFunctionNames.SpinRewardWheel), j.SpinRewardWheelRequest, j.WheelSpinResult, async (c, r) =>
            (await Rewards.SpinWheelAsync(c, r.Club, r.Receipt)).Map(spin => new WheelSpinResult(spin.Club, spin.Spins, spin.Rewards, spin.Paid, spin.PromotionalBalance)));
    }

    /// <summary>
    /// Replaces the network step of WireBackend with a direct dispatch. The cancellation token is
    /// not passed on, so a call that has started runs to its answer and counts in InFlight until
    /// then.
    /// </summary>
    private sealed class InProcessBackend(InProcessBackendServer server) : WireBackend
    {
        protected override Task<WireResponse> SendAsync(string route, string? ticket, string language, byte[] body, CancellationToken cancellation) =>
            server.DispatchAsync(route, ticket, language, body);
    }
}
