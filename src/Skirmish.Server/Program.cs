Console.WriteLine("Skirmish dedicated server: not built yet.");
return 0;
