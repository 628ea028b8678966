using System.Globalization;
using Skirmish.Engine.Rendering;

namespace Skirmish.Bench.Window;

/// <summary>The command line of the benchmarks that draw in a window; see <see cref="Usage"/>.</summary>
public sealed record WindowBenchOptions
{
    public const string Usage =
        "Usage: Skirmish.Bench.Window render [--seconds S]\n" +
        "       Skirmish.Bench.Window match [--seconds S] [--quality Low|Medium|High] [--breakdown] [--hide map,soldiers,props,other,hud,sky] [--shot FILE.png]";

    /// <summary>"render" (meshes and lights) or "match" (a match in City_Night with its HUD).</summary>
    public string Mode { get; init; } = "render";
    public float Seconds { get; init; } = 5f;

    /// <summary>A quality level (its index) to measure alone; null measures every level.</summary>
    public int? Quality { get; init; }

    /// <summary>The match benchmark waits for GL after the scene and the HUD to split the frame's cost (slower overall).</summary>
    public bool Breakdown { get; init; }

    /// <summary>The match benchmark leaves these parts of the frame undrawn, to show what each costs.</summary>
    public IReadOnlySet<string> Hide { get; init; } = new HashSet<string>();

    /// <summary>The match benchmark saves its last view at each level beside this path (FILE-Level.png).</summary>
    public string? ShotFile { get; init; }

    private static readonly string[] HideParts = ["map", "soldiers", "props", "other", "hud", "sky"];

    public static WindowBenchOptions Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("render" or "match")) throw new ArgumentException("the first word is 'render' or 'match'.");
        var o = new WindowBenchOptions { Mode = args[0] };
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            o = args[i] switch
            {
                "--seconds" => o with { Seconds = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= 600
                    ? s : throw new ArgumentException("--seconds is a number from 1 to 600.") },
                "--quality" => o with { Quality = Level(Next()) },
                "--breakdown" => o with { Breakdown = true },
                "--hide" => o with { Hide = HideList(Next()) },
                "--shot" => o with { ShotFile = Next() },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }

    private static int Level(string name) =>
        Array.FindIndex(QualitySettings.names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) is var i and >= 0
            ? i : throw new ArgumentException($"--quality is one of {string.Join(", ", QualitySettings.names)}.");

    private static HashSet<string> HideList(string v)
    {
        var parts = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var p in parts)
            if (!HideParts.Contains(p, StringComparer.OrdinalIgnoreCase)) throw new ArgumentException($"--hide takes {string.Join(", ", HideParts)}, not '{p}'.");
        return parts;
    }
}
