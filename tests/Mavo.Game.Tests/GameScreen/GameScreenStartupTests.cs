/*
 * Checks that GameScreenStartup.Start, given a usable server address, stores the settings, puts
 * the network clients into GameServices and opens the Game screen, and that it throws
 * ArgumentException for an unusable address.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.GameScreen;

public class GameScreenStartupTests
{
    [Fact]
    public void Starting_against_a_server_opens_the_Game_screen_with_clients_for_that_address()
    {
        _ = new HeadlessHost();
        GameScreenSession.ResetStatics();

        // No server is started for this address: the test looks at client types and settings and
        // waits for no answer.
        GameScreenStartup.Start(new ClientSettings { ServerUrl = "http://127.0.0.1:5999" });

        Assert.Equal(Game.Screens.GameScreen.Name, EngineScreens.activeName);
        Assert.IsType<HttpBackend>(GameServices.Backend);
        Assert.IsType<WebSocketRoomClient>(GameServices.Rooms);
        Assert.Equal("http://127.0.0.1:5999", ClientSettings.Current.ServerUrl);
        // Screens are loaded by name, so the table screen must be registered before a join can
        // open it.
        Assert.True(EngineScreens.IsRegistered(TableScreen.Name));
        Assert.NotNull(GameObject.Find("Game/Welcome"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    public void Without_a_server_address_the_start_is_refused(string server)
    {
        _ = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => GameScreenStartup.Start(new ClientSettings { ServerUrl = server }));
    }
}
