/*
 * Plays an administrator, Ana, answering Bruno's application on the club screen, and checks the
 * outcome on the screen, in the backend and among the pushes waiting for a device. Each test
 * starts its own ClubWorld, has ApplicationListedAsync or ReferralListedAsync bring an application
 * row onto the screen, clicks an answer in that row and settles before asserting. The row has to
 * exist before it can be clicked, and any language a test depends on is set before that click.
 * Pushes are picked by Ana's account id as sender.
 */
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Game.Tests.Table;
using Mavo.Protocol.Backend;
using Xunit;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.ClubScreen;

/// <summary>An administrator's answers to an application: declined, or accepted with a push to the applicant.</summary>
public class ClubApplicationsTests
{
    /// <summary>
    /// The application is sent after the screen was first opened, so the club is entered again to
    /// make the badge and the row appear. Child 0 of the list is the row template, which makes
    /// child 1 the first real application. The panel is opened before the row is returned, so
    /// callers can click its buttons at once.
    /// </summary>
    private static async Task<(ScriptedPlayer Applicant, GameObject Row)> ApplicationListedAsync(ClubWorld world)
    {
        var applicant = await world.Table.AddPlayerAsync("Bruno");
        await world.OpenAsync("Ana", GroupRoles.Admins);
        await world.Table.CallAsync<ApplyToGroupResult>((ok, fail) => applicant.Api.ApplyToGroup(new ApplyToGroupRequest(EntityKey.Group(world.ClubId)), ok, fail));
        await world.EnterAsync();
        Assert.True(world.Shown(ClubScreenPaths.MessagesBadge));
        await world.ClickAsync(ClubScreenPaths.Messages);
        return (applicant, world.Find(ClubScreenPaths.AppListItem).parent!.GetChild(1));
    }

    [Fact]
    public async Task Declining_the_last_application_removes_it_leaves_the_applicant_out_and_reopens_the_panel_without_the_badge()
    {
        await using var world = await ClubWorld.StartAsync();
        var (applicant, row) = await ApplicationListedAsync(world);

        // Child 2 of a row declines and child 1 accepts; swapping the two indexes would turn this
        // into the acceptance test.
        world.Runner.Click(row.GetChild(2).path);
        await world.SettleAsync();
        await world.SettleAsync();

        Assert.True(world.Shown(ClubScreenPaths.AppListPanel));
        Assert.False(world.Shown(ClubScreenPaths.MessagesBadge));
        var rows = world.Find(ClubScreenPaths.AppListItem).parent!;
        // Counting starts at 1 to pass over the template at child 0. Rows may remain in the list
        // as long as they are inactive, so the check is on activeSelf and not on the number of
        // children.
        Assert.DoesNotContain(Enumerable.Range(1, rows.childCount - 1), i => rows.GetChild(i).activeSelf);
        var pending = await world.Table.CallAsync<ListApplicationsResult>((ok, fail) => world.Table.Api.ListApplications(new GroupRequest(EntityKey.Group(world.ClubId)), ok, fail));
        Assert.Empty(pending.Applications);
        var groups = await world.Table.CallAsync<ListMembershipResult>((ok, fail) => applicant.Api.ListMembership(ok, fail));
        Assert.Empty(groups.Groups);
        // An accepted applicant is paid promotional money, so a zero PM balance shows that
        // declining did not take the paying path.
        Assert.Equal(0, await world.Table.BalanceAsync("PM", applicant.Api));
    }

    [Theory]
    [InlineData(0, "Welcome to ClubeMavo", "Your application is accepted!!")]
    [InlineData(1, " você foi liberado para jogar no Clubemavo", "clique na parte superior e boa sorte!")]
    public async Task The_acceptance_push_speaks_the_administrators_language(int adminLang, string subject, string message)
    {
        await using var world = await ClubWorld.StartAsync();
        var (applicant, row) = await ApplicationListedAsync(world);
        var push = world.Table.Backend.Backend.Push;
        // The device is registered on Bruno's own API before the click, so that the acceptance
        // push has somewhere to wait and can be read back by the device token.
        var device = ClubWorld.Must(await push.IssueDeviceAsync());
        await world.Table.CallAsync<EmptyResult>((ok, fail) => applicant.Api.RegisterForPush(new RegisterForPushRequest(device.Token, device.Key), ok, fail));
        Prefs.SetInt(PrefKeys.Lang, adminLang);

        world.Runner.Click(row.GetChild(1).path);
        await world.SettleAsync();
        await world.SettleAsync();

        var received = await push.PendingAsync(device.Token, 0);
        // Single fails on no push as well as on two, so a repeated acceptance message would be
        // caught here too.
        var acceptance = Assert.Single(received, m => m.SenderId == world.Table.AccountId);
        Assert.Equal((subject, message), (acceptance.Subject, acceptance.Message));
    }

