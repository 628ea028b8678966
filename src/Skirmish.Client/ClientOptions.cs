using System.Globalization;

namespace Skirmish.Client;

/// <summary>The command line: <c>[--scene NAME] [--smoke FILE.png [--frames N]] [--bench-render [--seconds S]] [--width W --height H]</c>.</summary>
internal sealed record ClientOptions
{
    public string? Scene { get; init; }
    public string? SmokeFile { get; init; }
    public int Frames { get; init; } = 90;
    public bool BenchRender { get; init; }
    public float BenchSeconds { get; init; } = 5f;
    public int? Width { get; init; }
    public int? Height { get; init; }

    public static ClientOptions Parse(string[] args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Int(string v, int min, int max) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? n : throw new ArgumentException($"'{v}' is not a number from {min} to {max}.");
            o = args[i] switch
            {
                "--scene" => o with { Scene = Next() },
                "--smoke" => o with { SmokeFile = Next() },
                "--frames" => o with { Frames = Int(Next(), 1, 100_000) },
                "--bench-render" => o with { BenchRender = true },
                "--seconds" => o with { BenchSeconds = Int(Next(), 1, 600) },
                "--width" => o with { Width = Int(Next(), 320, 7680) },
                "--height" => o with { Height = Int(Next(), 240, 4320) },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }
}
