Console.WriteLine("Velmora Racing: the window is not built yet.");
