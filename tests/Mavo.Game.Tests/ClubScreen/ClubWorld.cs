using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Game.Tests.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Engine;
using EngineScreens = Mavo.Engine.Screens;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.ClubScreen;

/// <summary>
/// The game client on the "Club" screen of a club the test sets up on the in-process backend, as a
/// player in the roles the test gives it; the table screen loads for real when a table is joined.
/// </summary>
public sealed class ClubWorld : IAsyncDisposable
{
    public const string ClubName = "Clube Sol";

    private ClubWorld(TableWorld table) => Table = table;

    public TableWorld Table { get; }
    public string ClubId { get; private set; } = "";

    /// <summary>The club's name, set before it is opened (the house club's for its referral rewards).</summary>
    public string Name { get; set; } = ClubName;
    public HeadlessHost Host => Table.Host;
    public StepRunner Runner => new(Host);
    public ClubManager Club => ClubManager.instance ?? throw new InvalidOperationException("No club screen");

    public static async Task<ClubWorld> StartAsync()
    {
        var table = await TableWorld.StartAsync();
        ResetStatics();
        Game.Screens.ClubScreen.Register();
        return new ClubWorld(table);
    }

    public static void ResetStatics()
    {
        ClubManager.instance = null;
        ClubManager.clubId = "";
        ClubManager.TableIndex = -1;
        ClubManager.joinedTable = "";
        ClubManager.IsAgent = false;
        ClubManager.expectVersion = 1;
        ClubManager.onPanel = false;
        ClubManager.cmavo = 0;
        PolicyScript.instance = null;
        RadioButton.RadioIndex = RadioButton.MemberOption;
    }

    /// <summary>Signs a player in, makes the club (the player in the given roles) and opens its screen.</summary>
    public async Task OpenAsync(string player = "Ana", params string[] roles)
    {
        await Table.SignInAsync(player);
        Prefs.SetInt(PrefKeys.Lang, 0);
        // The welcome panel, which a new member meets first, is a test of its own.
        Prefs.SetInt(PrefKeys.Dont, 1);
        var op = Table.Backend.Backend.Operator;
        var club = Must(await op.CreateGroupAsync(Name, roles.Contains(GroupRoles.Admins) ? Table.AccountId : null));
        ClubId = club.GroupId;
        foreach (var role in roles.Where(r => r != GroupRoles.Admins).Append(GroupRoles.Members))
            Must(await op.AddRoleMembersAsync(ClubId, role, [Table.AccountId]));
        await EnterAsync();
    }

    /// <summary>Enters the club as the club list would: into its lobby, then its screen.</summary>
    public async Task EnterAsync()
    {
        ClubManager.clubName = Name;
        ClubManager.clubId = ClubId;
        LauncherManager.club = true;
        if (!Table.Rooms.InLobby) Table.Rooms.JoinLobby(new LobbyId(Name, LobbyKind.Sql));
        await Table.SettleAsync(() => Table.Rooms.InLobby);
        EngineScreens.Load(ClubScreenPaths.Root);
        await SettleAsync();
    }

    public async Task SettleAsync()
    {
        for (var i = 0; i < 4; i++) await Table.FramesAsync(2);
    }

    public T Find<T>(ScreenLookup<T> lookup) where T : class =>
        lookup.Find(Root) ?? throw new InvalidOperationException("Nothing at " + lookup.Path);

    public GameObject Root => GameObject.Find(ClubScreenPaths.Root) ?? throw new InvalidOperationException("No club screen (" + EngineScreens.activeName + ")");

    public bool Shown(IScreenLookup lookup) => lookup.Resolve(Root) switch
    {
        GameObject go => go.activeInHierarchy,
        Component c => c.gameObject.activeInHierarchy,
        _ => false,
    };

    public async Task ClickAsync(string pathFromRoot)
    {
        Runner.Click(ClubScreenPaths.Root + "/" + pathFromRoot);
        await SettleAsync();
    }

    public async Task ClickAsync(IScreenLookup lookup) => await ClickAsync(lookup.Path);

    public async Task TypeAsync(IScreenLookup field, string text)
    {
        Runner.Type(ClubScreenPaths.Root + "/" + field.Path, text);
        await Table.FramesAsync(1);
    }

    /// <summary>The table buttons' texts as the player reads them: name, stake, count.</summary>
    public IReadOnlyList<GameObject> TableButtons =>
        Club.tbtn.Where(b => !b.destroyed).ToList();

    public async Task<IReadOnlyList<ClubTableRecord>> StoredTablesAsync()
    {
        var objects = await Table.CallAsync<GetObjectsResult>((ok, fail) => Table.Api.GetObjects(new GetObjectsRequest(EntityKey.Group(ClubId)), ok, fail));
        return ClubTableRecord.ParseList(objects.Objects[ClubTableRecord.ObjectName].DataObject);
    }

    public static T Must<T>(Mavo.Backend.BackendResult<T> result) =>
        result.IsSuccess ? result.Value : throw new InvalidOperationException(result.Error!.Code + ": " + result.Error.Message);

    public ValueTask DisposeAsync() => Table.DisposeAsync();
}
