/*
 * Binds the data calls of signed-in players to PlayerDataService. MapPlayerCall authenticates the
 * ticket and parses the body, then passes the Caller to the handler, which forwards it to the
 * service with the request's values. Two of the updates carry input that is checked or converted
 * here first, so a bad value is answered before the service is called.
 */
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>User data, read-only data, statistics and title data.</summary>
public static class PlayerDataEndpoints
{
    public static void MapPlayerDataEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapPlayerCall(BackendRoutes.GetUserData, j.GetUserDataRequest, j.UserDataResult, async (caller, request, http) =>
            (await Data(http).GetUserDataAsync(caller, request.AccountId, request.Keys)).Map(data => new UserDataResult(data.ToWire())));

        routes.MapPlayerCall(BackendRoutes.UpdateUserData, j.UpdateUserDataRequest, j.EmptyResult, async (caller, request, http) =>
        {
            // The permission travels as text and has to become the domain value first; unknown
            // text ends the call here, before any key is written or removed.
            if (!WireMapping.TryPermission(request.Permission, out var permission))
                return BackendErrors.InvalidParams("The permission is \"Public\" or \"Private\".");
            return (await Data(http).UpdateUserDataAsync(caller, request.Data, request.KeysToRemove, permission)).Map(_ => new EmptyResult());
        });

        // Shares its request and result contracts with GetUserData, so a change to either contract
        // alters both calls.
        routes.MapPlayerCall(BackendRoutes.GetReadOnlyData, j.GetUserDataRequest, j.UserDataResult, async (caller, request, http) =>
            (await Data(http).GetReadOnlyDataAsync(caller, request.AccountId, request.Keys)).Map(data => new UserDataResult(data.ToWire())));

        routes.MapPlayerCall(BackendRoutes.GetStatistics, j.GetStatisticsRequest, j.StatisticsResult, async (caller, request, http) =>
            (await Data(http).GetStatisticsAsync(caller, request.Names)).Map(values => new StatisticsResult(values.ToWire())));

        routes.MapPlayerCall(BackendRoutes.UpdateStatistics, j.UpdateStatisticsRequest, j.EmptyResult, async (caller, request, http) =>
        {
            var values = WireChecks.Statistics(request.Statistics);
            // Value is read only after this check; a failed conversion carries an Error instead,
            // which is returned as the call's answer.
            if (!values.IsSuccess) return values.Error!;
            return (await Data(http).UpdateStatisticsAsync(caller, values.Value)).Map(_ => new EmptyResult());
        });

        // Title data goes into its contract as the service returns it, with no ToWire step.
        routes.MapPlayerCall(BackendRoutes.GetTitleData, j.GetTitleDataRequest, j.TitleDataResult, async (caller, request, http) =>
            (await Data(http).GetTitleDataAsync(caller, request.Keys)).Map(data => new TitleDataResult(data)));
    }

    private static PlayerDataService Data(HttpContext http) => http.RequestServices.GetRequiredService<PlayerDataService>();
}
