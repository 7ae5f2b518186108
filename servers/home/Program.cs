Console.Error.WriteLine("Bivu home server: not built yet.");
return 1;
