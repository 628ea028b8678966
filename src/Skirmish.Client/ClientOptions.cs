using System.Globalization;

namespace Skirmish.Client;

/// <summary>The command line; see <see cref="Usage"/>.</summary>
internal sealed record ClientOptions
{
    public const string Usage =
        "Usage: Skirmish.Client [--host ADDRESS] [--port N] [--app-id ID] [--config-dir DIR] [--nickname NAME] [--referee on|off]\n" +
        "                       [--scene NAME] [--width W --height H]\n" +
        "                       [--smoke FILE.png [--frames N] [--smoke-role create|join] [--smoke-map NAME] [--smoke-panel spawn|score|respawn|lobby] [--smoke-scope] [--smoke-chat TEXT] [--smoke-expect NAME [--smoke-face]] [--smoke-turn DEG] [--smoke-bonus] [--smoke-vehicle car|heli|heli-top|plane] [--smoke-settings TAB] [--smoke-pause] [--smoke-weapon SLOT] [--smoke-respawn] [--smoke-wall]\n" +
        "                        [--smoke-mode Deathmatch|Zombies] [--smoke-enemy Zombie|Orc|Goblin]]\n" +
        "                       [--free-camera]\n" +
        "                       [--smoke FILE.png --smoke-replay list|play]  (the Replays screen, or the newest replay followed a while)\n" +
        "                       [--bench-render | --bench-match] [--seconds S] [--quality Low|Medium|High] [--breakdown] [--hide map,soldiers,props,other,hud,sky]";

    public string? Scene { get; init; }
    public string? SmokeFile { get; init; }
    public int Frames { get; init; } = 90;
    public bool BenchRender { get; init; }
    public bool BenchMatch { get; init; }
    public float BenchSeconds { get; init; } = 5f;

    /// <summary>The match benchmark waits for GL after the scene and the HUD to split the frame's cost (slower overall).</summary>
    public bool BenchBreakdown { get; init; }

    /// <summary>The match benchmark leaves these parts of the frame undrawn, to show what each costs.</summary>
    public IReadOnlySet<string> BenchHide { get; init; } = new HashSet<string>();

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

    /// <summary>The nickname the smoke flow types into the menu.</summary>
    public string? Nickname { get; init; }

    /// <summary>Smoke flow: "create" makes a room through the menu, "join" joins the first listed one.</summary>
    public string SmokeRole { get; init; } = "create";

    /// <summary>Smoke flow: the map of the room it creates.</summary>
    public string? SmokeMap { get; init; }

    /// <summary>Smoke flow: a HUD panel to open for the screenshot ("spawn", "score" or "respawn").</summary>
    public string? SmokePanel { get; init; }

    /// <summary>The smoke flow drives the car ("car"), or drives it, leaves it and takes a helicopter up ("heli").</summary>
    public string? SmokeVehicle { get; init; }

    /// <summary>Smoke flow: end looking through the sniper rifle's scope instead of firing the rocket.</summary>
    public bool SmokeScope { get; init; }

    /// <summary>Smoke flow: draw this weapon slot and end in mid-fire at the nearest enemy or the barrel (a launcher: at the ground ahead, in its blast).</summary>
    public int? SmokeWeapon { get; init; }

    /// <summary>Smoke flow: a chat line to send once in the match.</summary>
    public string? SmokeChat { get; init; }

    /// <summary>Smoke flow: a player that must be seen in the room, and whose chat line must arrive, before the screenshot.</summary>
    public string? SmokeExpect { get; init; }

    /// <summary>Smoke flow: stand the avatar beside the first bonus for the screenshot.</summary>
    public bool SmokeBonus { get; init; }
    /// <summary>Smoke flow: turn the camera toward the expected player and save the view with and without their soldier.</summary>
    public bool SmokeFace { get; init; }

    /// <summary>Smoke flow: degrees to swing the camera round the soldier before the screenshot (180 shows his front).</summary>
    public int SmokeTurn { get; init; }

    /// <summary>Smoke flow: the game mode of the room it creates, by its name in the menu ("Zombies").</summary>
    public string? SmokeMode { get; init; }

    /// <summary>Smoke flow: back the soldier against the nearest wall for the screenshot.</summary>
    public bool SmokeWall { get; init; }

    /// <summary>Smoke flow: an enemy kind to stand before the camera for a close look.</summary>
    public string? SmokeEnemy { get; init; }