    /// <summary>
    /// Adds a referrer, Mia, to the listed application. An empty referral writes Mia's account id
    /// under "REFF", which can only be known once she exists; another value is written as given.
    /// The returned device belongs to Mia, not to the applicant, since these tests read what the
    /// referrer is told.
    /// </summary>
    private static async Task<(ScriptedPlayer Applicant, GameObject Row, string Device)> ReferralListedAsync(ClubWorld world, string referral)
    {
        world.Name = "ClubeMavo";
        var referrer = await world.Table.AddPlayerAsync("Mia");
        var (applicant, row) = await ApplicationListedAsync(world);
        // Mia is made a member directly by the operator, so she never shows up as a second
        // application row.
        Assert.True((await world.Table.Backend.Backend.Operator.AddRoleMembersAsync(world.ClubId, GroupRoles.Members, [referrer.AccountId])).IsSuccess);
        await world.Table.CallAsync<EmptyResult>((ok, fail) => applicant.Api.UpdateUserData(
            new UpdateUserDataRequest(new Dictionary<string, string?> { ["REFF"] = referral == "" ? referrer.AccountId : referral }, Permission: DataPermission.Public), ok, fail));
        var device = ClubWorld.Must(await world.Table.Backend.Backend.Push.IssueDeviceAsync());
        await world.Table.CallAsync<EmptyResult>((ok, fail) => referrer.Api.RegisterForPush(new RegisterForPushRequest(device.Token, device.Key), ok, fail));
        return (applicant, row, device.Token);
    }

    private static async Task<List<string?>> SubjectsToldAsync(ClubWorld world, string device) =>
        (await world.Table.Backend.Backend.Push.PendingAsync(device, 0)).Where(m => m.SenderId == world.Table.AccountId).Select(m => m.Subject).ToList();

    /// <summary>A referrer hears of a referral only when accepting it rewards them: who applied, then the reward.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_referrer_is_told_of_the_referral_only_when_its_acceptance_rewards_it(bool hadReff)
    {
        await using var world = await ClubWorld.StartAsync();
        // With hadReff the stored value is "1", which is no account id, and no push to Mia is
        // expected; otherwise it is her id and both pushes are due.
        var (_, row, device) = await ReferralListedAsync(world, hadReff ? "1" : "");

        world.Runner.Click(row.GetChild(1).path);
        await world.SettleAsync();
        await world.SettleAsync();

        Assert.Equal(hadReff ? [] : ["You are a Champ!", "Congratulations! You received your reward"], await SubjectsToldAsync(world, device));
    }

    /// <summary>
    /// Subject and message are joined by a bar, the same form the test below builds from each
    /// received push, so one string compares both.
    /// </summary>
    private const string English = "Congratulations! You received your reward|You received 5 Club mavos as Promotional Money to play and win on Club Tables";
    private const string Portuguese = "Parabéns - Você recebeu créditos por indicar um amigo|"
        + "Você recebeu R$ 5,00 de créditos promocionais para jogar no ClubeMavo - Indique mais amigos para ganhar mais créditos promocionais!";

    /// <summary>
    /// The reward is worded by the language the applicant's game recorded when applying, whatever the
    /// administrator's; an applicant that recorded none is told in the administrator's, one that recorded
    /// neither language gets no reward push.
    /// </summary>
    [Theory]
    [InlineData("0", 1, English)]
    [InlineData("1", 0, Portuguese)]
    [InlineData(null, 1, Portuguese)]
    [InlineData(null, 0, English)]
    [InlineData("2", 1, null)]
    public async Task The_referral_reward_push_speaks_the_language_the_applicant_recorded(string? applicantLang, int adminLang, string? reward)
    {
        await using var world = await ClubWorld.StartAsync();
        var (applicant, row, device) = await ReferralListedAsync(world, "");
        // For null the "Lang" key is not written at all, which is the case where the
        // administrator's language decides. "2" is written but names neither language.
        if (applicantLang is not null)
            await world.Table.CallAsync<EmptyResult>((ok, fail) => applicant.Api.UpdateUserData(
                new UpdateUserDataRequest(new Dictionary<string, string?> { ["Lang"] = applicantLang }, Permission: DataPermission.Public), ok, fail));
        Prefs.SetInt(PrefKeys.Lang, adminLang);

        world.Runner.Click(row.GetChild(1).path);
        await world.SettleAsync();
        await world.SettleAsync();

        // The announcement of who applied is filtered out by its subject, leaving the reward push
        // alone; an empty result is what the "2" row expects.
        var told = (await world.Table.Backend.Backend.Push.PendingAsync(device, 0))
            .Where(m => m.SenderId == world.Table.AccountId && m.Subject != "You are a Champ!").Select(m => m.Subject + "|" + m.Message);
        Assert.Equal(reward is null ? [] : [reward], told);
    }
}
