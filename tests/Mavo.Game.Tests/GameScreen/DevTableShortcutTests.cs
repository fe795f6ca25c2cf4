/*
 * Loads the Game screen with DevTableShortcut armed for one table, so an account is made and
 * seated without a click. Being seated is recognised by the marker object that GameScreenSession
 * registers as the Table screen.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class DevTableShortcutTests
{
    [Fact]
    public async Task A_development_run_makes_its_account_once_and_sits_at_the_named_table()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Arm has to follow StartAsync, because building the session disarms the shortcut in
        // ResetStatics, and has to precede Load.
        DevTableShortcut.Arm(PublicTables.IndexOf("Earth"));

        game.Load();
        await game.Until(() => GameObject.Find(GameScreenSession.TableMarker) != null, "the table screen");

        Assert.Equal("Earth", game.Client.CurrentRoom!.Name);
        Assert.Equal(10, Mavo.Game.Table.GameHandler.mavo);
        // The account is saved like any e-mail log-in, so the next start signs in without a new one.
        Assert.EndsWith("@mavo.local", Prefs.GetString(PrefKeys.Email));
        Assert.NotEqual("", Prefs.GetString(PrefKeys.Pass));
        Assert.True(Prefs.HasKey(PrefKeys.ID));
    }

    [Fact]
    public async Task Once_seated_the_shortcut_stays_quiet_when_the_lobby_comes_back()
    {
        await using var game = await GameScreenSession.StartAsync();
        DevTableShortcut.Arm(PublicTables.IndexOf("Venus"));
        game.Load();
        await game.Until(() => GameObject.Find(GameScreenSession.TableMarker) != null, "the table screen");
        game.Client.LeaveRoom();

        // The lobby is loaded again without arming, and Settle lets outstanding answers finish
        // before the shortcut's absence is checked.
        game.Load();
        await game.Settle();

        Assert.Null(GameObject.Find(nameof(DevTableShortcut)));
    }
}
