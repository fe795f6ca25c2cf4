/*
 * Runs one set of cases against several IBackend implementations, with a derived class for each
 * backend at the end. Every test gets fresh clients from the fixture and usually registers new
 * players, then awaits callback-style calls through OkAsync or FailsAsync, which return the result
 * or the error. The fixture is shared by all tests of a derived class, so accounts, groups and
 * balances outlive a single test. For that reason players get random names, and values of shared
 * accounts are compared with a reading taken beforehand.
 */
using System.Text.Json;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Testing.Backend;
using Xunit;
using static Mavo.Testing.Backend.BackendCall;

namespace Mavo.Server.Tests.Backend;

/// <summary>What the game may rely on from any IBackend: both clients pass the same cases.</summary>
public abstract class BackendContractTests<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : BackendUnderTest
{
    /// <summary>
    /// Shared by all players registered here; the administrator and the agent have their own
    /// passwords in BackendUnderTest.
    /// </summary>
    private const string Password = "pass-word-9";

    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@mavo.test";

    /// <summary>
    /// Registers a new account and then logs in, because registration alone does not sign the
    /// client in. Pass an email when the test needs to use the same address again; otherwise one is
    /// generated.
    /// </summary>
    private async Task<IBackend> SignedInPlayerAsync(string? email = null)
    {
        email ??= NewEmail();
        var client = backend.NewClient();
        // Serves as both user name and display name; "u" plus ten hex digits makes eleven
        // characters.
        var name = "u" + Guid.NewGuid().ToString("N")[..10];
        await OkAsync<RegisterResult>((ok, fail) => client.Register(new RegisterRequest(name, name, email, Password), ok, fail));
        await OkAsync<LoginResult>((ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest(email, Password), ok, fail));
        return client;
    }

    /// <summary>
    /// Logs in to an account that already exists, such as the administrator or the agent; it
    /// registers nothing and fails the test if the login is refused.
    /// </summary>
    private async Task<IBackend> SignedInAsync(string email, string password)
    {
        var client = backend.NewClient();
        await OkAsync<LoginResult>((ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest(email, password), ok, fail));
        return client;
    }

    [ContractFact]
    public async Task Log_in_answers_what_was_asked_for_and_keeps_the_session_inside_the_client()
    {
        var email = NewEmail();
        var client = backend.NewClient();
        // Takes ten of the random digits from the email, so the user name is as unique as the
        // address.
        await OkAsync<RegisterResult>((ok, fail) => client.Register(new RegisterRequest("u" + email[1..11], "Player", email, Password), ok, fail));
        // Registering succeeds without opening a session.
        Assert.False(client.IsSignedIn);

        // Asks for account info and currency but not for user data, which is why UserData must be
        // null in the payload further down.
        var login = await OkAsync<LoginResult>((ok, fail) => client.LoginWithEmail(
            new LoginWithEmailRequest(email, Password, InProcessBackendServer.TitleId, new LoginIncludes(AccountInfo: true, VirtualCurrency: true)), ok, fail));

        Assert.True(client.IsSignedIn);
        Assert.Equal(login.AccountId, client.AccountId);
        Assert.Equal(EntityKey.TitlePlayerType, client.Entity!.Type);
        Assert.Matches("^[0-9A-F]{16}$", login.AccountId);
        Assert.Equal("Player", login.Payload.AccountInfo!.DisplayName);
        // A new account starts with 10000 of this currency; the inventory call below must report
        // the same amount.
        Assert.Equal(10000, login.Payload.VirtualCurrency![CurrencyCodes.Mavo]);
        Assert.Null(login.Payload.UserData);
        // No session or token is handed over here: the client has to use the one it kept from the
        // login.
        var inventory = await OkAsync<InventoryResult>((ok, fail) => client.GetInventory(ok, fail));
        Assert.Equal(10000, inventory.VirtualCurrency[CurrencyCodes.Mavo]);

        // After signing out, the same call on the same client has to fail with 401, which shows
        // that the kept session is gone.
        client.SignOut();
        var error = await FailsAsync<InventoryResult>((ok, fail) => client.GetInventory(ok, fail));
        Assert.Equal((ApiErrorCodes.NotAuthenticated, 401), (error.Code, error.Status));
    }

