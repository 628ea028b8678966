/*
 * Creates one instance of each concrete IBenchMode in this assembly and runs the one named by the
 * first argument, passing on the remaining arguments. A new mode needs only a parameterless
 * constructor.
 */
using System.Reflection;
using Skirmish.Bench;

var modes = typeof(IBenchMode).Assembly.GetTypes()
    .Where(t => typeof(IBenchMode).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchMode)Activator.CreateInstance(t)!)
    .OrderBy(m => m.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("Skirmish benchmarks. Usage: dotnet run -c Release --project bench/Skirmish.Bench -- <name> [options]");
    foreach (var m in modes)
        Console.WriteLine($"  {m.Name,-10} {m.Description}");
    // Asking for help succeeds; omitting the name returns 1.
    return args.Length == 0 ? 1 : 0;
}

var mode = modes.FirstOrDefault(m => string.Equals(m.Name, args[0], StringComparison.OrdinalIgnoreCase));
if (mode is null)
{
    Console.Error.WriteLine($"Unknown benchmark '{args[0]}'. Run with --help for the list.");
    return 1;
}
return mode.Run(args[1..]);
