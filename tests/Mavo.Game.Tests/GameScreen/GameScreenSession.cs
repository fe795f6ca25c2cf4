using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Testing.Backend;
using Mavo.Testing.Engine;
using Mavo.Testing.Rooms;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.GameScreen;

/// <summary>
/// One player's game against the in-process backend and room service: the "Game" screen loaded
/// headless, driven by clicks and typing, with the manual clock stepped by the test.
/// </summary>
public sealed class GameScreenSession : IAsyncDisposable
{
    public const string TableMarker = "TableScreenLoaded";

    private GameScreenSession(InProcessBackendServer backend)
    {
        Backend = backend;
        Runner = new StepRunner(new HeadlessHost(PrefKeys.Protected));
        MainThread.Clear();
        ResetStatics();
        ClientSettings.Current = new ClientSettings();
        // Most players here chose English; the first-start default is tested on its own.
        Prefs.SetInt(PrefKeys.Lang, 0);
        Rooms = new InProcessRoomServer(Runner.Host.Clock, backend.RoomTokens);
        Client = new InProcessRoomClient(Rooms, Runner.Host.Clock);
        GameServices.Backend = backend.CreateClient();
        GameServices.Rooms = Client;
        Push = new InProcessPushClient(backend.Backend);
        GameServices.Push = Push;
        GameServices.Phone = backend.CreatePhoneVerification(() => Push.Token);
        var faces = new InProcessProviderHandler(backend.Backend);
        var providers = new ProviderHttp(new Uri("http://providers.invalid/"), faces);
        GameServices.WebForm = new HttpWebFormClient(faces);
        GameServices.Social = new SocialSignInClient(providers, "mavo-desktop", ProviderDialogLayer.Show);
        GameServices.GameServicesSignIn = new GameServicesSignInClient(providers, "mavo-desktop", ProviderDialogLayer.Show);
        AccountAuthenticator.numberVerified = false;
        Client.ScreenLoader = EngineScreens.Load;
        Game.Screens.GameScreen.Register();
        EngineScreens.Register("Table", () => new GameObject(TableMarker));
    }

    public InProcessBackendServer Backend { get; }
    public InProcessRoomServer Rooms { get; }
    public InProcessRoomClient Client { get; }
    public InProcessPushClient Push { get; }
    public StepRunner Runner { get; }
    public HeadlessHost Host => Runner.Host;

    /// <param name="serverOnEngineClock">The backend's time moves with the manual clock (rewarded views last in its time).</param>
    public static async Task<GameScreenSession> StartAsync(Action<Mavo.Backend.BackendOptions>? configure = null, bool serverOnEngineClock = false) =>
        new(await InProcessBackendServer.StartAsync(configure: configure, time: serverOnEngineClock ? new EngineClockTime() : null));

    public static void ResetStatics()
    {
        WelcomeManager.start = false;
        DevTableShortcut.Disarm();
        LauncherManager.club = false;
        LauncherManager.totalBots = 2;
        LauncherManager.PlayerTableIndex = 0;
        LauncherManager.instance = null;
        MenuManager.instance = null;
        MenuManager.canEnter = true;
        MenuManager.agentID = null;
        RadioButton.RadioIndex = RadioButton.MemberOption;
        TableManager.amount = 0;
        GameHandler.mavo = 30;
        RpsCore.turnTime = 30;
        GameServices.Adverts = new HouseAdvertising();
        offersScript.ClearMarks();
    }

    public GameScreenSession Load()
    {
        Runner.Load(Game.Screens.GameScreen.Name);
        Runner.Frames();
        return this;
    }

