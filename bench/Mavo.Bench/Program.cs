if (args.FirstOrDefault() == "engine") Mavo.Bench.Engine.HeadlessFrameBench.Run();
else Console.WriteLine("Mavo benchmarks: engine");
