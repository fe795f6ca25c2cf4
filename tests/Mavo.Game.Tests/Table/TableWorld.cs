using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Backend;
using Mavo.Testing.Rooms;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Table;

/// <summary>
/// One game client sitting at a table against the real backend and room logic in this process,
/// on the manual clock, plus scripted other players.
/// </summary>
public sealed class TableWorld : IAsyncDisposable
{
    /// <summary>
    /// The same id goes into the issued room token and into the connection settings.
    /// </summary>
    public const string AppId = "mavo";

    private TableWorld(HeadlessHost host, InProcessBackendServer backend, InProcessRoomServer rooms)
    {
        Host = host;
        Backend = backend;
        RoomServer = rooms;
    }

    public HeadlessHost Host { get; }
    public InProcessBackendServer Backend { get; }
    public InProcessRoomServer RoomServer { get; }

    /// <summary>The house referee's chance: name the next drawn numbers here.</summary>
    public SeededDrawSource Draws { get; private init; } = null!;

    /// <summary>The game's Facebook-style client; its dialog signs in a newcomer named after the player.</summary>
    public SocialSignInClient Provider { get; private init; } = null!;

    /// <summary>The turns on their way to the backend; time waits for them.</summary>
    public TrackedSettler Settler { get; private init; } = null!;
    /// <summary>
    /// Api, Counter and Rooms are null until SignInAsync has run, which is why the stepping methods
    /// test Counter for null.
    /// </summary>
    public IBackend Api { get; private set; } = null!;
    public CountingBackend Counter { get; private set; } = null!;
    public IRoomClient Rooms { get; private set; } = null!;
    public string AccountId { get; private set; } = "";
    /// <summary>
    /// Names of the stub screens loaded, in order. StartAsync registers "Game", "Club" and "League"
    /// as stubs that only add their name here; the table screen is the real one.
    /// </summary>
    public List<string> ScreensLoaded { get; } = new();

    public static async Task<TableWorld> StartAsync()
    {
        var host = new HeadlessHost(seed: 7);
        MainThread.Clear();
        ResetStatics();
        var backend = await InProcessBackendServer.StartAsync();
        var draws = new SeededDrawSource(7);
        var settler = new TrackedSettler(backend.Backend.Settlements);
        var referees = new Mavo.Backend.TableReferees(backend.Backend.Tables, settler, draws);
        var provider = new SocialSignInClient(new ProviderHttp(new Uri("http://providers.invalid/"), new InProcessProviderHandler(backend.Backend)), "mavo-desktop",
            dialog => dialog.OnAnswer(new ProviderDialogAnswer(Cancelled: false, AsRemembered: false, Prefs.GetString(PrefKeys.PlayerName), "player@provider.test")));
        GameServices.Social = provider;
        var world = new TableWorld(host, backend, new InProcessRoomServer(host.Clock, backend.RoomTokens, referees: referees)) { Draws = draws, Settler = settler, Provider = provider };
        foreach (var name in new[] { "Game", "Club", "League" })
            EngineScreens.Register(name, () => world.ScreensLoaded.Add(name));
        TableScreen.Register();
        return world;
    }

    public static void ResetStatics()
    {
        // The room pass is asked for this application id: an earlier test's settings must not carry over.
        ClientSettings.Current = new ClientSettings();
        GameHandler.Instance = null;
        RpsCore.instance = null;
        BotsOnTable.instance = null;
        TableManager.instance = null;
        DataManager.instance = null;
        GameHandler.mavo = 30;
        GameHandler.rake = 5;
        GameHandler.accum = 0;
        RpsCore.turnTime = 30f;
        RpsCore.over = false;
        LauncherManager.club = false;
        LauncherManager.totalBots = 2;
        NumberAnim.draw = false;
        TableManager.amount = 0;
        TableManager.maxChoose = 0;
        TableManager.wins = 0;
        ClubManager.PlayPM = false;
        ClubManager.PromotionalMoney = 0;
        ClubManager.clubName = "";
        MenuManager.agentID = null;
        CheckLeague.league = false;
    }

