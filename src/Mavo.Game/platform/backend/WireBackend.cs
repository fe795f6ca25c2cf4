/*
 * Turns each backend operation into a route, a JSON body and a typed answer. The public methods
 * are thin: they name the route and the two contract types and pass them to Call, which serializes
 * on the caller's thread and starts CallAsync. That awaits the subclass's SendAsync, has Read sort
 * the answer into a result or an error, and posts one callback to the main thread. The session
 * fields are shared by all calls: a log-in fills them just before its success callback runs, and
 * later calls send the ticket.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The backend calls over the wire format, whatever carries the bytes: each request is serialized
/// with the shared contracts, handed to the transport, and the answer read back and posted to the
/// main thread. Subclasses only move bytes.
/// </summary>
public abstract class WireBackend : IBackend
{
    /// <summary>
    /// Null while signed out. Call reads it once as a request starts, so a change made afterwards
    /// affects later requests and not one already on its way.
    /// </summary>
    private volatile string? _ticket;

    /// <summary>
    /// Filled by a log-in answer and cleared by SignOut; Register leaves it alone.
    /// </summary>
    public string? AccountId { get; private set; }

    /// <summary>
    /// Filled by a log-in answer, replaced by a successful GetEntityToken and cleared by SignOut.
    /// </summary>
    public EntityKey? Entity { get; private set; }

    /// <summary>
    /// Tells whether a ticket is held here, not whether the server still accepts it.
    /// </summary>
    public bool IsSignedIn => _ticket is not null;

    /// <summary>
    /// Works locally and sends nothing to the server. Requests already started keep the ticket they
    /// were given, and their callbacks still run.
    /// </summary>
    public void SignOut()
    {
        _ticket = null;
        AccountId = null;
        Entity = null;
    }

    /// <summary>
    /// The client words these failures itself, since no readable answer from the server exists to
    /// quote; the language is the one read when the call began.
    /// </summary>
    private static readonly Phrase NoAnswerInTime = new("The backend did not answer in time.", "O servidor não respondeu a tempo.");
    private static readonly Phrase NotReached = new("The backend could not be reached.", "Não foi possível falar com o servidor.");
    /// <summary>
    /// UnreadableAnswer puts the HTTP status in place of {0}.
    /// </summary>
    private static readonly Phrase Unreadable = new("The backend's answer could not be read (status {0}).", "A resposta do servidor não pôde ser lida (código {0}).");

    /// <summary>Carries one request in the player's language; a time-out or a lost connection surfaces as an exception.</summary>
    protected abstract Task<WireResponse> SendAsync(string route, string? ticket, string language, byte[] body, CancellationToken cancellation);

    /// <summary>
    /// The common path of the public methods. The request and its type information share TRequest,
    /// and the result type and the success callback share TResult, so a mismatched pair does not
    /// compile. The route is not checked that way. The optional beforeSuccess updates the client's
    /// own state ahead of the caller's callback.
    /// </summary>
    private void Call<TRequest, TResult>(
        string route,
        TRequest request,
        JsonTypeInfo<TRequest> requestType,
        JsonTypeInfo<TResult> resultType,
        Action<TResult> onSuccess,
        Action<ApiError> onFailure,
        Action<TResult>? beforeSuccess = null)
    {
        // A missing callback throws here, at the caller, instead of later on the main thread where
        // the faulty call would be hard to trace.
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        // Serialized before the method returns, so the caller may change or reuse the request
        // object afterwards. An exception from serializing goes straight to the caller and not to
        // onFailure.
        var body = JsonSerializer.SerializeToUtf8Bytes(request, requestType);
        // Read here, on the main thread: the backend words its answer in the language the player has now.
        var portuguese = Language.IsPortuguese;
        // The task is dropped on purpose: the outcome travels through the callbacks, and CallAsync
        // turns exceptions from sending and reading into errors. Calls are not queued behind one
        // another, so two started in a row may be answered in either order.
        _ = CallAsync(route, _ticket, portuguese, body, resultType, onSuccess, onFailure, beforeSuccess);
    }

    /// <summary>
    /// Ends in a single post to the main thread, which runs either onFailure or the success pair.
    /// </summary>
    private async Task CallAsync<TResult>(
        string route,
        string? ticket,
        bool portuguese,
        byte[] body,
        JsonTypeInfo<TResult> resultType,
        Action<TResult> onSuccess,
        Action<ApiError> onFailure,
        Action<TResult>? beforeSuccess)
    {
        // Given a value up front because the catch blocks set the error alone, while the posted
        // callback refers to both variables.
        TResult? result = default;
        ApiError? error;
        try
        {
            var language = portuguese ? BackendRoutes.Portuguese : BackendRoutes.English;
            // No caller can cancel, so a cancellation seen below comes from the transport. After
            // this await the code may be on a pool thread, which is why the callbacks are posted
            // and not called directly.
            var response = await SendAsync(route, ticket, language, body, CancellationToken.None).ConfigureAwait(false);
            (result, error) = Read(response, resultType, portuguese);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            // HttpClient reports its time-out as a TaskCanceledException, which is an
            // OperationCanceledException, so a slow server lands here and not in the general case
            // below.
            error = new ApiError(ApiErrorCodes.Timeout, NoAnswerInTime.In(portuguese), ApiError.NoResponse);
        }
        catch (Exception)
        {
            // Whatever else went wrong on the way (no connection, a client already disposed), the game hears of it.
            error = new ApiError(ApiErrorCodes.ConnectionError, NotReached.In(portuguese), ApiError.NoResponse);
        }

        // Outside the try block, so an exception thrown by a callback is not mistaken for a
        // connection error and does not lead to onFailure being called as well.
        MainThread.Post(() =>
        {
            // The error decides the branch; when it is null, Read has already made sure that the
            // result is not.
            if (error is not null)
            {
                onFailure(error);
                return;
            }
            // Must come before onSuccess: a log-in callback may start further calls at once, and
            // those need the ticket to be stored already.
            beforeSuccess?.Invoke(result!);
            onSuccess(result!);
        });
    }

    /// <summary>
    /// Returns a result or an error, never both and never neither. Examples: status 200 with valid
    /// JSON gives the result; 200 with the JSON text null gives an error; 400 with a serialized
    /// ApiError gives that error as the server worded it; 503 with an empty body gives "HttpError"
    /// with status 503.
    /// </summary>
    private static (TResult? Result, ApiError? Error) Read<TResult>(WireResponse response, JsonTypeInfo<TResult> resultType, bool portuguese)
    {
        try
        {
            // Exactly 200 counts as success; another 2xx status, such as 204, is handled as an
            // error.
            if (response.Status == 200)
            {
                var result = JsonSerializer.Deserialize(response.Body, resultType);
                return result is null ? (default, UnreadableAnswer(response.Status, portuguese)) : (result, null);
            }
            // An empty body is no valid JSON, so it skips the parser; the fallback on the next
            // line also covers a body holding the JSON text null.
            var error = response.Body.Length == 0 ? null : JsonSerializer.Deserialize(response.Body, BackendJson.Default.ApiError);
            return (default, error ?? UnreadableAnswer(response.Status, portuguese));
        }
        catch (JsonException)
        {
            // Reached by a body that is not the expected JSON, for instance an HTML error page or
            // an empty body with status 200.
            return (default, UnreadableAnswer(response.Status, portuguese));
        }
    }

    /// <summary>
    /// A broken body under status 200 is reported as InternalError, another status as "HttpError".
    /// Both keep the real status, which sets them apart from the failures where no answer came.
    /// </summary>
    private static ApiError UnreadableAnswer(int status, bool portuguese) =>
        new(status == 200 ? ApiErrorCodes.InternalError : "HttpError",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Unreadable.In(portuguese), status), status);

    /// <summary>
    /// Passed as beforeSuccess by the three log-ins, so it runs on the main thread and replaces
    /// whatever session was held before.
    /// </summary>
    private void RememberSignIn(LoginResult login)
    {
        _ticket = login.SessionTicket;
        AccountId = login.AccountId;
        Entity = login.Entity;
    }

    /// <summary>
    /// The body of calls that take no input; they still send a serialized object, and one shared
    /// instance serves them all.
    /// </summary>
    private static readonly EmptyResult Nothing = new();
    private static BackendJson J => BackendJson.Default;

    /// <summary>
    /// Does not store a session, unlike the log-ins, so the client's signed-in state is the same
    /// after it as before.
    /// </summary>
    public void Register(RegisterRequest request, Action<RegisterResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Register, request, J.RegisterRequest, J.RegisterResult, onSuccess, onFailure);

    /// <summary>
    /// A failed log-in skips RememberSignIn, so an earlier session stays in place.
    /// </summary>
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.LoginWithEmail, request, J.LoginWithEmailRequest, J.LoginResult, onSuccess, onFailure, RememberSignIn);

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.LoginWithFacebook, request, J.LoginWithFacebookRequest, J.LoginResult, onSuccess, onFailure, RememberSignIn);

    public void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.LoginWithGoogle, request, J.LoginWithGoogleRequest, J.LoginResult, onSuccess, onFailure, RememberSignIn);

    /// <summary>
    /// An EmptyResult call still needs a JSON body in the answer: status 200 with no bytes is
    /// reported as a failure.
    /// </summary>
    public void SendRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.SendRecoveryEmail, request, J.SendRecoveryEmailRequest, J.EmptyResult, onSuccess, onFailure);

    /// <summary>
    /// Updates Entity before the callback runs. The ticket and AccountId stay as they were, and the
    /// token itself goes to the callback without being kept here.
    /// </summary>
    public void GetEntityToken(Action<EntityTokenResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.EntityToken, Nothing, J.EmptyResult, J.EntityTokenResult, onSuccess, onFailure, r => Entity = r.Entity);

    /// <summary>
    /// The result is handed to the callback and not stored, so the caller has to hold on to it.
    /// </summary>
    public void GetRoomServiceToken(RoomServiceTokenRequest request, Action<RoomServiceTokenResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.RoomServiceToken, request, J.RoomServiceTokenRequest, J.RoomServiceTokenResult, onSuccess, onFailure);

    public void GetAccountInfo(GetAccountInfoRequest request, Action<AccountInfoResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetAccountInfo, request, J.GetAccountInfoRequest, J.AccountInfoResult, onSuccess, onFailure);

    public void GetTitlePlayersFromAccountIds(TitlePlayersFromAccountIdsRequest request, Action<TitlePlayersFromAccountIdsResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.TitlePlayersFromAccountIds, request, J.TitlePlayersFromAccountIdsRequest, J.TitlePlayersFromAccountIdsResult, onSuccess, onFailure);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.UpdateDisplayName, request, J.UpdateDisplayNameRequest, J.UpdateDisplayNameResult, onSuccess, onFailure);

    public void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.UpdateAvatarUrl, request, J.UpdateAvatarUrlRequest, J.EmptyResult, onSuccess, onFailure);

    public void UpdateContactEmail(UpdateContactEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.UpdateContactEmail, request, J.UpdateContactEmailRequest, J.EmptyResult, onSuccess, onFailure);

    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.AddUsernamePassword, request, J.AddUsernamePasswordRequest, J.AddUsernamePasswordResult, onSuccess, onFailure);

    public void GetUserData(GetUserDataRequest request, Action<UserDataResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetUserData, request, J.GetUserDataRequest, J.UserDataResult, onSuccess, onFailure);

    /// <summary>
    /// To read data that must include this update, start the read from onSuccess; one started right
    /// after this call may be answered first.
    /// </summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.UpdateUserData, request, J.UpdateUserDataRequest, J.EmptyResult, onSuccess, onFailure);

    /// <summary>
    /// Shares its request and result types with GetUserData, so the route is the sole difference
    /// and the compiler would not notice the two being swapped.
    /// </summary>
    public void GetReadOnlyData(GetUserDataRequest request, Action<UserDataResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetReadOnlyData, request, J.GetUserDataRequest, J.UserDataResult, onSuccess, onFailure);

    public void GetStatistics(GetStatisticsRequest request, Action<StatisticsResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetStatistics, request, J.GetStatisticsRequest, J.StatisticsResult, onSuccess, onFailure);

    public void UpdateStatistics(UpdateStatisticsRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.UpdateStatistics, request, J.UpdateStatisticsRequest, J.EmptyResult, onSuccess, onFailure);

    public void GetTitleData(GetTitleDataRequest request, Action<TitleDataResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetTitleData, request, J.GetTitleDataRequest, J.TitleDataResult, onSuccess, onFailure);

    public void GetInventory(Action<InventoryResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetInventory, Nothing, J.EmptyResult, J.InventoryResult, onSuccess, onFailure);

    public void CreateSharedGroup(CreateSharedGroupRequest request, Action<CreateSharedGroupResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.CreateSharedGroup, request, J.CreateSharedGroupRequest, J.CreateSharedGroupResult, onSuccess, onFailure);

    public void GetSharedGroupData(GetSharedGroupDataRequest request, Action<SharedGroupDataResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetSharedGroupData, request, J.GetSharedGroupDataRequest, J.SharedGroupDataResult, onSuccess, onFailure);

    public void GetGroup(GetGroupRequest request, Action<GroupResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetGroup, request, J.GetGroupRequest, J.GroupResult, onSuccess, onFailure);

    public void ListMembership(Action<ListMembershipResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.ListMembership, Nothing, J.EmptyResult, J.ListMembershipResult, onSuccess, onFailure);

    public void ApplyToGroup(ApplyToGroupRequest request, Action<ApplyToGroupResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.ApplyToGroup, request, J.ApplyToGroupRequest, J.ApplyToGroupResult, onSuccess, onFailure);

    public void IsMember(IsMemberRequest request, Action<IsMemberResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.IsMember, request, J.IsMemberRequest, J.IsMemberResult, onSuccess, onFailure);

    public void ListApplications(GroupRequest request, Action<ListApplicationsResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.ListApplications, request, J.GroupRequest, J.ListApplicationsResult, onSuccess, onFailure);

    /// <summary>
    /// Differs from RemoveApplication in the route alone; both take the same request and answer
    /// with an EmptyResult.
    /// </summary>
    public void AcceptApplication(GroupApplicationRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.AcceptApplication, request, J.GroupApplicationRequest, J.EmptyResult, onSuccess, onFailure);

    public void RemoveApplication(GroupApplicationRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.RemoveApplication, request, J.GroupApplicationRequest, J.EmptyResult, onSuccess, onFailure);

    public void RemoveMembers(RemoveMembersRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.RemoveMembers, request, J.RemoveMembersRequest, J.EmptyResult, onSuccess, onFailure);

    public void GetObjects(GetObjectsRequest request, Action<GetObjectsResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetObjects, request, J.GetObjectsRequest, J.GetObjectsResult, onSuccess, onFailure);

    public void SetObjects(SetObjectsRequest request, Action<SetObjectsResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.SetObjects, request, J.SetObjectsRequest, J.SetObjectsResult, onSuccess, onFailure);

    public void GetProfile(GetProfileRequest request, Action<GetProfileResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.GetProfile, request, J.GetProfileRequest, J.GetProfileResult, onSuccess, onFailure);

    public void SetProfilePolicy(SetProfilePolicyRequest request, Action<SetProfilePolicyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.SetProfilePolicy, request, J.SetProfilePolicyRequest, J.SetProfilePolicyResult, onSuccess, onFailure);

    public void RegisterForPush(RegisterForPushRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.RegisterForPush, request, J.RegisterForPushRequest, J.EmptyResult, onSuccess, onFailure);

    /// <summary>
    /// From here on the route is built from a server function's name, but the request takes the
    /// same path through Call and fails in the same ways.
    /// </summary>
    public void GrantApplicantPromotion(GrantApplicantPromotionRequest request, Action<GrantResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.GrantApplicantPromotion), request, J.GrantApplicantPromotionRequest, J.GrantResult, onSuccess, onFailure);

    /// <summary>
    /// Sends no input, so the ticket is what the request carries to tell the server who is asking.
    /// </summary>
    public void GrantFirstPromotion(Action<GrantResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.GrantFirstPromotion), Nothing, J.EmptyResult, J.GrantResult, onSuccess, onFailure);

    public void SendAgentCredit(SendAgentCreditRequest request, Action<SendAgentCreditResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), request, J.SendAgentCreditRequest, J.SendAgentCreditResult, onSuccess, onFailure);

    public void UpdateAgentRake(UpdateAgentRakeRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), request, J.UpdateAgentRakeRequest, J.EmptyResult, onSuccess, onFailure);

    public void SetPlayerSession(SetPlayerSessionRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), request, J.SetPlayerSessionRequest, J.EmptyResult, onSuccess, onFailure);

    public void SendPush(SendPushRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.SendPush), request, J.SendPushRequest, J.EmptyResult, onSuccess, onFailure);

    public void GetLeagueList(Action<LeagueListResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.GetLeagueList), Nothing, J.EmptyResult, J.LeagueListResult, onSuccess, onFailure);

    public void ClaimDailyReward(Action<DailyRewardResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.ClaimDailyReward), Nothing, J.EmptyResult, J.DailyRewardResult, onSuccess, onFailure);

    /// <summary>
    /// The view's ticket is separate from the session ticket: it goes to the callback and leaves
    /// _ticket untouched.
    /// </summary>
    public void StartRewardedView(Action<RewardedViewTicket> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.StartRewardedView), Nothing, J.EmptyResult, J.RewardedViewTicket, onSuccess, onFailure);

    /// <summary>
    /// Nothing here links this to StartRewardedView; the caller carries what is needed from one to
    /// the other in the request.
    /// </summary>
    public void CompleteRewardedView(CompleteRewardedViewRequest request, Action<RewardReceiptResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.CompleteRewardedView), request, J.CompleteRewardedViewRequest, J.RewardReceiptResult, onSuccess, onFailure);

    public void ClaimVideoOffer(ClaimVideoOfferRequest request, Action<VideoOfferResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.ClaimVideoOffer), request, J.ClaimVideoOfferRequest, J.VideoOfferResult, onSuccess, onFailure);

    /// <summary>
    /// The outcome arrives in the server's answer, so the wheel's result is not known before
    /// onSuccess runs.
    /// </summary>
    public void SpinRewardWheel(SpinRewardWheelRequest request, Action<WheelSpinResult> onSuccess, Action<ApiError> onFailure) =>
        Call(BackendRoutes.Function(ServerFunctionNames.SpinRewardWheel), request, J.SpinRewardWheelRequest, J.WheelSpinResult, onSuccess, onFailure);
}
