using System.Diagnostics;
using System.Reflection;

namespace Skirmish.Bench.Net;

/// <summary>Starts this bench program again as a child process of a benchmark, talking over its standard input and output.</summary>
internal static class BenchChild
{
    public static Process Start(params string[] args) => StartMode("net", args);

    /// <summary>Starts this bench program as a child running benchmark <paramref name="mode"/> with <paramref name="args"/>.</summary>
    public static Process StartMode(string mode, params string[] args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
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
