/*
 * Maps four player calls that read and write a group's objects and its profile policy. Each
 * handler first refuses an entity that WireChecks.NotAGroup rejects, then passes the caller and
 * the bare entity id to EntityObjectService. Results are converted to wire types on success, and
 * errors are returned unchanged.
 */
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>A group's objects (its table list) under a profile version, and the profile's policy.</summary>
public static class EntityObjectEndpoints
{
    public static void MapEntityObjectEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapPlayerCall(BackendRoutes.GetObjects, j.GetObjectsRequest, j.GetObjectsResult, async (caller, request, http) =>
        {
            // The service receives only the id, not the entity's type, so this check has to come
            // before the type is dropped.
            if (WireChecks.NotAGroup(request.Entity) is { } error) return error;
            return (await Objects(http).GetObjectsAsync(caller, request.Entity.Id)).Map(found => found.ToWire(request.Entity.Id));
        });

        routes.MapPlayerCall(BackendRoutes.SetObjects, j.SetObjectsRequest, j.SetObjectsResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Entity) is { } error) return error;
            // The writes are checked and converted together before the service is called: one bad
            // entry refuses the whole request and nothing is stored.
            var writes = WireChecks.ObjectWrites(request.Objects);
            if (!writes.IsSuccess) return writes.Error!;
            // The profile version the client expects travels with the writes, and the answer
            // carries the version the service returns.
            return (await Objects(http).SetObjectsAsync(caller, request.Entity.Id, writes.Value, request.ExpectedProfileVersion))
                .Map(version => new SetObjectsResult(version));
        });

        routes.MapPlayerCall(BackendRoutes.GetProfile, j.GetProfileRequest, j.GetProfileResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Entity) is { } error) return error;
            return (await Objects(http).GetProfileAsync(caller, request.Entity.Id)).Map(profile => new GetProfileResult(profile.ToWire()));
        });

        routes.MapPlayerCall(BackendRoutes.SetProfilePolicy, j.SetProfilePolicyRequest, j.SetProfilePolicyResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Entity) is { } error) return error;
            // ToList converts the statements before the service is called. The reply is built from
            // the policy the service hands back, not from the request.
            return (await Objects(http).SetPolicyAsync(caller, request.Entity.Id, request.Statements.Select(statement => statement.ToDomain()).ToList()))
                .Map(now => new SetProfilePolicyResult(now.Select(statement => statement.ToWire()).ToList()));
        });
    }

    private static EntityObjectService Objects(HttpContext http) => http.RequestServices.GetRequiredService<EntityObjectService>();
}
