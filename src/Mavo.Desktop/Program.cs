Console.WriteLine("Mavo");