    private static int? Level(string name) =>
        Array.FindIndex(Skirmish.Engine.Rendering.QualitySettings.names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) is var i and >= 0 ? i : null;

    /// <summary>Start in the free camera over the menu's map.</summary>
    public bool FreeCamera { get; init; }

    /// <summary>Smoke flow: the Replays screen ("list"), or the newest replay played and followed ("play"), from the main menu.</summary>
    public string? SmokeReplay { get; init; }

    /// <summary>Smoke flow: open the settings screen at this tab (0 to 3) for the screenshot, from the main menu.</summary>
    public int? SmokeSettings { get; init; }

    /// <summary>Smoke flow: open the pause menu in the match for the screenshot.</summary>
    public bool SmokePause { get; init; }

    /// <summary>With "Zombies": once the pack is close, respawn and show where the new avatar stands.</summary>
    public bool SmokeRespawn { get; init; }

    private static readonly string[] HideParts = ["map", "soldiers", "props", "other", "hud", "sky"];

    private static HashSet<string> HideList(string v)
    {
        var parts = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var p in parts)
            if (!HideParts.Contains(p, StringComparer.OrdinalIgnoreCase)) throw new ArgumentException($"--hide takes {string.Join(", ", HideParts)}, not '{p}'.");
        return parts;
    }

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
                "--bench-match" => o with { BenchMatch = true },
                "--breakdown" => o with { BenchBreakdown = true },
                "--hide" => o with { BenchHide = HideList(Next()) },
                "--seconds" => o with { BenchSeconds = Int(Next(), 1, 600) },
                "--width" => o with { Width = Int(Next(), 320, 7680) },
                "--height" => o with { Height = Int(Next(), 240, 4320) },
                "--quality" => o with { Quality = Level(Next())
                    ?? throw new ArgumentException($"--quality is one of {string.Join(", ", Skirmish.Engine.Rendering.QualitySettings.names)}.") },
                "--host" => o with { Host = Next() },
                "--port" => o with { Port = Int(Next(), 1, 65535) },
                "--app-id" => o with { AppId = Next() },
                "--config-dir" => o with { ConfigDir = Next() },
                "--referee" => o with { Referee = Next() switch { "on" => true, "off" => false, _ => throw new ArgumentException("--referee is 'on' or 'off'.") } },
                "--nickname" => o with { Nickname = Next() },
                "--smoke-role" => o with { SmokeRole = Next() is "create" or "join" ? args[i] : throw new ArgumentException("--smoke-role is 'create' or 'join'.") },
                "--smoke-chat" => o with { SmokeChat = Next() },
                "--smoke-scope" => o with { SmokeScope = true },
                "--smoke-weapon" => o with { SmokeWeapon = Int(Next(), 0, 8) },
                "--smoke-map" => o with { SmokeMap = Next() },
                "--smoke-vehicle" => o with { SmokeVehicle = Next() is "car" or "heli" or "heli-top" or "plane" ? args[i] : throw new ArgumentException("--smoke-vehicle is 'car', 'heli', 'heli-top' or 'plane'.") },
                "--smoke-panel" => o with { SmokePanel = Next() is "spawn" or "score" or "respawn" or "lobby" ? args[i] : throw new ArgumentException("--smoke-panel is 'spawn', 'score', 'respawn' or 'lobby'.") },
                "--smoke-expect" => o with { SmokeExpect = Next() },
                "--smoke-bonus" => o with { SmokeBonus = true },
                "--smoke-face" => o with { SmokeFace = true },
                "--smoke-turn" => o with { SmokeTurn = Int(Next(), -360, 360) },
                "--smoke-mode" => o with { SmokeMode = Next() },
                "--smoke-enemy" => o with { SmokeEnemy = Next() is "Zombie" or "Orc" or "Goblin" ? args[i] : throw new ArgumentException("--smoke-enemy is 'Zombie', 'Orc' or 'Goblin'.") },

                "--free-camera" => o with { FreeCamera = true },
                "--smoke-settings" => o with { SmokeSettings = Int(Next(), 0, 3) },
                "--smoke-pause" => o with { SmokePause = true },
                "--smoke-respawn" => o with { SmokeRespawn = true },
                "--smoke-wall" => o with { SmokeWall = true },
                "--smoke-replay" => o with { SmokeReplay = Next() is "list" or "play" ? args[i] : throw new ArgumentException("--smoke-replay is 'list' or 'play'.") },
                "--help" or "-h" => throw new ArgumentException("help"),
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }
}
