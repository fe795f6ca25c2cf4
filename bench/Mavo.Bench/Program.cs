if (args is ["rooms", ..]) return await Mavo.Bench.Rooms.RoomBench.RunAsync(args[1..]);
if (args is ["http", ..]) return await Mavo.Bench.Backend.HttpBench.RunAsync(args[1..]);
if (args is ["engine", ..])
{
    Mavo.Bench.Engine.HeadlessFrameBench.Run();
    return 0;
}
if (args is ["table", ..])
{
    Mavo.Bench.Table.TableFrameBench.Run();
    return 0;
}
Console.WriteLine("Mavo benchmarks: engine, http, rooms, table");
return 0;
