using Mavo.Game.Platform;

namespace Mavo.Game.Core;

/// <summary>The outside services the controllers talk to; the host (desktop or a test) sets them once.</summary>
public static class GameServices
{
    private static IBackend? _backend;
    private static IRoomClient? _rooms;
    private static IAdvertising? _adverts;
    private static IPushMessaging? _push;
    private static IPhoneVerification? _phone;

    /// <summary>The sign-in providers, when the deployment has them (their buttons hide otherwise).</summary>
    public static ISocialSignIn? Social { get; set; }

    public static IGameServicesSignIn? GameServicesSignIn { get; set; }

    private static IWebFormClient? _webForm;

    public static IWebFormClient WebForm
    {
        get => _webForm ?? throw new InvalidOperationException("No web form client is set.");
        set => _webForm = value;
    }

    public static bool HasWebForm => _webForm != null;

    public static IBackend Backend
    {
        get => _backend ?? throw new InvalidOperationException("No backend client is set.");
        set => _backend = value;
    }

    public static IRoomClient Rooms
    {
        get => _rooms ?? throw new InvalidOperationException("No room client is set.");
        set => _rooms = value;
    }

    /// <summary>The advertising service; the game's house adverts unless the host sets another.</summary>
    public static IAdvertising Adverts
    {
        get => _adverts ??= new HouseAdvertising(ClientSettings.Current.HouseAdvertsFailToLoad, ClientSettings.Current.HouseVideoSeconds);
        set => _adverts = value;
    }

    public static IPushMessaging Push
    {
        get => _push ?? throw new InvalidOperationException("No push messaging client is set.");
        set => _push = value;
    }

    public static bool HasBackend => _backend != null;

    public static bool HasPush => _push != null;

    public static IPhoneVerification Phone
    {
        get => _phone ?? throw new InvalidOperationException("No phone verification client is set.");
        set => _phone = value;
    }

    public static bool HasPhone => _phone != null;

    public static bool HasRooms => _rooms != null;
}
