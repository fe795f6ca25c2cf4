namespace Mavo.Server.Rooms;

/// <summary>Registers and maps the room service's WebSocket endpoint.</summary>
public static class RoomHosting
{
    public static WebApplicationBuilder AddMavoRooms(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapMavoRooms(this WebApplication app) => app;
}
