Console.WriteLine("Skirmish client: not built yet.");
return 0;
