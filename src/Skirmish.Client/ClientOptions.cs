using System.Globalization;

namespace Skirmish.Client;

/// <summary>The command line; see <see cref="Usage"/>.</summary>
public sealed record ClientOptions
{
    public const string Usage =
        "Usage: Skirmish.Client [--host ADDRESS] [--port N] [--app-id ID] [--config-dir DIR] [--referee on|off] [--version]\n" +
        "                       [--scene NAME] [--width W --height H] [--quality Low|Medium|High] [--free-camera]";

    /// <summary>Print the version and the commit, then exit.</summary>
    public bool ShowVersion { get; init; }

    public string? Scene { get; init; }

    /// <summary>A quality level (its index, from "--quality NAME") for this run only; the stored choice is left alone.</summary>
    public int? Quality { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Server address, port and application id; unset ones come from the stored settings.</summary>
    public string? Host { get; init; }
    public int? Port { get; init; }
    public string? AppId { get; init; }

    /// <summary>Whether the server this game hosts for itself seats a referee in each room (null: the server's default).</summary>
    public bool? Referee { get; init; }

    /// <summary>Folder of the settings file instead of the user's configuration folder.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Start in the free camera over the menu's map.</summary>
    public bool FreeCamera { get; init; }

    private static int? Level(string name) =>
        Array.FindIndex(Skirmish.Engine.Rendering.QualitySettings.names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) is var i and >= 0 ? i : null;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or an error that says so.</summary>
    public static int Int(string v, int min, int max) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
        ? n : throw new ArgumentException($"'{v}' is not a number from {min} to {max}.");

    /// <param name="args">The command line.</param>
    /// <param name="more">
    /// The options of a program built on the client: given an option and a reader of its value,
    /// it says whether it took the option (and throws <see cref="ArgumentException"/> on a bad value).
    /// </param>
    public static ClientOptions Parse(string[] args, Func<string, Func<string>, bool>? more = null)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            o = args[i] switch
            {
                "--scene" => o with { Scene = Next() },
                "--width" => o with { Width = Int(Next(), 320, 7680) },
                "--height" => o with { Height = Int(Next(), 240, 4320) },
                "--quality" => o with { Quality = Level(Next())
                    ?? throw new ArgumentException($"--quality is one of {string.Join(", ", Skirmish.Engine.Rendering.QualitySettings.names)}.") },
                "--host" => o with { Host = Next() },
                "--port" => o with { Port = Int(Next(), 1, 65535) },
                "--app-id" => o with { AppId = Next() },
                "--config-dir" => o with { ConfigDir = Next() },
                "--referee" => o with { Referee = Next() switch { "on" => true, "off" => false, _ => throw new ArgumentException("--referee is 'on' or 'off'.") } },
                "--free-camera" => o with { FreeCamera = true },
                "--help" or "-h" => throw new ArgumentException("help"),
                "--version" => o with { ShowVersion = true },
                var other when more?.Invoke(other, Next) == true => o,
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }

    /// <summary>
    /// Parses the command line and runs <paramref name="run"/> with it; a bad line prints its error
    /// and <paramref name="usage"/> (exit 64), "--help" prints the usage (exit 0).
    /// </summary>
    public static int RunWith(string[] args, string usage, Func<ClientOptions, int> run, Func<string, Func<string>, bool>? more = null)
    {
        ClientOptions options;
        try { options = Parse(args, more); }
        catch (ArgumentException e)
        {
            bool help = e.Message == "help";
            if (!help) Console.Error.WriteLine($"Skirmish: {e.Message}");
            (help ? Console.Out : Console.Error).WriteLine(usage);
            return help ? 0 : 64;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Skirmish {Skirmish.Net.Hosting.BuildInfo.Describe()}");
            return 0;
        }
        return run(options);
    }
}
