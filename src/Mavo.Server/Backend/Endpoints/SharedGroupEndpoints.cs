/*
 * Exposes a table's shared data to signed-in players through SharedDataService: create a group,
 * read chosen keys, update values. MapPlayerCall demands a valid session ticket for all three
 * before the handler runs.
 */
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>A table's shared data group. Players write only "LD", "LW" and "BB"; "BWP" is the operator's.</summary>
public static class SharedGroupEndpoints
{
    public static void MapSharedGroupEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        // The answer echoes the requested id and adds the service's created value, so the client
        // learns the outcome without a second call.
        routes.MapPlayerCall(BackendRoutes.CreateSharedGroup, j.CreateSharedGroupRequest, j.CreateSharedGroupResult, async (caller, request, http) =>
            (await Shared(http).CreateAsync(caller, request.SharedGroupId)).Map(created => new CreateSharedGroupResult(request.SharedGroupId, created)));

        routes.MapPlayerCall(BackendRoutes.GetSharedGroupData, j.GetSharedGroupDataRequest, j.SharedGroupDataResult, async (caller, request, http) =>
            (await Shared(http).GetAsync(caller, request.SharedGroupId, request.Keys)).Map(data => new SharedGroupDataResult(data)));

        // Update finishes synchronously, so its result is wrapped in a completed task to fit the
        // handler's signature.
        routes.MapPlayerCall(BackendRoutes.UpdateSharedGroupData, j.UpdateSharedGroupDataRequest, j.EmptyResult, (_, request, http) =>
            Task.FromResult(Shared(http).Update(request.SharedGroupId, request.Data).Map(_ => new EmptyResult())));
    }

    private static SharedDataService Shared(HttpContext http) => http.RequestServices.GetRequiredService<SharedDataService>();
}
