using System.Diagnostics;
using System.Reflection;

namespace Skirmish.Bench.Net;

/// <summary>Starts this bench program again as a child process of a benchmark, talking over its standard input and output.</summary>
internal static class BenchChild
{
    public static Process Start(params string[] args) => StartMode("net", args);

    /// <summary>The same, with every thread of the child on <paramref name="cores"/> (null: anywhere).</summary>
    public static Process StartPinned(IReadOnlyList<int>? cores, params string[] args) => StartMode("net", cores, args);

    /// <summary>Starts this bench program as a child running benchmark <paramref name="mode"/> with <paramref name="args"/>.</summary>
    public static Process StartMode(string mode, params string[] args) => StartMode(mode, null, args);

    private static Process StartMode(string mode, IReadOnlyList<int>? cores, string[] args)
    {
        var exe = Environment.ProcessPath!;
        // taskset execs the program, so the child's pid (and CPU time) is the program's own.
        var psi = new ProcessStartInfo(cores is null ? exe : "taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (cores is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(CorePlan.List(cores));
            psi.ArgumentList.Add(exe);
        }
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        psi.ArgumentList.Add(mode);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>The next line starting with <paramref name="tag"/>, without the tag; throws when the child ends first.</summary>
    public static string Expect(Process child, string tag)
    {
        while (child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(tag + " ", StringComparison.Ordinal)) return line[(tag.Length + 1)..];
        throw new InvalidOperationException($"bench child ended before printing {tag}");
    }
}
