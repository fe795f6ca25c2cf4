/*
 * Binds the operator API's routes to the backend services. MapOperatorEndpoints gives
 * MapOperatorCall a route, the JSON metadata of both contracts and a handler; on a request,
 * MapOperatorCall checks the server credential and parses the body before that handler runs. Turn
 * audits go to the settlements of MavoBackend and registration forms to RegistrationFormService,
 * while the other routes go through OperatorService. The services answer with a BackendResult,
 * whose value the handler's Map call turns into the wire contract. No state is held here: services
 * are looked up from the request.
 */
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;
using AccountSummary = Mavo.Protocol.Backend.AccountSummary;
using CurrencyCodes = Mavo.Protocol.Backend.CurrencyCodes;
using RegistrationForm = Mavo.Protocol.Backend.RegistrationForm;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>What operators do and players never may; every call needs the server credential.</summary>
public static class OperatorEndpoints
{
    public static void MapOperatorEndpoints(this IEndpointRouteBuilder routes)
    {
        // Source-generated JSON metadata: a new call needs both its request and its result type
        // known to this context.
        var j = BackendJson.Default;

        routes.MapOperatorCall(BackendRoutes.OperatorCreateGroup, j.OperatorCreateGroupRequest, j.GroupResult, async (request, http) =>
            (await Operator(http).CreateGroupAsync(request.GroupName, request.AdminAccountId)).Map(group => group.ToWire()));

        routes.MapOperatorCall(BackendRoutes.OperatorAddRoleMembers, j.OperatorAddRoleMembersRequest, j.EmptyResult, async (request, http) =>
            (await Operator(http).AddRoleMembersAsync(request.GroupId, request.RoleId, request.AccountIds)).Map(_ => new EmptyResult()));

        // The group arrives as a nested object here, not as a plain id as in the calls around it,
        // so it is checked before its id is read.
        routes.MapOperatorCall(BackendRoutes.OperatorListApplications, j.GroupRequest, j.ListApplicationsResult, async (request, http) =>
        {
            // NotAGroup gives null when the group is acceptable. Returning early on an error keeps
            // the next line from reading Id on a group that failed the check.
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            return (await Operator(http).ListApplicationsAsync(request.Group.Id))
                .Map(list => new ListApplicationsResult(list.Select(application => application.ToWire()).ToList()));
        });

        // Accepting yields no data for the client, so the service's value is dropped and success
        // is told by an empty contract; a refusal still reaches the client as an error.
        routes.MapOperatorCall(BackendRoutes.OperatorAcceptApplication, j.OperatorAcceptApplicationRequest, j.EmptyResult, async (request, http) =>
            (await Operator(http).AcceptApplicationAsync(request.GroupId, request.AccountId)).Map(_ => new EmptyResult()));

        routes.MapOperatorCall(BackendRoutes.OperatorSetTitleInternalData, j.OperatorSetTitleInternalDataRequest, j.EmptyResult, async (request, http) =>
            (await Operator(http).SetTitleInternalDataAsync(request.Key, request.Value)).Map(_ => new EmptyResult()));

        routes.MapOperatorCall(BackendRoutes.OperatorSetBotWinPercent, j.OperatorSetBotWinPercentRequest, j.EmptyResult, async (request, http) =>
            (await Operator(http).SetTableBotWinPercentAsync(request.TableName, request.Percent)).Map(_ => new EmptyResult()));

        // The request names no currency: the answer states the club currency as a constant, so it
        // must stay the one GrantClubCoinAsync credits. The account id is echoed in upper case, so
        // "ab12" comes back as "AB12".
        routes.MapOperatorCall(BackendRoutes.OperatorGrantClubCoin, j.OperatorGrantClubCoinRequest, j.OperatorBalanceResult, async (request, http) =>
            (await Operator(http).GrantClubCoinAsync(request.AccountId, request.Amount))
                .Map(balance => new OperatorBalanceResult(request.AccountId.ToUpperInvariant(), CurrencyCodes.ClubMavo, balance)));

        // Returns the stored balance and the ledger's sum side by side without judging them; a
        // mismatch is a successful answer, and the operator has to compare the two numbers.
        routes.MapOperatorCall(BackendRoutes.OperatorAuditBalance, j.OperatorAuditRequest, j.OperatorAuditResult, async (request, http) =>
            (await Operator(http).AuditBalanceAsync(request.AccountId, request.Currency))
                .Map(audit => new OperatorAuditResult(request.AccountId.ToUpperInvariant(), request.Currency, audit.Balance, audit.LedgerSum)));

        // AuditAsync gives null for a turn it does not find, which becomes the TurnNotFound error;
        // otherwise the pattern binds audit for the success branch. A missing room is looked up as
        // an empty name. The answer flattens the settlement, its frozen picks per player and the
        // currency rows booked for it, with the Verified and Settled flags passed on as the audit
        // found them.
        routes.MapOperatorCall(BackendRoutes.OperatorAuditTurn, j.OperatorAuditTurnRequest, j.OperatorAuditTurnResult, async (request, http) =>
            await http.RequestServices.GetRequiredService<MavoBackend>().Settlements.AuditAsync(request.Room ?? "", request.Turn) is not { } audit
                ? BackendErrors.TurnNotFound()
                : BackendResult<OperatorAuditTurnResult>.Success(new OperatorAuditTurnResult(audit.Settlement.Room, audit.Settlement.Turn, audit.Settlement.Commitment, audit.Settlement.Number, audit.Settlement.Salt,
                    audit.Verified, audit.Settled,
                    audit.Settlement.Players.Select(p => new OperatorFrozenPicks(p.AccountId, p.Picks, p.Charge, p.Credit)).ToList(),
                    audit.Settlement.BotPicks, audit.Settlement.LastWinner,
                    audit.Rows.Select(r => new OperatorTurnRow(r.AccountId, r.Currency, r.Delta, r.BalanceAfter, r.Operation)).ToList())));

        // Offset and limit go to the service as sent, so paging rules belong there. The alias at
        // the top of the file binds AccountSummary to the wire contract, whose constructor takes
        // its values by position: keep the order when adding a field.
        routes.MapOperatorCall(BackendRoutes.OperatorListAccounts, j.OperatorListAccountsRequest, j.OperatorAccountsResult, async (request, http) =>
            (await Operator(http).ListAccountsAsync(request.Offset, request.Limit)).Map(list => new OperatorAccountsResult(
                list.Select(a => new AccountSummary(a.AccountId, a.TitlePlayerId, a.UserName, a.DisplayName, a.Email, a.Created, a.LastLogin)).ToList())));

        // Takes a limit but no offset, unlike the account list, and asks the form service
        // directly.
        routes.MapOperatorCall(BackendRoutes.OperatorListRegistrations, j.OperatorListRequest, j.OperatorRegistrationsResult, async (request, http) =>
            (await http.RequestServices.GetRequiredService<RegistrationFormService>().ListAsync(request.Limit)).Map(list => new OperatorRegistrationsResult(
                list.Select(form => new RegistrationForm(form.Id, form.Fields, form.Received)).ToList())));
    }

    /// <summary>
    /// Resolved from the request's own provider inside the handler, not captured while routes are
    /// mapped, so a scoped service would live exactly as long as its request.
    /// </summary>
    private static OperatorService Operator(HttpContext http) => http.RequestServices.GetRequiredService<OperatorService>();
}
