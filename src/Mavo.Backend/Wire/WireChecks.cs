/*
 * Checks the shape of wire requests and, for statistics and object writes, also converts the list
 * into the form the services take. Methods returning BackendError? answer null when the request
 * passes; those returning BackendResult carry either the converted value or the error. No state is
 * kept and no store is read, so whether a named group or account exists is not decided here.
 */
using D = Mavo.Backend;
using W = Mavo.Protocol.Backend;

namespace Mavo.Backend.Wire;

/// <summary>What a wire request must be before its values reach the services; every host of the API checks the same.</summary>
public static class WireChecks
{
    public const int MaxApplicationIdLength = 64;

    /// <summary>A group call names an entity of type "group"; anything else is a malformed request.</summary>
    public static BackendError? NotAGroup(W.EntityKey entity) =>
        entity.Type == W.EntityKey.GroupType ? null : BackendErrors.InvalidParams("The entity is not a group.");

    public static BackendError? GroupOrName(W.GetGroupRequest request)
    {
        // Equal null tests mean both were given or neither, so exactly one passes.
        if ((request.Group is null) == (request.GroupName is null)) return BackendErrors.InvalidParams("Give a group or a group name.");
        return request.Group is null ? null : NotAGroup(request.Group);
    }

    /// <summary>
    /// Giving neither passes here, unlike in GroupOrName.
    /// </summary>
    public static BackendError? AccountOrUserName(W.GetAccountInfoRequest request) =>
        request.AccountId is not null && request.Username is not null ? BackendErrors.InvalidParams("Give an account id or a user name, not both.") : null;

    public static BackendError? ApplicationId(string? applicationId) =>
        string.IsNullOrWhiteSpace(applicationId) || applicationId.Length > MaxApplicationIdLength || applicationId.Any(char.IsControl)
            ? BackendErrors.InvalidParams($"An application id has 1 to {MaxApplicationIdLength} characters.")
            : null;

    public static BackendResult<IReadOnlyDictionary<string, int>> Statistics(IReadOnlyList<W.StatisticValue> statistics)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        // Names compare ordinally, so "Wins" and "wins" are two statistics; a repeated name
        // refuses the whole list.
        foreach (var statistic in statistics)
            if (!values.TryAdd(statistic.Name, statistic.Value)) return BackendErrors.InvalidParams("A statistic is named twice.");
        return values;
    }

    public static BackendResult<IReadOnlyList<D.ObjectWrite>> ObjectWrites(IReadOnlyList<W.SetObject> objects)
    {
        var writes = new List<D.ObjectWrite>(objects.Count);
        foreach (var write in objects)
        {
            // Equal flags mean both were given (true, true) or neither (false, false).
            if (write.DeleteObject == write.DataObject.HasValue)
                return BackendErrors.InvalidParams("An object write has either a data object or the delete flag.");
            // A delete travels on as a write whose JSON text is null.
            writes.Add(new D.ObjectWrite(write.ObjectName, write.DataObject?.GetRawText()));
        }
        return writes;
    }
}
