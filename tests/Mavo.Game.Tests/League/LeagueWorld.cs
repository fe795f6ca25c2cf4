using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Screens;
using Mavo.Game.Tests.ClubScreen;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.League;

/// <summary>
/// A club of a league on the in-process backend: the league group, its league list entry (another
/// club first, this one second) and the game client on the club's screen, in the roles the test gives.
/// </summary>
public sealed class LeagueWorld : IAsyncDisposable
{
    public const string LeagueName = "Liga Sol League";
    public const string OtherClubId = "00000000000000CD";

    private LeagueWorld(ClubWorld club) => Club = club;

    public ClubWorld Club { get; }
    public string LeagueId { get; private set; } = "";

    public static Task<LeagueWorld> StartAsync(params string[] roles) => StartAsync(leagueAdmin: false, roles);

    /// <param name="leagueAdmin">the player also administers the league group</param>
    public static async Task<LeagueWorld> StartAsync(bool leagueAdmin, params string[] roles)
    {
        var club = await ClubWorld.StartAsync();
        LeagueScreen.Register();
        ResetStatics();
        var world = new LeagueWorld(club);
        await club.OpenAsync("Ana", roles);
        var op = club.Table.Backend.Backend.Operator;
        world.LeagueId = ClubWorld.Must(await op.CreateGroupAsync(LeagueName, leagueAdmin ? club.Table.AccountId : null)).GroupId;
        ClubWorld.Must(await op.SetTitleInternalDataAsync(LeagueName, OtherClubId + "/" + club.ClubId));
        await club.EnterAsync();
        return world;
    }

    public static void ResetStatics()
    {
        CheckLeague.league = false;
        CheckLeague.leagueName = "";
        CheckLeague.leagueId = "";
        LeagueManager.instance = null;
    }

    /// <summary>Presses the club's league widget; unless told otherwise, waits for the welcome splash to go.</summary>
    public async Task EnterLeagueAsync(bool waitForSplash = true)
    {
        await Club.ClickAsync(LeagueWidgetPaths.Enter);
        await Club.Table.SettleAsync(() => EngineScreens.activeName == LeagueScreen.Name && LeagueManager.instance != null);
        await Club.SettleAsync();
        if (waitForSplash) await Club.Table.StepAsync(LeagueManager.SplashSeconds + 0.1);
    }

    public GameObject Root => GameObject.Find(LeagueScreenPaths.Root) ?? throw new InvalidOperationException("No league screen (" + EngineScreens.activeName + ")");

    public T Find<T>(ScreenLookup<T> lookup) where T : class => lookup.Find(Root) ?? throw new InvalidOperationException("Nothing at " + lookup.Path);

    public async Task ClickAsync(IScreenLookup lookup)
    {
        Club.Runner.Click(LeagueScreenPaths.Root + "/" + lookup.Path);
        await Club.SettleAsync();
    }

    public IReadOnlyList<string> Counts => Enumerable.Range(0, 7).Select(i => Find(LeagueScreenPaths.PlayerInfo(i)).text).ToList();

    public ValueTask DisposeAsync()
    {
        ResetStatics();
        return Club.DisposeAsync();
    }
}
