Console.WriteLine("Nightmarsh room service");
