Console.WriteLine("Mavo benchmarks");
