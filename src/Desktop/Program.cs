Console.WriteLine("Squish");
