/*
 * Maps the player calls for looking up groups, listing and testing membership, and handling
 * applications and members. Handlers that take a group refuse a key that is not one before they
 * pass its bare id to GroupService; the lookup call has its own check because it also accepts a
 * name. The caller is handed to the service every time, and no handler here decides on permissions
 * itself. Successful values are mapped to wire types, and errors pass through.
 */
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;
using EntityKey = Mavo.Protocol.Backend.EntityKey;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>Clubs and leagues as groups: lookup, membership, roles, applications.</summary>
public static class GroupEndpoints
{
    public static void MapGroupEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapPlayerCall(BackendRoutes.GetGroup, j.GetGroupRequest, j.GroupResult, async (caller, request, http) =>
        {
            // This check must stay ahead of the lookup: the name branch below uses GroupName with
            // a null-forgiving operator and relies on one of the two having been sent.
            if (WireChecks.GroupOrName(request) is { } error) return error;
            var groups = Groups(http);
            // The group key wins: the name is used only when no key was sent.
            var result = request.Group is not null
                ? await groups.GetGroupAsync(caller, request.Group.Id)
                : await groups.GetGroupByNameAsync(caller, request.GroupName!);
            return result.Map(group => group.ToWire());
        });

        // The request has no fields, so the list is for the caller's own memberships.
        routes.MapPlayerCall(BackendRoutes.ListMembership, j.EmptyResult, j.ListMembershipResult, async (caller, _, http) =>
            (await Groups(http).ListMembershipAsync(caller)).Map(list => new ListMembershipResult(list.Select(membership => membership.ToWire()).ToList())));

        routes.MapPlayerCall(BackendRoutes.ApplyToGroup, j.ApplyToGroupRequest, j.ApplyToGroupResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            // The applicant in the answer is the caller's own entity. The request cannot name
            // another player to apply for.
            return (await Groups(http).ApplyAsync(caller, request.Group.Id))
                .Map(group => new ApplyToGroupResult(EntityKey.Group(group.GroupId), caller.Entity.ToWire()));
        });

        routes.MapPlayerCall(BackendRoutes.IsMember, j.IsMemberRequest, j.IsMemberResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            // The entity tested comes from the request and may differ from the caller. RoleId is
            // passed on unchecked, so its meaning, also when absent, is the service's to settle.
            return (await Groups(http).IsMemberAsync(caller, request.Group.Id, request.Entity.ToDomain(), request.RoleId))
                .Map(isMember => new IsMemberResult(isMember));
        });

        routes.MapPlayerCall(BackendRoutes.ListApplications, j.GroupRequest, j.ListApplicationsResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            return (await Groups(http).ListApplicationsAsync(caller, request.Group.Id))
                .Map(list => new ListApplicationsResult(list.Select(application => application.ToWire()).ToList()));
        });

        routes.MapPlayerCall(BackendRoutes.AcceptApplication, j.GroupApplicationRequest, j.EmptyResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            // The caller is the one accepting, and request.Entity is the applicant; swapping the
            // two would act on the wrong player.
            return (await Groups(http).AcceptApplicationAsync(caller, request.Group.Id, request.Entity.ToDomain())).Map(_ => new EmptyResult());
        });

        routes.MapPlayerCall(BackendRoutes.RemoveApplication, j.GroupApplicationRequest, j.EmptyResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            return (await Groups(http).RemoveApplicationAsync(caller, request.Group.Id, request.Entity.ToDomain())).Map(_ => new EmptyResult());
        });

        routes.MapPlayerCall(BackendRoutes.RemoveMembers, j.RemoveMembersRequest, j.EmptyResult, async (caller, request, http) =>
        {
            if (WireChecks.NotAGroup(request.Group) is { } error) return error;
            // All members go to the service in one call, so a partial failure is not visible here:
            // the client gets either one error or an empty success.
            return (await Groups(http).RemoveMembersAsync(caller, request.Group.Id, request.Members.Select(m => m.ToDomain()).ToList())).Map(_ => new EmptyResult());
        });
    }

    private static GroupService Groups(HttpContext http) => http.RequestServices.GetRequiredService<GroupService>();
}
