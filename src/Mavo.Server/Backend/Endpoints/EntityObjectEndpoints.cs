using System.Text.Json;
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;
using EntityKey = Mavo.Protocol.Backend.EntityKey;
using PolicyStatement = Mavo.Protocol.Backend.PolicyStatement;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>A group's objects (its table list) under a profile version, and the profile's policy.</summary>
public static class EntityObjectEndpoints
{
    public static void MapEntityObjectEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapPlayerCall(BackendRoutes.GetObjects, j.GetObjectsRequest, j.GetObjectsResult, async (caller, request, http) =>
        {
            if (GroupEndpoints.GroupId(request.Entity).Error is { } error) return error;
            return (await Objects(http).GetObjectsAsync(caller, request.Entity.Id)).Map(found => new GetObjectsResult(
                EntityKey.Group(request.Entity.Id.ToUpperInvariant()),
                found.Objects.ToDictionary(pair => pair.Key, pair => new EntityObject(pair.Key, Parse(pair.Value)), StringComparer.Ordinal),
                found.ProfileVersion));
        });

        routes.MapPlayerCall(BackendRoutes.SetObjects, j.SetObjectsRequest, j.SetObjectsResult, async (caller, request, http) =>
        {
            if (GroupEndpoints.GroupId(request.Entity).Error is { } error) return error;
            var writes = new List<ObjectWrite>();
            foreach (var write in request.Objects)
            {
                if (write.DeleteObject == write.DataObject.HasValue)
                    return BackendErrors.InvalidParams("An object write has either a data object or the delete flag.");
                writes.Add(new ObjectWrite(write.ObjectName, write.DataObject?.GetRawText()));
            }
            return (await Objects(http).SetObjectsAsync(caller, request.Entity.Id, writes, request.ExpectedProfileVersion))
                .Map(version => new SetObjectsResult(version));
        });

        routes.MapPlayerCall(BackendRoutes.GetProfile, j.GetProfileRequest, j.GetProfileResult, async (caller, request, http) =>
        {
            if (GroupEndpoints.GroupId(request.Entity).Error is { } error) return error;
            return (await Objects(http).GetProfileAsync(caller, request.Entity.Id)).Map(profile => new GetProfileResult(
                new EntityProfile(profile.Entity.ToWire(), profile.ProfileVersion, profile.Statements.Select(ToWire).ToList())));
        });

        routes.MapPlayerCall(BackendRoutes.SetProfilePolicy, j.SetProfilePolicyRequest, j.SetProfilePolicyResult, async (caller, request, http) =>
        {
            if (GroupEndpoints.GroupId(request.Entity).Error is { } error) return error;
            var statements = request.Statements.Select(s => new Mavo.Backend.PolicyStatement(s.Resource, s.Action, s.Effect, s.Principal, s.Comment)).ToList();
            return (await Objects(http).SetPolicyAsync(caller, request.Entity.Id, statements))
                .Map(now => new SetProfilePolicyResult(now.Select(ToWire).ToList()));
        });
    }

    private static PolicyStatement ToWire(Mavo.Backend.PolicyStatement s) => new(s.Resource, s.Action, s.Effect, s.Principal, s.Comment);

    private static JsonElement Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    private static EntityObjectService Objects(HttpContext http) => http.RequestServices.GetRequiredService<EntityObjectService>();
}
