if (args is ["http", ..]) return await Mavo.Bench.Backend.HttpBench.RunAsync(args[1..]);
Console.WriteLine("Mavo benchmarks");
return 0;
