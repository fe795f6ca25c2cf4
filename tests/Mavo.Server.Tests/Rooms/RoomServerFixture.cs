/*
 * Hosts the room service for the tests and supplies both kinds of peer: full clients and bare
 * sockets. StartAsync is the way in; it starts the host that the address, tokens and room counts
 * are then read from. Clients post their events to the caller's PostQueue, so nothing reaches a
 * test until it pumps that queue. RawRoomSocket skips the client logic and sends any text, and its
 * reads give up after 20 seconds.
 */
using System.Net.WebSockets;
using System.Text;
using Mavo.Backend.Auth;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Server.Rooms;
using Mavo.Testing.Rooms;

namespace Mavo.Server.Tests.Rooms;

/// <summary>The room service alone on a loopback port, with a signing key of the test's own.</summary>
internal sealed class RoomServerFixture : IAsyncDisposable
{
    /// <summary>
    /// One random key per test run, shared by all fixtures, so tokens issued before RestartAsync
    /// remain valid after it.
    /// </summary>
    public static readonly string TokenKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Set by StartOnAsync before StartAsync hands the fixture out; the private constructor keeps
    /// others from getting one without a host.
    /// </summary>
    private RoomServiceHost _host = null!;

    private RoomServerFixture() { }

    public string Url => _host.Url;

    public RoomServer Rooms => _host.Rooms;

    public RoomServiceTokens Tokens => _host.Tokens;

    public RoomClientSettings Settings => new(Url, "mavo", "1");

    public static async Task<RoomServerFixture> StartAsync(Dictionary<string, string?>? settings = null)
    {
        var fixture = new RoomServerFixture();
        // Port 0 lets the system pick a free port, so servers of different tests don't collide.
        await fixture.StartOnAsync(settings, 0);
        return fixture;
    }

    /// <summary>Stops the server and starts a new one on the same port: the rooms are gone, clients must reconnect.</summary>
    public async Task RestartAsync()
    {
        // The port must be read before the host is disposed and replaced. Settings given to
        // StartAsync are not carried over: the new server runs on defaults.
        var port = new Uri(Url).Port;
        await _host.DisposeAsync();
        await StartOnAsync(null, port);
    }

    private async Task StartOnAsync(Dictionary<string, string?>? settings, int port)
    {
        // Copies the caller's settings, so their dictionary is left unchanged, and sets the key
        // last, so it wins over any entry of the same name.
        var all = new Dictionary<string, string?>(settings ?? []) { [RoomHosting.TokenKeySetting] = TokenKey };
        _host = await RoomServiceHost.StartAsync(all, port);
    }

    public WebSocketRoomClient Client(PostQueue main, string userId, string? token = null)
    {
        var client = new WebSocketRoomClient(new Mavo.Engine.SystemClock(), main.Post) { NickName = "n-" + userId };
        client.SetAuthentication(userId, token ?? Tokens.Issue(userId, "mavo"));
        return client;
    }

    public async Task<WebSocketRoomClient> SeatedAsync(PostQueue main, string userId, string room = "Mars")
    {
        var client = Client(main, userId);
        client.ConnectUsingSettings(Settings);
        // The join may only be sent once the client is ready, hence one wait for sign-in and
        // another for the room.
        await main.RunUntilAsync(() => client.IsConnectedAndReady);
        client.JoinOrCreateRoom(room, new RoomOptions { PublishUserId = true }, LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => client.InRoom);
        return client;
    }

    public async Task<RawRoomSocket> RawAsync() => await RawRoomSocket.ConnectAsync(WebSocketRoomClient.EndpointFor(Url));

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}

/// <summary>A bare WebSocket speaking the room protocol by hand, for bad input.</summary>
internal sealed class RawRoomSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawRoomSocket> ConnectAsync(Uri endpoint)
    {
        var raw = new RawRoomSocket();
        await raw._socket.ConnectAsync(endpoint, CancellationToken.None);
        return raw;
    }

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public Task SendAsync(ClientMessage message) => SendTextAsync(Encoding.UTF8.GetString(RoomWire.Encode(message)));

    /// <summary>
    /// Each call sends one complete WebSocket message, whether the text holds one protocol message,
    /// many or a broken one.
    /// </summary>
    public Task SendTextAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The messages of the next frame; none when the server closed instead.</summary>
    public async Task<List<ServerMessage>> NextFrameAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[1 << 16];
        using var frame = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            // A message larger than the 64 KiB buffer arrives in pieces, which are gathered until
            // EndOfMessage and decoded as a whole.
            result = await _socket.ReceiveAsync(buffer, limit.Token);
            if (result.MessageType == WebSocketMessageType.Close) return [];
            frame.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return RoomWire.DecodeServerFrame(frame.ToArray());
    }

    /// <summary>Reads messages until the server closes; returns them all.</summary>
    public async Task<List<ServerMessage>> ReadUntilClosedAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var messages = new List<ServerMessage>();
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                using var frame = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer, limit.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return messages;
                    frame.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                messages.AddRange(RoomWire.DecodeServerFrame(frame.ToArray()));
            }
        }
        catch (WebSocketException)
        {
            // A connection cut without a close frame also counts as closed: the messages read so
            // far are returned, but CloseStatus may then be null.
            return messages;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Abort drops the connection without a closing handshake, so disposal can't wait on a
        // server that is stopped or slow.
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }
}
