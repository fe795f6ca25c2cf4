Console.WriteLine("mavo-admin");
