/*
 * Publishes the named server functions as routes, one POST per name, built by
 * BackendRoutes.Function. MapPlayerCall authenticates the player and parses the body; the handler
 * then calls ServerFunctions or, for rewarded views, offers and the wheel, RewardService, and
 * shapes the outcome into its wire contract. Some answers also take configured amounts from
 * BackendOptions. The closing catch-all answers unknown names with 404; routing prefers a literal
 * path to its {name} parameter, so it does not shadow the functions.
 */
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;
using CurrencyCodes = Mavo.Protocol.Backend.CurrencyCodes;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>The trusted operations by name. Each backend function checks the caller's right before it acts.</summary>
public static class ServerFunctionEndpoints
{
    public static void MapServerFunctionEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        // One call can pay two accounts: the answer names the applicant, in upper case, and the
        // referrer, each with the amount the service reports as paid.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.GrantApplicantPromotion), j.GrantApplicantPromotionRequest, j.GrantResult, async (caller, request, http) =>
            (await Functions(http).GrantAcceptanceRewardAsync(caller, request.GroupId, request.ApplicantAccountId))
                .Map(paid => new GrantResult(request.ApplicantAccountId.ToUpperInvariant(), CurrencyCodes.Promotional, paid.ApplicantAmount, paid.ReferrerAccountId, paid.ReferrerAmount)));

        // EmptyResult also serves as the request contract of functions without parameters. The
        // service's return value is dropped and the amount is read from FirstPromotion, so the
        // answer is right only while the service pays that same setting. The referrer fields of
        // GrantResult are left at their defaults.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.GrantFirstPromotion), j.EmptyResult, j.GrantResult, async (caller, _, http) =>
            (await Functions(http).GrantFirstPromotionAsync(caller)).Map(_ => new GrantResult(caller.AccountId, CurrencyCodes.Promotional, Options(http).FirstPromotion)));

        // The balance returned is the agent's after sending, not the player's. The currency is a
        // constant and must match what SendClubCreditAsync moves.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.SendAgentCredit), j.SendAgentCreditRequest, j.SendAgentCreditResult, async (caller, request, http) =>
            (await Functions(http).SendClubCreditAsync(caller, request.PlayerAccountId, request.Amount))
                .Map(sent => new SendAgentCreditResult(CurrencyCodes.ClubMavo, sent.AgentBalance, sent.Amount)));

        // The caller is the one being registered; the agent is named in the request, along with a
        // key and value that are passed on untouched.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.UpdateAgentRake), j.UpdateAgentRakeRequest, j.EmptyResult, async (caller, request, http) =>
            (await Functions(http).RegisterUnderAgentAsync(caller, request.AgentAccountId, request.Key, request.Value)).Map(_ => new EmptyResult()));

        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.SetPlayerSession), j.SetPlayerSessionRequest, j.EmptyResult, async (caller, request, http) =>
            (await Functions(http).SetPlayerSessionAsync(caller, request.Value)).Map(_ => new EmptyResult()));

        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.SendPush), j.SendPushRequest, j.EmptyResult, async (caller, request, http) =>
            (await Functions(http).SendPushAsync(caller, request.RecipientAccountId, request.Subject, request.Message, request.Data)).Map(_ => new EmptyResult()));

        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.GetLeagueList), j.EmptyResult, j.LeagueListResult, async (caller, _, http) =>
            (await Functions(http).GetLeagueListAsync(caller)).Map(leagues => new LeagueListResult(leagues)));

        // Claiming too early is a successful answer, not an error: Credited is false, the amount
        // 0, and MsLeft tells how long remains. With a DailyReward of 50, a credited claim reports
        // 50 and an early one 0, each with the current balance.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.ClaimDailyReward), j.EmptyResult, j.DailyRewardResult, async (caller, _, http) =>
            (await Functions(http).ClaimDailyRewardAsync(caller)).Map(claim =>
                new DailyRewardResult(claim.Credited, claim.Credited ? Options(http).DailyReward : 0, claim.Balance, claim.MsLeft)));

        // First step of a rewarded view: the ticket holds the view's id, which the client must
        // send back to complete it, and its length in seconds.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.StartRewardedView), j.EmptyResult, j.RewardedViewTicket, async (caller, _, http) =>
            (await Rewards(http).StartViewAsync(caller)).Map(view => new RewardedViewTicket(view.ViewId, view.Seconds)));

        // Second step: trades the view id for a receipt. The offer and wheel calls below each take
        // a receipt in their request, so a client has to come through here before them.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.CompleteRewardedView), j.CompleteRewardedViewRequest, j.RewardReceiptResult, async (caller, request, http) =>
            (await Rewards(http).CompleteViewAsync(caller, request.ViewId)).Map(receipt => new RewardReceiptResult(receipt)));

        // Paid and the promotional balance come from the service's claim, not from settings, so
        // the answer reports what was really booked.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.ClaimVideoOffer), j.ClaimVideoOfferRequest, j.VideoOfferResult, async (caller, request, http) =>
            (await Rewards(http).ClaimOfferAsync(caller, request.Offer, request.Receipt))
                .Map(claim => new VideoOfferResult(claim.Offer, claim.Remaining, claim.Paid, claim.PromotionalBalance)));

        // The wheel's outcome is decided in the service; the client only learns it from Rewards
        // and Paid, and sends no result of its own.
        routes.MapPlayerCall(BackendRoutes.Function(ServerFunctionNames.SpinRewardWheel), j.SpinRewardWheelRequest, j.WheelSpinResult, async (caller, request, http) =>
            (await Rewards(http).SpinWheelAsync(caller, request.Club, request.Receipt))
                .Map(spin => new WheelSpinResult(spin.Club, spin.Spins, spin.Rewards, spin.Paid, spin.PromotionalBalance)));

        // Any other name under the functions path is a call to nothing: say so in the wire format.
        routes.MapPost(BackendRoutes.FunctionsPrefix + "{name}", (HttpContext http) =>
            ApiResponses.WriteErrorAsync(http, new ApiError(ApiErrorCodes.NotFound, "There is no server function of that name.", 404)));
    }

    private static ServerFunctions Functions(HttpContext http) => http.RequestServices.GetRequiredService<ServerFunctions>();

    private static RewardService Rewards(HttpContext http) => http.RequestServices.GetRequiredService<RewardService>();

    /// <summary>
    /// Read per request through BackendSettings; used for amounts that the service results do not
    /// carry.
    /// </summary>
    private static BackendOptions Options(HttpContext http) => http.RequestServices.GetRequiredService<BackendSettings>().Backend;
}
