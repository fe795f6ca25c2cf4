using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

/// <summary>
/// Adds to a group's profile policy the statement that lets its members change the group's data.
/// Only the group's administrators may set a policy, and the table list stays theirs whatever it says.
/// </summary>
public class PolicyScript : Behaviour
{
    public static PolicyScript? instance;

    /// <summary>The statements last read or written.</summary>
    public List<PolicyStatement> statements = new();

    public static PolicyStatement MembersMayChange { get; } =
        new(PolicyWords.AllObjects, PolicyWords.AnyAction, PolicyWords.Allow, GroupRoles.Members, "Members may change the group's data");

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Sets a club's policy once per device and club: the marker, kept per club, is set only when
    /// the write succeeded ("Policy" with it, as older versions read it).
    /// </summary>
    public void SetClubPolicyOnce(string clubId)
    {
        var marker = PrefKeys.ClubPolicy(clubId);
        if (Prefs.HasKey(marker)) return;
        setPolicy(clubId, () =>
        {
            Prefs.SetInt(marker, 1);
            Prefs.SetInt(PrefKeys.Policy, 1);
        });
    }

    /// <summary>
    /// Runs <paramref name="then"/> only for the group's administrators, the only players the
    /// backend lets set its policy; everyone else plays the group without asking.
    /// </summary>
    public static void IfAdministrator(string groupId, Action then) =>
        GameServices.Backend.IsMember(new IsMemberRequest(EntityKey.Group(groupId), ClubManager.Me, GroupRoles.Admins), result =>
        {
            if (result.IsMember) then();
        }, error => Debug.Log("Group administrators: " + error.Message));

    public void setPolicy(string groupId, Action? written = null) =>
        GameServices.Backend.GetProfile(new GetProfileRequest(EntityKey.Group(groupId)), result =>
        {
            statements = result.Profile.Permissions.ToList();
            for (var i = 0; i < statements.Count; i++) Debug.Log(i + " : " + statements[i].Resource);
            policy(groupId, written);
        }, error => Debug.Log(error.Message));

    public void policy(string groupId, Action? written = null)
    {
        statements.Add(MembersMayChange);
        GameServices.Backend.SetProfilePolicy(new SetProfilePolicyRequest(EntityKey.Group(groupId), statements), result =>
        {
            Debug.Log("permission set " + string.Join(", ", result.Permissions.Select(p => p.Resource + " " + p.Principal)));
            written?.Invoke();
        }, error => Debug.Log(error.Message));
    }
}
