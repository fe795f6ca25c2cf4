using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Lobby;

/// <summary>
/// Development shortcut behind the desktop's `--table NAME`: signs this profile in with its development
/// account (<see cref="DevAccount"/>) and sits at the named public table as soon as the lobby is
/// ready, without a click.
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
        DevAccount.Register(Disarm);
    }
}
