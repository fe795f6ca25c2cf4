// One entry point for every benchmark: `dotnet run -c Release --project bench/Mavo.Bench -- <name> [options]`.
const string Names = "engine, window, table, rooms, store, settle, http, flood";
// Without arguments this is null and falls through to the default case.
switch (args.FirstOrDefault())
{
    case "engine":
        Mavo.Bench.Engine.HeadlessFrameBench.Run();
        return 0;
    case "window":
        // Drops the benchmark's name and passes on only its options; the match guarantees that
        // args has a first element.
        return Mavo.Bench.Window.WindowBenchmark.Run(args[1..]);
    case "table":
        Mavo.Bench.Table.TableFrameBench.Run();
        return 0;
    case "rooms":
        return await Mavo.Bench.Rooms.RoomBench.RunAsync(args[1..]);
    case "store":
        await Mavo.Bench.Backend.StoreBench.RunAsync(args[1..]);
        return 0;
    case "settle":
        await Mavo.Bench.Backend.SettlementBench.RunAsync(args[1..]);
        return 0;
    case "http":
        return await Mavo.Bench.Backend.HttpBench.RunAsync(args[1..]);
    case "flood":
        return await Mavo.Bench.Backend.FloodBench.RunAsync(args[1..]);
    default:
        Console.WriteLine("Mavo benchmarks: " + Names);
        // Asking for the list with no name is a success; an unknown name prints the same list but
        // exits with 2.
        return args.Length == 0 ? 0 : 2;
}
