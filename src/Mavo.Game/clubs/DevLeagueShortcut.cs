using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Screens;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Clubs;

/// <summary>
/// Development shortcut behind the desktop's `--league N`: signs this profile in with its development
/// account, enters the first club the main menu lists, presses that club's league widget and sits at
/// league table N (none when N is -1), each step once its screen is ready, as a player's presses would. The account must
/// already be a member of a club of a league (an operator's doing).
/// </summary>
public sealed class DevLeagueShortcut : Behaviour
{
    private static bool _armed;

    private bool _pressed;

    private static int _table;

    public static void Arm(int tableIndex)
    {
        _armed = true;
        _table = tableIndex;
        EngineScreens.Loaded -= OnScreenLoaded;
        EngineScreens.Loaded += OnScreenLoaded;
    }

    public static void Disarm() => _armed = false;

    private static void OnScreenLoaded(string name)
    {
        if (_armed && name is GameScreen.Name or ClubScreen.Name or LeagueScreen.Name)
            new GameObject(nameof(DevLeagueShortcut)).AddComponent<DevLeagueShortcut>();
    }

    protected override void Update()
    {
        if (!_armed || _pressed) return;
        switch (EngineScreens.activeName)
        {
            case GameScreen.Name when !Prefs.HasKey(PrefKeys.ID):
                _pressed = true;
                DevAccount.Register(Disarm);
                break;
            case GameScreen.Name when FirstClubButton() is { } club && GameServices.Rooms.InLobby:
                _pressed = true;
                club.onClick.Invoke();
                break;
            case ClubScreen.Name when CheckLeague.leagueId.Length > 0 && GameObject.Find(ClubScreen.Name + "/Controllers")?.GetComponent<CheckLeague>() is { } widget:
                _pressed = true;
                widget.JoinLeague();
                break;
            case LeagueScreen.Name when LeagueManager.instance is { } league && !league.LeagueSplash.activeSelf && ClubManager.cmavo > 0:
                _pressed = true;
                Disarm();
                league.JoinTable(_table);
                break;
        }
    }

    private static Button? FirstClubButton()
    {
        var template = GameObject.Find(GameScreen.Name) is { } root ? GameScreenPaths.ClubItem.Find(root) : null;
        return template?.parent?.children.FirstOrDefault(c => c != template && c.activeSelf)?.GetComponent<Button>();
    }
}
