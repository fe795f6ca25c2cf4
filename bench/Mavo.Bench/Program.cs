if (args is ["rooms", ..]) return await Mavo.Bench.Rooms.RoomBench.RunAsync(args[1..]);
Console.WriteLine("Mavo benchmarks");
return 0;
