using System.Reflection;

namespace Skirmish.Net.Hosting;

/// <summary>
/// The version every program of this build shows, and the commit it was built from. Both come from
/// the build's informational version ("0.1.0+&lt;commit&gt;"), so the menu, <c>--version</c> and the
/// version clients match each other by cannot disagree.
/// </summary>
public static class BuildInfo
{
    private static readonly (string Version, string Commit) parts =
        Split(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release version, without the commit ("0.1.0").</summary>
    public static string Version => parts.Version;

    /// <summary>The short commit id, or "unknown" when the build had no git history.</summary>
    public static string Commit => parts.Commit;

    /// <summary>"0.1.0 (commit 1a2b3c4)": what the menu and <c>--version</c> print.</summary>
    public static string Describe() => $"{Version} (commit {Commit})";

    internal static (string Version, string Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", "unknown");
        int plus = informational.IndexOf('+');
        string version = plus < 0 ? informational : informational[..plus];
        string commit = plus < 0 ? "" : informational[(plus + 1)..];
        // Other metadata may follow the commit ("abc.dirty"); the id is the hex run at its start.
        int hex = 0;
        while (hex < commit.Length && Uri.IsHexDigit(commit[hex])) hex++;
        commit = hex == 0 ? "unknown" : commit[..Math.Min(hex, 7)];
        return (version.Length == 0 ? "0.0.0" : version, commit);
    }
}
