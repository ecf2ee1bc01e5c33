Console.WriteLine("Player");
