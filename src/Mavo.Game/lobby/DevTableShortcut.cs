using System.Security.Cryptography;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Protocol.Backend;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Lobby;

/// <summary>
/// Development shortcut behind the desktop's `--table NAME`: signs this profile in with a development
/// account of its own (made on first use, its password kept in the secure store like any saved
/// log-in) and sits at the named public table as soon as the lobby is ready, without a click.
/// </summary>
public sealed class DevTableShortcut : Behaviour
{
    private const double GiveUpSeconds = 30;

    private static int _armedTable = -1;

    public int tableIndex;

    private bool _registering;
    private double _startedAt;

    /// <summary>Puts the shortcut on every load of the "Game" screen until the player has sat down once.</summary>
    public static void Arm(int tableIndex)
    {
        _armedTable = tableIndex;
        EngineScreens.Loaded -= OnScreenLoaded;
        EngineScreens.Loaded += OnScreenLoaded;
    }

    private static void OnScreenLoaded(string name)
    {
        if (_armedTable < 0 || name != Mavo.Game.Screens.GameScreen.Name) return;
        new GameObject(nameof(DevTableShortcut)).AddComponent<DevTableShortcut>().tableIndex = _armedTable;
    }

    public static void Disarm() => _armedTable = -1;

    protected override void Start() => _startedAt = Time.time;

    protected override void Update()
    {
        if (_armedTable < 0 || _registering) return;
        if (!Prefs.HasKey(PrefKeys.ID))
        {
            RegisterDevelopmentAccount();
            return;
        }
        var lobby = LauncherManager.instance;
        if (lobby == null || !GameServices.Rooms.InLobby || lobby.isConnecting) return;
        var stake = PublicTables.StakeFor(tableIndex, 0);
        if (TableManager.amount < stake && Time.time - _startedAt < GiveUpSeconds) return;
        Disarm();
        lobby.ConnectToTable(tableIndex);
    }

    private void RegisterDevelopmentAccount()
    {
        _registering = true;
        var tag = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var email = $"dev-{tag}@mavo.local";
        var password = "Dev" + Convert.ToHexString(RandomNumberGenerator.GetBytes(9)).ToLowerInvariant() + "7";
        GameServices.Backend.Register(new RegisterRequest("dev" + tag, "Dev " + tag, email, password), result =>
        {
            Prefs.SetString(PrefKeys.Email, email);
            Prefs.SetString(PrefKeys.Pass, password);
            Prefs.SetString(PrefKeys.ID, result.AccountId);
            // The sign-in controller logs in from the saved e-mail and password when the screen comes back.
            EngineScreens.Reload();
        }, error =>
        {
            Debug.LogError("The development account could not be made: " + error.Message);
            Disarm();
        });
    }
}
