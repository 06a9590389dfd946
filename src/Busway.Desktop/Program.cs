Console.WriteLine("Busway");
