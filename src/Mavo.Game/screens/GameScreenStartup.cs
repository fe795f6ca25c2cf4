using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;

namespace Mavo.Game.Screens;

/// <summary>
/// Puts the game in front of a server: the settings in use, the backend and room-service clients
/// for its address, the screens in build order, and the "Game" screen, where every run starts.
/// </summary>
public static class GameScreenStartup
{
    public static void Start(ClientSettings settings)
    {
        if (!Uri.TryCreate(settings.ServerUrl, UriKind.Absolute, out var server))
            throw new ArgumentException("The game needs the server's address (http or https).", nameof(settings));
        ClientSettings.Current = settings;
        GameServices.Backend = new HttpBackend(server);
        GameServices.Rooms = new WebSocketRoomClient(EngineLoop.Clock) { ScreenLoader = global::Mavo.Engine.Screens.Load };
        GameServices.Push = new WebSocketPushClient(server) { Project = settings.PushProject };
        GameServices.Phone = new PhoneVerificationClient(PhoneVerificationClient.OverHttp(server), () => GameServices.Push.Token, settings.PhoneVerificationProject);
        GameServices.WebForm = new HttpWebFormClient();
        var providers = new ProviderHttp(server);
        GameServices.Social = new SocialSignInClient(providers, settings.FacebookAppId, ProviderDialogLayer.Show);
        GameServices.GameServicesSignIn = new GameServicesSignInClient(providers, settings.GoogleClientId, ProviderDialogLayer.Show);
        GameScreen.Register();
        TableScreen.Register();
        ClubScreen.Register();
        LeagueScreen.Register();
        global::Mavo.Engine.Screens.Load(GameScreen.Name);
        NotificationTrayLayer.Build();
    }
}
