Console.WriteLine("CupRacer");
