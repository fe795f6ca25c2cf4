/*
 * Measures how long one frame of the table screen takes with a full room and no window. Run sets
 * up the static game state, connects 20 clients to one in-process host, fills the table and then
 * times frames in two cases: nothing new arriving, and a room change before each frame. Clients
 * and game advance only as frames are stepped, so each connect or join is followed by Pump, which
 * steps frames until the result is there.
 */
using System.Diagnostics;
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Tables;

namespace Mavo.Bench.Table;

/// <summary>
/// One headless frame of the "Table" screen (update and layout, no drawing) with 20 players and 6
/// bots at the table, every player holding picks, the turn running.
/// </summary>
public static class TableFrameBench
{
    public static void Run()
    {
        var host = new HeadlessHost();
        EngineLoop.RethrowExceptions = false;
        // The room service runs on the same clock as the frames, so both follow the same time.
        var rooms = new InlineRoomHost(new BenchRoomClock(host.Clock), new RoomServiceSettings());
        GameServices.Backend = SilentBackend.Create();

        var others = new List<BenchRoomClient>();
        // These 19 clients and "me" fill the room's limit of 20 players.
        for (var i = 0; i < 19; i++) others.Add(Connect(rooms, host, "p" + i.ToString(CultureInfo.InvariantCulture)));
        var game = Connect(rooms, host, "me");
        GameServices.Rooms = game;
        game.ScreenLoader = global::Mavo.Engine.Screens.Load;

        GameHandler.mavo = 5;
        RpsCore.turnTime = 600f;
        LauncherManager.club = false;
        LauncherManager.totalBots = 6;
        TableScreen.Register();
        var options = new RoomOptions { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };
        game.JoinOrCreateRoom("Venus", options, LobbyId.DefaultLobby);
        // The measured client joins first and has its screen loaded before the others come in, so
        // the screen handles their arrival as it would in a game.
        Pump(host, () => game.InRoom);
        game.LoadScreen(TableScreen.Name);
        foreach (var other in others) other.JoinOrCreateRoom("Venus", options, LobbyId.DefaultLobby);
        Pump(host, () => others.All(o => o.InRoom));

        // Every other player holds one pick, as their clients publish them.
        for (var i = 0; i < others.Count; i++)
        {
            // Gives each of the 19 players a different number, from 36 down to 18.
            var n = 36 - i;
            others[i].SetPlayerProperties(new Dictionary<string, object?> { [PlayerKeys.PN(0)] = n });
            others[i].SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(n)] = 1 });
        }
        // Lets the joins and picks work through before objects are counted and times are taken.
        host.StepFrames(600);
        var objects = Hierarchy.AllObjects().Count();

        var players = game.CurrentRoom!.PlayerCount;
        Report("table frame", Measure(host, _ => { }), players, objects);
        // Every frame another player's update arrives, so the board is rebuilt each frame.
        Report("table frame with a board rebuild", Measure(host, i =>
            others[i % others.Count].SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.P] = i / 100f })), players, objects);
    }

    /// <summary>
    /// Times 5,000 frames and returns them in ascending order, as Report needs them. The action
    /// before each frame runs outside the timed part, so the cost of sending the change is left out
    /// of the result.
    /// </summary>
    private static double[] Measure(HeadlessHost host, Action<int> beforeFrame)
    {
        const int frames = 5000;
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            beforeFrame(i);
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>
    /// Expects sorted times, since it reads the percentiles by position: of 5,000 frames, index
    /// 2500 is the median and index 4950 the p99.
    /// </summary>
    private static void Report(string what, double[] times, int players, int objects) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{what}, {players} players + {LauncherManager.totalBots} bots, {objects} objects: median {times[times.Length / 2]:0.000} ms, p99 {times[times.Length * 99 / 100]:0.000} ms over {times.Length} frames"));

    /// <summary>
    /// User and nickname are set before connecting, because the connect request carries them.
    /// Returns only when the client is ready to join a room.
    /// </summary>
    private static BenchRoomClient Connect(InlineRoomHost rooms, HeadlessHost host, string user)
    {
        var client = new BenchRoomClient(rooms, host.Clock);
        client.SetAuthentication(user, "bench");
        client.NickName = user;
        client.ConnectUsingSettings(new RoomClientSettings("in-process", "mavo", "1"));
        Pump(host, () => client.IsConnectedAndReady);
        return client;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. After 1,000
    /// frames without success it throws, which stops the run instead of letting it measure a
    /// half-filled table.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done)
    {
        for (var i = 0; i < 1000 && !done(); i++) host.Frame();
        if (!done()) throw new InvalidOperationException("The in-process room did not answer.");
    }
}
