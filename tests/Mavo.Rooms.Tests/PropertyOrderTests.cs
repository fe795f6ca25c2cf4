/*
 * Checks that a room delivers property changes to its members in one common order. The first test
 * joins two to seven players, lets random writers make 200 room or player updates, then compares
 * the members' flattened change lists and replays the room changes against the stored properties.
 * The second test fixes the order between one writer's player update and its later room update.
 * The seed drives the random choices, so a failing case can be repeated.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class PropertyOrderTests
{
    /// <summary>
    /// None of these keys is master-only, so whichever player is drawn may write them; a refused
    /// write would leave the count below 200.
    /// </summary>
    private static readonly string[] Keys = ["R1", "R2", "P", "LW", "R7"];

    /// <summary>Several writers interleaved at random: every member sees one and the same sequence of changes.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Members_see_interleaved_updates_in_one_order(int seed)
    {
        var random = new Random(seed);
        var world = new RoomWorld();
        var players = Enumerable.Range(0, 2 + random.Next(6)).Select(i => world.Connect("u" + i)).ToList();
        foreach (var p in players) p.Join("Mars");
        var sent = players.ToDictionary(p => p.Actor, _ => new List<string>());

        for (var step = 0; step < 200; step++)
        {
            var writer = players[random.Next(players.Count)];
            var key = Keys[random.Next(Keys.Length)];
            // Null asks for a removal, and that step must still produce a change message even when
            // the key was not set.
            object? value = random.Next(4) switch { 0 => null, 1 => random.Next(100), 2 => random.NextSingle(), _ => "s" + random.Next(9) };
            if (random.Next(2) == 0) writer.SetRoom(key, value);
            else writer.SetPlayer("PN" + random.Next(4), value);
            sent[writer.Actor].Add($"{step}");
        }

        var sequences = players.Select(Changes).ToList();
        foreach (var sequence in sequences) Assert.Equal(sequences[0], sequence);
        Assert.Equal(200, sequences[0].Count);

        // The room's final state is what replaying the common sequence gives.
        var replayed = new Dictionary<string, object>();
        foreach (var change in players[0].All<RoomPropertiesChanged>())
            foreach (var (key, value) in change.Changed)
                if (value is null) replayed.Remove(key); else replayed[key] = value;
        var room = Assert.Single(world.Rooms());
        // Sorted by key because the two collections need not enumerate in the same order.
        Assert.Equal(replayed.OrderBy(p => p.Key), room.Properties.OrderBy(p => p.Key));
    }

    [Fact]
    public void One_writers_player_update_reaches_others_before_its_room_update()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Venus");
        b.Join("Venus");
        // Drops the messages from joining, since Assert.Collection below demands exactly two
        // entries.
        b.Received.Clear();

        a.SetPlayer("PN0", 7);
        a.SetRoom("R7", 1);

        Assert.Collection(b.Received,
            m => Assert.Equal(7, Assert.IsType<PlayerPropertiesChanged>(m).Changed.Single().Value),
            m => Assert.Equal("R7", Assert.IsType<RoomPropertiesChanged>(m).Changed.Single().Key));
    }

    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        for (var seed = 1; seed <= 40; seed++) data.Add(seed);
        return data;
    }

    /// <summary>
    /// Other message types become null and OfType drops them, so join traffic, which differs
    /// between members, stays out of the comparison.
    /// </summary>
    private static List<string> Changes(TestSession session) => session.Received
        .Select(m => m switch
        {
            RoomPropertiesChanged r => $"room {r.Sender} {Describe(r.Changed)}",
            PlayerPropertiesChanged p => $"player {p.Actor} {Describe(p.Changed)}",
            _ => null,
        })
        .OfType<string>()
        .ToList();

    /// <summary>
    /// The type name keeps look-alike values apart: int 5 gives "R1=Int32:5", float 5 gives
    /// "R1=Single:5" and a removal gives "R1=:".
    /// </summary>
    private static string Describe(PropertyTable table) => string.Join(",", table.Select(p => $"{p.Key}={p.Value?.GetType().Name}:{p.Value}"));
}