    /// <summary>Signs a new player in, connects the room client and hands both to the game.</summary>
    public async Task SignInAsync(string name = "Ana")
    {
        // Calls made through api are counted by counter while they wait for an answer, and
        // SettleAsync relies on that count. The game gets the counted client below.
        var (api, counter) = CountingBackend.Wrap(Backend.CreateClient());
        Api = api;
        Counter = counter;
        var email = name.ToLowerInvariant() + "@example.test";
        await CallAsync<RegisterResult>((ok, fail) => api.Register(new RegisterRequest(name.ToLowerInvariant(), name, email, "secret-Password-1"), ok, fail));
        var login = await CallAsync<LoginResult>((ok, fail) => api.LoginWithEmail(new LoginWithEmailRequest(email, "secret-Password-1"), ok, fail));
        AccountId = login.AccountId;
        Prefs.SetString(Mavo.Game.Data.PrefKeys.ID, AccountId);
        Prefs.SetString(Mavo.Game.Data.PrefKeys.PlayerName, name);

        var rooms = new InProcessRoomClient(RoomServer, Host.Clock);
        rooms.SetAuthentication(AccountId, Backend.RoomTokens.Issue(AccountId, AppId));
        rooms.ScreenLoader = EngineScreens.Load;
        rooms.AutomaticallySyncScene = true;
        rooms.ConnectUsingSettings(new RoomClientSettings("in-process", AppId, "1"));
        Rooms = rooms;
        GameServices.Backend = api;
        GameServices.Rooms = rooms;
        // Connecting takes several frames, and a seat can be taken only once the room client is
        // ready.
        await SettleAsync(() => rooms.IsConnectedAndReady);
    }

    /// <summary>A scripted player: its own account (for its balance) and its own room connection.</summary>
    public async Task<ScriptedPlayer> AddPlayerAsync(string name)
    {
        // This client is not wrapped, so SettleAsync does not wait for its calls. Await them with
        // CallAsync.
        var api = Backend.CreateClient();
        var email = name.ToLowerInvariant() + "@example.test";
        await CallAsync<RegisterResult>((ok, fail) => api.Register(new RegisterRequest(name.ToLowerInvariant(), name, email, "secret-Password-1"), ok, fail));
        var login = await CallAsync<LoginResult>((ok, fail) => api.LoginWithEmail(new LoginWithEmailRequest(email, "secret-Password-1"), ok, fail));
        var rooms = new InProcessRoomClient(RoomServer, Host.Clock);
        rooms.SetAuthentication(login.AccountId, Backend.RoomTokens.Issue(login.AccountId, AppId));
        rooms.NickName = name;
        rooms.ConnectUsingSettings(new RoomClientSettings("in-process", AppId, "1"));
        await SettleAsync(() => rooms.IsConnectedAndReady);
        return new ScriptedPlayer(this, rooms, api, login.AccountId, name);
    }

    /// <summary>Sits the game client at a public table; the table screen loads on joining.</summary>
    public async Task SitAsync(string table = "Venus")
    {
        // Sit returns false for a table name it does not know, which fails the test here and not
        // in a later wait.
        Assert.True(TableSeat.Sit(table, "Ana"));
        await SettleAsync(() => EngineScreens.activeName == TableScreen.Name && GameHandler.Instance != null);
        await FramesAsync(2);
    }

