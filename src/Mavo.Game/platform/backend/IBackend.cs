using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The game's client of the backend service. Every call returns at once; exactly one of its two
/// callbacks runs later on the main thread (posted through <see cref="Mavo.Engine.MainThread"/>).
/// A failure carries the backend's code name, message and HTTP status; a server that is slow or
/// gone gives a failure with status 0 and code "RequestTimeout" or "ConnectionError".
/// A successful log-in keeps the session ticket inside the client for the calls that follow; the
/// ticket is never logged or handed out.
/// </summary>
public interface IBackend
{
    /// <summary>The master player account id of the signed-in player, or null.</summary>
    string? AccountId { get; }

    /// <summary>The title player entity of the signed-in player, or null.</summary>
    EntityKey? Entity { get; }

    bool IsSignedIn { get; }

    /// <summary>Forgets the ticket; later calls that need a player fail with 401.</summary>
    void SignOut();

    // Accounts
    void Register(RegisterRequest request, Action<RegisterResult> onSuccess, Action<ApiError> onFailure);
    void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure);
    void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure);
    void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginResult> onSuccess, Action<ApiError> onFailure);
    void SendRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void GetEntityToken(Action<EntityTokenResult> onSuccess, Action<ApiError> onFailure);
    void GetRoomServiceToken(RoomServiceTokenRequest request, Action<RoomServiceTokenResult> onSuccess, Action<ApiError> onFailure);
    void GetAccountInfo(GetAccountInfoRequest request, Action<AccountInfoResult> onSuccess, Action<ApiError> onFailure);
    void GetTitlePlayersFromAccountIds(TitlePlayersFromAccountIdsRequest request, Action<TitlePlayersFromAccountIdsResult> onSuccess, Action<ApiError> onFailure);
    void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onFailure);
    void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void UpdateContactEmail(UpdateContactEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<ApiError> onFailure);

    // Player data
    void GetUserData(GetUserDataRequest request, Action<UserDataResult> onSuccess, Action<ApiError> onFailure);
    void UpdateUserData(UpdateUserDataRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void GetReadOnlyData(GetUserDataRequest request, Action<UserDataResult> onSuccess, Action<ApiError> onFailure);
    void GetStatistics(GetStatisticsRequest request, Action<StatisticsResult> onSuccess, Action<ApiError> onFailure);
    void UpdateStatistics(UpdateStatisticsRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void GetTitleData(GetTitleDataRequest request, Action<TitleDataResult> onSuccess, Action<ApiError> onFailure);

    // Currencies
    void GetInventory(Action<InventoryResult> onSuccess, Action<ApiError> onFailure);

    // Table shared data
    void CreateSharedGroup(CreateSharedGroupRequest request, Action<CreateSharedGroupResult> onSuccess, Action<ApiError> onFailure);
    void GetSharedGroupData(GetSharedGroupDataRequest request, Action<SharedGroupDataResult> onSuccess, Action<ApiError> onFailure);

    // Groups, roles and applications
    void GetGroup(GetGroupRequest request, Action<GroupResult> onSuccess, Action<ApiError> onFailure);
    void ListMembership(Action<ListMembershipResult> onSuccess, Action<ApiError> onFailure);
    void ApplyToGroup(ApplyToGroupRequest request, Action<ApplyToGroupResult> onSuccess, Action<ApiError> onFailure);
    void IsMember(IsMemberRequest request, Action<IsMemberResult> onSuccess, Action<ApiError> onFailure);
    void ListApplications(GroupRequest request, Action<ListApplicationsResult> onSuccess, Action<ApiError> onFailure);
    void AcceptApplication(GroupApplicationRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void RemoveApplication(GroupApplicationRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void RemoveMembers(RemoveMembersRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);

    // Entity objects and profile policies
    void GetObjects(GetObjectsRequest request, Action<GetObjectsResult> onSuccess, Action<ApiError> onFailure);
    void SetObjects(SetObjectsRequest request, Action<SetObjectsResult> onSuccess, Action<ApiError> onFailure);
    void GetProfile(GetProfileRequest request, Action<GetProfileResult> onSuccess, Action<ApiError> onFailure);
    void SetProfilePolicy(SetProfilePolicyRequest request, Action<SetProfilePolicyResult> onSuccess, Action<ApiError> onFailure);

    // Push
    void RegisterForPush(RegisterForPushRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);

    // Server functions: the server checks the caller's right first
    void GrantApplicantPromotion(GrantApplicantPromotionRequest request, Action<GrantResult> onSuccess, Action<ApiError> onFailure);
    void GrantFirstPromotion(Action<GrantResult> onSuccess, Action<ApiError> onFailure);
    void SendAgentCredit(SendAgentCreditRequest request, Action<SendAgentCreditResult> onSuccess, Action<ApiError> onFailure);
    void UpdateAgentRake(UpdateAgentRakeRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void SetPlayerSession(SetPlayerSessionRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void SendPush(SendPushRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onFailure);
    void GetLeagueList(Action<LeagueListResult> onSuccess, Action<ApiError> onFailure);
    void ClaimDailyReward(Action<DailyRewardResult> onSuccess, Action<ApiError> onFailure);

    // Rewarded views and what their receipts pay
    void StartRewardedView(Action<RewardedViewTicket> onSuccess, Action<ApiError> onFailure);
    void CompleteRewardedView(CompleteRewardedViewRequest request, Action<RewardReceiptResult> onSuccess, Action<ApiError> onFailure);
    void ClaimVideoOffer(ClaimVideoOfferRequest request, Action<VideoOfferResult> onSuccess, Action<ApiError> onFailure);
    void SpinRewardWheel(SpinRewardWheelRequest request, Action<WheelSpinResult> onSuccess, Action<ApiError> onFailure);
}
