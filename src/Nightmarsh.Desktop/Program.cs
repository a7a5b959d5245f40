Console.WriteLine("Nightmarsh");