    /// <summary>
    /// Runs frames (the manual clock standing still) until <paramref name="done"/> holds, giving the
    /// in-process backend's storage threads room to answer. Bounded by the backend call's patience
    /// rather than a count of frames, which a busy machine runs through early; never part of an assertion.
    /// </summary>
    public async Task Until(Func<bool> done, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < BackendCall.Patience)
        {
            Frame(0);
            if (done()) return;
            await Task.Delay(2);
        }
        throw new TimeoutException("Still waiting for: " + what + "; the screen shows " + Describe());
    }

    private string Describe()
    {
        var root = GameObject.Find(GameScreenPaths.Root);
        if (root == null) return "no Game screen (" + EngineScreens.activeName + ")";
        IScreenLookup[] texts = [GameScreenPaths.MainLog, GameScreenPaths.SignUpLog, GameScreenPaths.LogInLog, GameScreenPaths.Feedback, GameScreenPaths.Balance];
        return string.Join(" | ", texts.Select(t => t.Path + "='" + (t.Resolve(root) as Text)?.text + "'"));
    }

    /// <summary>Runs every outstanding answer without moving the clock: a few quiet frames in a row with no backend call outstanding.</summary>
    public async Task Settle()
    {
        var quiet = 0;
        for (var attempt = 0; attempt < 3000 && quiet < 5; attempt++)
        {
            Frame(0);
            await Task.Delay(2);
            // A call still on its way to the backend answers later: not quiet yet.
            quiet = Backend.InFlight == 0 && MainThreadIsEmpty() ? quiet + 1 : 0;
        }
    }

    private static bool MainThreadIsEmpty()
    {
        var ran = false;
        MainThread.Post(() => ran = true);
        MainThread.RunPending();
        return ran;
    }

    /// <summary>Moves the manual clock by <paramref name="seconds"/> in frames of 1/60 s.</summary>
    public void Wait(double seconds)
    {
        var remaining = seconds;
        while (remaining > 1e-9)
        {
            var dt = (float)Math.Min(HeadlessHost.DefaultFrameSeconds, remaining);
            Frame(dt);
            remaining -= dt;
        }
    }

    public void Frame(float dt)
    {
        Host.Frame(dt);
        Rooms.Update();
    }

    public T Find<T>(ScreenLookup<T> lookup) where T : class =>
        lookup.Find(GameObject.Find(GameScreenPaths.Root) ?? throw new InvalidOperationException("No Game screen")) 
        ?? throw new InvalidOperationException("Nothing at " + lookup.Path);

    public bool Shown(ScreenLookup<GameObject> lookup) =>
        GameObject.Find(GameScreenPaths.Root)?.FindChild(lookup.Path)?.activeInHierarchy == true;

    public string Path(IScreenLookup lookup) => GameScreenPaths.Root + "/" + lookup.Path;

    public GameScreenSession Click(IScreenLookup lookup)
    {
        Runner.Click(Path(lookup));
        return this;
    }

    public GameScreenSession Click(string pathFromRoot)
    {
        Runner.Click(GameScreenPaths.Root + "/" + pathFromRoot);
        return this;
    }

    public GameScreenSession Type(IScreenLookup field, string text)
    {
        Runner.Type(Path(field), text);
        return this;
    }

    /// <summary>Fills the sign-up form and sends it, as a newcomer would.</summary>
    public async Task SignUpAsync(string user, string email, string password)
    {
        Click("Accounts/Choices/SignUp");
        Type(GameScreenPaths.SignUpUserName, user).Type(GameScreenPaths.SignUpEmail, email).Type(GameScreenPaths.SignUpPassword, password);
        Click("Accounts/SignUp/Submit");
        await Until(() => MenuIsLive, "the menu after sign-up");
        await Settle();
    }

    /// <summary>Presses log-out and waits until the sign-in choices are back (the server ends the session first).</summary>
    public async Task LogOutAsync()
    {
        Click("Menu/Header/LogOut");
        await Until(() => Shown(GameScreenPaths.Choices) && !GameServices.Backend.IsSignedIn, "the log-out");
    }

    public bool MenuIsLive => MenuManager.instance is { enabled: true } menu && menu.MavoText.text.StartsWith("Mavo: ", StringComparison.Ordinal);

    /// <summary>An account made straight on the backend, as if signed up on another day.</summary>
    public async Task<string> RegisterAsync(string user, string email, string password)
    {
        var client = Backend.CreateClient();
        string? id = null;
        ApiError? failure = null;
        client.Register(new RegisterRequest(user, user, email, password), r => id = r.AccountId, e => failure = e);
        await Until(() => id != null || failure != null, "registration");
        return id ?? throw new InvalidOperationException(failure!.Message);
    }

    /// <summary>A fresh client signed in as the player, to read what the backend holds.</summary>
    public async Task<IBackend> SignedInClientAsync(string email, string password)
    {
        var client = Backend.CreateClient();
        var done = false;
        client.LoginWithEmail(new LoginWithEmailRequest(email, password), _ => done = true, e => throw new InvalidOperationException(e.Message));
        await Until(() => done, "a second sign-in");
        return client;
    }

    public async Task<T> Ask<T>(Action<Action<T>, Action<ApiError>> call) where T : class
    {
        T? result = null;
        ApiError? failure = null;
        call(r => result = r, e => failure = e);
        await Until(() => result != null || failure != null, "a backend answer");
        return result ?? throw new InvalidOperationException(failure!.Message);
    }

    /// <summary>The layer over every screen: the notification tray, which opens the push channel.</summary>
    public NotificationTray BuildTray()
    {
        NotificationTrayLayer.Build();
        Runner.Frames();
        return NotificationTray.instance!;
    }

    public async ValueTask DisposeAsync()
    {
        Push.Close();
        MainThread.Clear();
        // Tests here change the deployment settings; the next test, of whatever kind, starts from the defaults.
        ClientSettings.Current = new ClientSettings();
        await Backend.DisposeAsync();
    }
}