    /// <summary>Runs frames without moving time until the backend has answered everything.</summary>
    public async Task SettleAsync(Func<bool>? until = null)
    {
        // The limit is 30 seconds of real time, since game time stands still here. When it runs
        // out, the loop throws an OperationCanceledException.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            Host.Frame(0f);
            if (Counter == null || Counter.InFlight == 0)
            {
                // The condition is tried only when no counted call is open, and after at least one
                // frame, so a callback that starts another call keeps the loop going.
                if (until == null || until()) return;
            }
            limit.Token.ThrowIfCancellationRequested();
            await Task.Yield();
        }
    }

    public async Task FramesAsync(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Frame();
            await SettleAsync();
        }
    }

    /// <summary>Steps the manual clock frame by frame; backend answers arrive within the frame that asked.</summary>
    public async Task StepAsync(double seconds, float frame = 1f / 30f)
    {
        var remaining = seconds;
        // Repeated subtraction leaves a tiny rounding remainder, and the tolerance keeps that from
        // becoming one more, almost empty frame.
        while (remaining > 1e-9)
        {
            // The last frame is shortened to fit: 0.05 seconds at 1/30 gives a frame of 0.033 and
            // one of 0.017.
            var dt = (float)Math.Min(frame, remaining);
            Host.Frame(dt);
            RoomServer.Update();
            // A turn handed over during this frame is settled before the clock moves on, so its
            // result belongs to the same moment of game time in each run.
            if (Settler.InFlight > 0) await ServedAsync(() => Settler.InFlight == 0);
            remaining -= dt;
            if (Counter != null && Counter.InFlight > 0) await SettleAsync();
        }
    }

    /// <summary>Waits, without moving time, until the backend committed that turn's settlement and the table said so.</summary>
    public Task SettledAsync(int turn) => ServedAsync(() => RoomValue(RoomKeys.ST) is int settled && settled >= turn);

    /// <summary>Waits, without moving time, for the services' own work in the background (a table record read, a settlement) until the condition holds.</summary>
    public async Task ServedAsync(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            // The room server goes first, so what it has to send can be handled by the frame that
            // follows.
            RoomServer.Update();
            Host.Frame(0f);
            limit.Token.ThrowIfCancellationRequested();
            await Task.Yield();
        }
        await SettleAsync();
    }

    /// <summary>Steps until a condition holds, at most <paramref name="seconds"/> of game time.</summary>
    public async Task StepUntilAsync(Func<bool> condition, double seconds, float frame = 1f / 30f)
    {
        // The condition is tested before the first step, so one that already holds costs no game
        // time.
        var t = 0.0;
        while (!condition())
        {
            if (t > seconds) throw new Xunit.Sdk.XunitException("Condition not reached in " + seconds + " s of game time");
            await StepAsync(frame, frame);
            t += frame;
        }
    }

    /// <summary>
    /// Can be read only while a table is loaded and its turn helper exists.
    /// </summary>
    public float Remaining => RpsCore.instance!.turnHelper!.RemainingSecondsInTurn;

    public int Turn => RpsCore.instance!.turnHelper!.Turn;

    /// <summary>
    /// Null means either that the client is in no room or that the key is not set. Tests use it to
    /// see that a value is not yet published.
    /// </summary>
    public object? RoomValue(string key) =>
        Rooms.CurrentRoom?.CustomProperties.TryGetValue(key, out var v) == true ? v : null;

    public async Task<int> BalanceAsync(string currency, IBackend? api = null)
    {
        var inventory = await CallAsync<InventoryResult>((ok, fail) => (api ?? Api).GetInventory(ok, fail));
        // A currency missing from the inventory counts as 0.
        return inventory.VirtualCurrency.GetValueOrDefault(currency);
    }

    /// <summary>
    /// Turns a call with two callbacks into an awaited result. It runs the main thread's queue,
    /// where the answers arrive, but no frames, so the game does not advance meanwhile. An error
    /// answer fails the test with its code and message.
    /// </summary>
    public async Task<T> CallAsync<T>(Action<Action<T>, Action<ApiError>> call)
    {
        T? result = default;
        ApiError? error = null;
        var done = false;
        call(r => { result = r; done = true; }, e => { error = e; done = true; });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!done)
        {
            MainThread.RunPending();
            limit.Token.ThrowIfCancellationRequested();
            if (!done) await Task.Yield();
        }
        if (error != null) throw new Xunit.Sdk.XunitException(error.Code + ": " + error.Message);
        return result!;
    }

    public async ValueTask DisposeAsync()
    {
        // Drops callbacks still waiting, so none of them runs inside the next test's world.
        MainThread.Clear();
        await Backend.DisposeAsync();
    }
}
