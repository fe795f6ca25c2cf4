if (args is ["rooms", ..]) return await Mavo.Bench.Rooms.RoomBench.RunAsync(args[1..]);
if (args.FirstOrDefault() == "engine") Mavo.Bench.Engine.HeadlessFrameBench.Run();
else Console.WriteLine("Mavo benchmarks: engine");
return 0;