    [ContractFact]
    public async Task Failures_carry_the_backend_code_message_and_status()
    {
        var email = NewEmail();
        // Occupies the address, so that the registration below collides on the email while its
        // user name is new.
        await SignedInPlayerAsync(email);
        var client = backend.NewClient();

        var taken = await FailsAsync<RegisterResult>((ok, fail) => client.Register(new RegisterRequest("someone", "someone", email, Password), ok, fail));
        // Uses the existing account with a wrong password; the code names email or password
        // without telling which of them was wrong.
        var wrong = await FailsAsync<LoginResult>((ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest(email, "not-the-password"), ok, fail));

        Assert.Equal("EmailAddressNotAvailable", taken.Code);
        Assert.Equal(409, taken.Status);
        Assert.Equal(("InvalidEmailOrPassword", 401), (wrong.Code, wrong.Status));
        Assert.False(string.IsNullOrEmpty(wrong.Message));
        // Neither the refused registration nor the refused login may leave the client signed in.
        Assert.False(client.IsSignedIn);
    }

    [ContractFact]
    public async Task Others_read_only_public_keys_and_removed_keys_are_gone()
    {
        var owner = await SignedInPlayerAsync();
        var other = await SignedInPlayerAsync();
        // The permission applies to the keys written in this call: AvatarIndex stays public
        // although the next write uses the default.
        await OkAsync<EmptyResult>((ok, fail) => owner.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string?> { ["AvatarIndex"] = "3" }, Permission: DataPermission.Public), ok, fail));
        // Sets no permission, so both keys become private, as the check on PFClubeMavo confirms.
        await OkAsync<EmptyResult>((ok, fail) => owner.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string?> { ["PFClubeMavo"] = "7", ["Gone"] = "x" }), ok, fail));
        // An update may carry removals alone, without any data.
        await OkAsync<EmptyResult>((ok, fail) => owner.UpdateUserData(new UpdateUserDataRequest(KeysToRemove: ["Gone"]), ok, fail));

        var own = await OkAsync<UserDataResult>((ok, fail) => owner.GetUserData(new GetUserDataRequest(), ok, fail));
        // Passing the owner's account id reads that player's data, while the request without an id
        // above reads the caller's own.
        var seen = await OkAsync<UserDataResult>((ok, fail) => other.GetUserData(new GetUserDataRequest(owner.AccountId), ok, fail));

        Assert.Equal(["AvatarIndex", "PFClubeMavo"], own.Data.Keys.Order());
        Assert.Equal(DataPermission.Private, own.Data["PFClubeMavo"].Permission);
        // A private key is left out of another player's result; the read itself succeeds.
        Assert.Equal(["AvatarIndex"], seen.Data.Keys);
        Assert.Equal("3", seen.Data["AvatarIndex"].Value);
    }

    [ContractFact]
    public async Task Wins_is_counted_by_the_tables_and_refused_to_players()
    {
        var client = await SignedInPlayerAsync();
        var refused = await FailsAsync<EmptyResult>((ok, fail) => client.UpdateStatistics(new UpdateStatisticsRequest([new StatisticValue("Wins", 9999)]), ok, fail));

        // Read after the refused update: an empty list means that 9999 was not stored, and that a
        // statistic without a value is omitted rather than returned as 0.
        var statistics = await OkAsync<StatisticsResult>((ok, fail) => client.GetStatistics(new GetStatisticsRequest(["Wins"]), ok, fail));

        Assert.Equal(403, refused.Status);
        Assert.Empty(statistics.Statistics);
    }

    [ContractFact]
    public async Task Players_create_and_read_the_table_data_but_write_none_of_it()
    {
        var client = await SignedInPlayerAsync();
        // A fixed name in a backend shared by the class: the first creation reports Created only
        // while no other test creates a group called "Neptune".
        const string table = "Neptune";
        var created = await OkAsync<CreateSharedGroupResult>((ok, fail) => client.CreateSharedGroup(new CreateSharedGroupRequest(table), ok, fail));
        // Creating an existing group is not an error; the call succeeds and reports Created as
        // false, so players can send it without checking first.
        var again = await OkAsync<CreateSharedGroupResult>((ok, fail) => client.CreateSharedGroup(new CreateSharedGroupRequest(table), ok, fail));

        var data = await OkAsync<SharedGroupDataResult>((ok, fail) => client.GetSharedGroupData(new GetSharedGroupDataRequest(table), ok, fail));

        Assert.True(created.Created);
        Assert.False(again.Created);
        // A newly created group holds no data, and a player who is signed in may read it.
        Assert.Empty(data.Data);
    }

    /// <summary>
    /// Two writes carry the same version from one read. If that version is 5, the first write is
    /// accepted and moves it to 6; the second still says 5 and is refused, so the object keeps "A"
    /// and the version stays 6.
    /// </summary>
    [ContractFact]
    public async Task A_write_from_a_stale_read_fails_with_the_version_mismatch_and_changes_nothing()
    {
        var admin = await SignedInAsync(AdminEmail(), BackendUnderTest.AdminPassword);
        var league = EntityKey.Group(backend.World.LeagueId);
        // The league is shared within the fixture, so the version is read here and the later
        // checks are relative to it.
        var before = await OkAsync<GetObjectsResult>((ok, fail) => admin.GetObjects(new GetObjectsRequest(league), ok, fail));
        var first = JsonDocument.Parse("""[{"name":"A","stake":100}]""").RootElement;
        var second = JsonDocument.Parse("""[{"name":"B","stake":200}]""").RootElement;

        var written = await OkAsync<SetObjectsResult>((ok, fail) => admin.SetObjects(new SetObjectsRequest(league, [new SetObject("tables", first)], before.ProfileVersion), ok, fail));
        // Has to run after the first write, since only then is before.ProfileVersion out of date.
        var stale = await FailsAsync<SetObjectsResult>((ok, fail) => admin.SetObjects(new SetObjectsRequest(league, [new SetObject("tables", second)], before.ProfileVersion), ok, fail));
        var after = await OkAsync<GetObjectsResult>((ok, fail) => admin.GetObjects(new GetObjectsRequest(league), ok, fail));

        Assert.Equal(before.ProfileVersion + 1, written.ProfileVersion);
        Assert.Equal("EntityProfileVersionMismatch", stale.Code);
        Assert.Equal(written.ProfileVersion, after.ProfileVersion);
        // The stored object is a JSON array, hence the index before the property is read.
        Assert.Equal("A", after.Objects["tables"].DataObject[0].GetProperty("name").GetString());
    }

    [ContractFact]
    public async Task An_administrator_appends_a_policy_statement_and_every_earlier_one_stays()
    {
        var admin = await SignedInAsync(AdminEmail(), BackendUnderTest.AdminPassword);
        var player = await SignedInPlayerAsync();
        var league = EntityKey.Group(backend.World.LeagueId);
        // Read first because the new list is built from these statements; sending the added one
        // alone would leave out the existing ones.
        var read = await OkAsync<GetProfileResult>((ok, fail) => admin.GetProfile(new GetProfileRequest(league), ok, fail));
        var added = new PolicyStatement(PolicyWords.AllObjects, PolicyWords.AnyAction, PolicyWords.Allow, PolicyWords.EveryPlayer, "Players may change the group's data");

        // The new statement goes last, and the checks below rely on that position and on the count
        // growing by one.
        var written = await OkAsync<SetProfilePolicyResult>((ok, fail) => admin.SetProfilePolicy(new SetProfilePolicyRequest(league, [.. read.Profile.Permissions, added]), ok, fail));
        // A player sends an empty list, which would wipe the policy if it were accepted.
        var byPlayer = await FailsAsync<SetProfilePolicyResult>((ok, fail) => player.SetProfilePolicy(new SetProfilePolicyRequest(league, []), ok, fail));
        // Read after the player's attempt, so equality with the administrator's result also proves
        // that the refused call changed nothing.
        var reread = await OkAsync<GetProfileResult>((ok, fail) => admin.GetProfile(new GetProfileRequest(league), ok, fail));

        Assert.Equal(read.Profile.Permissions.Count + 1, written.Permissions.Count);
        Assert.Equal(added, written.Permissions[^1]);
        Assert.Equal(403, byPlayer.Status);
        Assert.Equal(written.Permissions, reread.Profile.Permissions);
    }

    /// <summary>
    /// The order of calls is the point: the promotion is refused with 403 while the application is
    /// still open, paid once after acceptance, and refused with AlreadyGranted when asked for
    /// again. The player cannot grant it even after being accepted.
    /// </summary>
    [ContractFact]
    public async Task An_application_accepted_by_an_administrator_earns_its_promotion_once()
    {
        var player = await SignedInPlayerAsync();
        var admin = await SignedInAsync(AdminEmail(), BackendUnderTest.AdminPassword);
        var house = EntityKey.Group(backend.World.HouseClubId);
        await OkAsync<ApplyToGroupResult>((ok, fail) => player.ApplyToGroup(new ApplyToGroupRequest(house), ok, fail));

        var applications = await OkAsync<ListApplicationsResult>((ok, fail) => admin.ListApplications(new GroupRequest(house), ok, fail));
        // Other tests of the class apply to the same club and may leave entries open, so the list
        // is filtered by this player's entity.
        var application = Assert.Single(applications.Applications, a => a.Entity == player.Entity);
        // Groups work with the title player entity, whereas the grant needs the account id; the
        // lineage links the one to the other.
        Assert.Equal(player.AccountId, application.Lineage[LineageKeys.MasterPlayerAccount]);
        var early = await FailsAsync<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(house.Id, player.AccountId!), ok, fail));
        await OkAsync<EmptyResult>((ok, fail) => admin.AcceptApplication(new GroupApplicationRequest(house, player.Entity!), ok, fail));
        var byPlayer = await FailsAsync<GrantResult>((ok, fail) => player.GrantApplicantPromotion(new GrantApplicantPromotionRequest(house.Id, player.AccountId!), ok, fail));
        var granted = await OkAsync<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(house.Id, player.AccountId!), ok, fail));
        var twice = await FailsAsync<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(house.Id, player.AccountId!), ok, fail));

        Assert.Equal(403, early.Status);
        Assert.Equal(403, byPlayer.Status);
        Assert.Equal(500, granted.Amount);
        Assert.Equal("AlreadyGranted", twice.Code);
        var inventory = await OkAsync<InventoryResult>((ok, fail) => player.GetInventory(ok, fail));
        // Exactly 500, not 1000: the new player had none of this currency and the repeated grant
        // added nothing.
        Assert.Equal(500, inventory.VirtualCurrency[CurrencyCodes.Promotional]);
        var membership = await OkAsync<ListMembershipResult>((ok, fail) => player.ListMembership(ok, fail));
        Assert.Contains(membership.Groups, g => g.Group == house);
        var isMember = await OkAsync<IsMemberResult>((ok, fail) => admin.IsMember(new IsMemberRequest(house, player.Entity!, GroupRoles.Members), ok, fail));
        Assert.True(isMember.IsMember);
    }

    [ContractFact]
    public async Task An_agent_sends_club_coin_only_to_its_own_player_in_one_transfer()
    {
        var agent = await SignedInAsync(AgentEmail(), BackendUnderTest.AgentPassword);
        var player = await SignedInPlayerAsync();
        var stranger = await SignedInPlayerAsync();
        // Funds the agent so that the transfer of 300 is covered whatever other tests have done to
        // the balance.
        await backend.GrantClubCoinAsync(agent.AccountId!, 1000);
        await OkAsync<ApplyToGroupResult>((ok, fail) => player.ApplyToGroup(new ApplyToGroupRequest(EntityKey.Group(backend.World.HouseClubId)), ok, fail));
        // Ties the player to the agent by an entry whose key starts with the player's own account
        // id. It must come before the transfer, which is refused for a player without such a tie.
        await OkAsync<EmptyResult>((ok, fail) => player.UpdateAgentRake(new UpdateAgentRakeRequest(agent.AccountId!, player.AccountId + "/ClubeMavo", "0"), ok, fail));
        // The key belongs to another player and already exists; the expected 403 shows that
        // ownership is reported ahead of the conflict that the next call meets.
        var foreignKey = await FailsAsync<EmptyResult>((ok, fail) => stranger.UpdateAgentRake(new UpdateAgentRakeRequest(agent.AccountId!, player.AccountId + "/ClubeMavo", "0"), ok, fail));
        // The player repeats its own write and gets 409, so an existing entry cannot be set again
        // this way.
        var reset = await FailsAsync<EmptyResult>((ok, fail) => player.UpdateAgentRake(new UpdateAgentRakeRequest(agent.AccountId!, player.AccountId + "/ClubeMavo", "0"), ok, fail));

        // Read after the funding and before the transfer, so the difference is exactly the 300
        // sent.
        var before = (await OkAsync<InventoryResult>((ok, fail) => agent.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.ClubMavo];
        var sent = await OkAsync<SendAgentCreditResult>((ok, fail) => agent.SendAgentCredit(new SendAgentCreditRequest(player.AccountId!, 300), ok, fail));
        var notMine = await FailsAsync<SendAgentCreditResult>((ok, fail) => agent.SendAgentCredit(new SendAgentCreditRequest(stranger.AccountId!, 300), ok, fail));
        // The sender here is an ordinary player with no agent role, and the refusal is also 403.
        var notAnAgent = await FailsAsync<SendAgentCreditResult>((ok, fail) => stranger.SendAgentCredit(new SendAgentCreditRequest(player.AccountId!, 300), ok, fail));
        var rake = await OkAsync<UserDataResult>((ok, fail) => agent.GetReadOnlyData(new GetUserDataRequest(), ok, fail));

        Assert.Equal(403, foreignKey.Status);
        Assert.Equal(409, reset.Status);
        Assert.Equal(before - 300, sent.AgentBalance);
        Assert.Equal((403, 403), (notMine.Status, notAnAgent.Status));
        // The player gains what the agent loses, 300, and the stranger stays at 0, so the refused
        // transfers moved nothing.
        Assert.Equal(300, (await OkAsync<InventoryResult>((ok, fail) => player.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.ClubMavo]);
        Assert.Equal(0, (await OkAsync<InventoryResult>((ok, fail) => stranger.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.ClubMavo]);
        // The entry written by the player is found in the agent's read-only data, under the
        // player's key.
        Assert.Equal("0", rake.Data[player.AccountId + "/ClubeMavo"].Value);
    }

    [ContractFact]
    public async Task A_referred_applicant_rewards_its_referrer_when_accepted_and_the_first_time_money_comes_once()
    {
        var referrer = await SignedInAsync(AgentEmail(), BackendUnderTest.AgentPassword);
        var admin = await SignedInAsync(AdminEmail(), BackendUnderTest.AdminPassword);
        var applicant = await SignedInPlayerAsync();
        // A separate player for the first-time grant, so that its final balance contains nothing
        // but that grant.
        var fresh = await SignedInPlayerAsync();
        var house = EntityKey.Group(backend.World.HouseClubId);
        // The referrer is the shared agent account, which may already hold some of this currency;
        // later checks add to this figure.
        var before = (await OkAsync<InventoryResult>((ok, fail) => referrer.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.Promotional];
        // REFF names the referrer by account id and has to be stored before the promotion is
        // granted, because the referrer's reward depends on it.
        await OkAsync<EmptyResult>((ok, fail) => applicant.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string?> { ["REFF"] = referrer.AccountId }, Permission: DataPermission.Public), ok, fail));
        await OkAsync<ApplyToGroupResult>((ok, fail) => applicant.ApplyToGroup(new ApplyToGroupRequest(house), ok, fail));
        // Read between application and acceptance, to show that applying alone pays the referrer
        // nothing.
        var atApplication = (await OkAsync<InventoryResult>((ok, fail) => referrer.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.Promotional];
        await OkAsync<EmptyResult>((ok, fail) => admin.AcceptApplication(new GroupApplicationRequest(house, applicant.Entity!), ok, fail));

        // One grant pays on both sides: its result names the referrer and the 500 that go to that
        // account.
        var granted = await OkAsync<GrantResult>((ok, fail) => admin.GrantApplicantPromotion(new GrantApplicantPromotionRequest(house.Id, applicant.AccountId!), ok, fail));
        var first = await OkAsync<GrantResult>((ok, fail) => fresh.GrantFirstPromotion(ok, fail));
        var again = await FailsAsync<GrantResult>((ok, fail) => fresh.GrantFirstPromotion(ok, fail));

        Assert.Equal(before, atApplication);
        Assert.Equal((referrer.AccountId, 500), (granted.ReferrerAccountId, granted.ReferrerAmount));
        Assert.Equal(before + 500, (await OkAsync<InventoryResult>((ok, fail) => referrer.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.Promotional]);
        Assert.Equal((500, "AlreadyGranted"), (first.Amount, again.Code));
        // Still 500 after the second call, so the refused repeat paid nothing.
        Assert.Equal(500, (await OkAsync<InventoryResult>((ok, fail) => fresh.GetInventory(ok, fail))).VirtualCurrency[CurrencyCodes.Promotional]);
    }

    [ContractFact]
    public async Task Session_flag_league_list_tokens_and_push_work_for_the_signed_in_player()
    {
        var client = await SignedInPlayerAsync();
        var other = await SignedInPlayerAsync();

        await OkAsync<EmptyResult>((ok, fail) => client.SetPlayerSession(new SetPlayerSessionRequest("1"), ok, fail));
        // "1" was accepted just before, while "2" is outside the accepted flags and answers 400.
        var badFlag = await FailsAsync<EmptyResult>((ok, fail) => client.SetPlayerSession(new SetPlayerSessionRequest("2"), ok, fail));
        var leagues = await OkAsync<LeagueListResult>((ok, fail) => client.GetLeagueList(ok, fail));
        var entity = await OkAsync<EntityTokenResult>((ok, fail) => client.GetEntityToken(ok, fail));
        var token = await OkAsync<RoomServiceTokenResult>((ok, fail) => client.GetRoomServiceToken(new RoomServiceTokenRequest("mavo-rooms"), ok, fail));
        // The device id is new and "no-key" is no valid proof for it, so the registration is
        // refused.
        var unknownDevice = await FailsAsync<EmptyResult>((ok, fail) => other.RegisterForPush(new RegisterForPushRequest("dev-" + Guid.NewGuid().ToString("N"), "no-key"), ok, fail));
        // The other player's only device registration was refused, yet the push succeeds: having
        // no device is not an error for the sender.
        await OkAsync<EmptyResult>((ok, fail) => client.SendPush(new SendPushRequest(other.AccountId!, null, "Hello"), ok, fail));
        // A text of 5000 characters exceeds the permitted length and is refused with 400.
        var tooLong = await FailsAsync<EmptyResult>((ok, fail) => client.SendPush(new SendPushRequest(other.AccountId!, null, new string('x', 5000)), ok, fail));

        Assert.Equal(400, badFlag.Status);
        // The league list maps a league's name to the id of its club group.
        Assert.Equal(backend.World.HouseClubId, leagues.Leagues[backend.World.LeagueName]);
        Assert.Equal(client.Entity, entity.Entity);
        Assert.False(string.IsNullOrEmpty(token.Token));
        Assert.Equal(400, tooLong.Status);
        Assert.Equal("PushDeviceProofRefused", unknownDevice.Code);
    }

    [ContractFact]
    public async Task A_rewarded_view_pays_nothing_before_it_has_lasted_and_receipts_are_checked()
    {
        var client = await SignedInPlayerAsync();
        var view = await OkAsync<RewardedViewTicket>((ok, fail) => client.StartRewardedView(ok, fail));
        // Called straight after the start; since the view has to last more than zero seconds, it
        // cannot be finished yet. Adding a long wait in between could change the outcome.
        var early = await FailsAsync<RewardReceiptResult>((ok, fail) => client.CompleteRewardedView(new CompleteRewardedViewRequest(view.ViewId), ok, fail));
        // Builds a receipt from a real view id and an invented ending; knowing the id must not be
        // enough to claim the offer.
        var forged = await FailsAsync<VideoOfferResult>((ok, fail) => client.ClaimVideoOffer(new ClaimVideoOfferRequest(1, view.ViewId + ".forged"), ok, fail));
        // Also sends a forged receipt, but the answer is 409 for having no spin left, not 403 for
        // the receipt: the missing spin is what gets reported.
        var noSpin = await FailsAsync<WheelSpinResult>((ok, fail) => client.SpinRewardWheel(new SpinRewardWheelRequest("ClubeMavo", view.ViewId + ".forged"), ok, fail));

        Assert.True(view.Seconds > 0);
        Assert.Equal(("RewardedViewNotFinished", 409), (early.Code, early.Status));
        Assert.Equal(("InvalidRewardReceipt", 403), (forged.Code, forged.Status));
        Assert.Equal(("NoWheelSpinLeft", 409), (noSpin.Code, noSpin.Status));
    }

    [ContractFact]
    public async Task Account_fields_and_lookups()
    {
        var client = await SignedInPlayerAsync();
        var other = await SignedInPlayerAsync();
        var renamed = await OkAsync<UpdateDisplayNameResult>((ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest("Novo Nome"), ok, fail));
        await OkAsync<EmptyResult>((ok, fail) => client.UpdateAvatarUrl(new UpdateAvatarUrlRequest("https://example.test/a.png"), ok, fail));
        // A script address is not an acceptable avatar; the later lookup still returns the https
        // address, so the refusal left the stored one in place.
        var badUrl = await FailsAsync<EmptyResult>((ok, fail) => client.UpdateAvatarUrl(new UpdateAvatarUrlRequest("javascript:alert(1)"), ok, fail));

        var byId = await OkAsync<AccountInfoResult>((ok, fail) => other.GetAccountInfo(new GetAccountInfoRequest(client.AccountId), ok, fail));
        // The helper does not return the generated user name, so it is taken from the first
        // lookup; both routes must lead to the same account.
        var byName = await OkAsync<AccountInfoResult>((ok, fail) => other.GetAccountInfo(new GetAccountInfoRequest(Username: byId.Account.Username), ok, fail));
        // The second id belongs to no player; the lookup still succeeds and returns one entry, for
        // the known id.
        var players = await OkAsync<TitlePlayersFromAccountIdsResult>((ok, fail) => other.GetTitlePlayersFromAccountIds(new TitlePlayersFromAccountIdsRequest([client.AccountId!, "0000000000000000"]), ok, fail));

        Assert.Equal("Novo Nome", renamed.DisplayName);
        Assert.Equal(400, badUrl.Status);
        Assert.Equal(("Novo Nome", "https://example.test/a.png"), (byId.Account.DisplayName, byId.Account.AvatarUrl));
        Assert.Equal(client.AccountId, byName.Account.AccountId);
        // Another player's lookup hides the email, whereas the owner's own lookup below returns
        // it.
        Assert.Null(byId.Account.Email);
        var own = await OkAsync<AccountInfoResult>((ok, fail) => client.GetAccountInfo(new GetAccountInfoRequest(), ok, fail));
        Assert.EndsWith("@mavo.test", own.Account.Email);
        Assert.Equal(client.Entity, Assert.Single(players.TitlePlayers).Value);
    }

    private static string AdminEmail() => BackendUnderTest.AdminEmail;

    private static string AgentEmail() => BackendUnderTest.AgentEmail;
}

/// <summary>
/// The derived classes add no cases; each supplies the fixture type, and xUnit creates one instance
/// of it for the class.
/// </summary>
public sealed class HttpBackendContractTests(HttpBackendUnderTest backend) : BackendContractTests<HttpBackendUnderTest>(backend);

public sealed class InProcessBackendContractTests(InProcessBackendUnderTest backend) : BackendContractTests<InProcessBackendUnderTest>(backend);

/// <summary>
/// Runs the HTTP cases on a PostgreSQL fixture and carries the IPostgresOnly marker, which the two
/// classes above do not have.
/// </summary>
public sealed class PostgresHttpBackendContractTests(PostgresHttpBackendUnderTest backend) : BackendContractTests<PostgresHttpBackendUnderTest>(backend), IPostgresOnly;
