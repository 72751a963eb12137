Console.WriteLine("Flaglings");
