using Skirmish.Client;

namespace Skirmish.Smoke;

/// <summary>
/// The smoke run's own options, beside the client's (<see cref="ClientOptions"/>); see <see cref="Usage"/>.
/// Each option is one line of <see cref="Take"/>.
/// </summary>
public sealed class SmokeOptions
{
    public static readonly string Usage =
        "Usage: Skirmish.Smoke --smoke FILE.png [client options] [--frames N] [--nickname NAME] [--smoke-role create|join] [--smoke-map NAME]\n" +
        "                      [--smoke-panel spawn|score|respawn|lobby] [--smoke-scope] [--smoke-chat TEXT] [--smoke-expect NAME [--smoke-face]]\n" +
        "                      [--smoke-turn DEG] [--smoke-bonus] [--smoke-vehicle car|heli|heli-top|plane] [--smoke-settings TAB] [--smoke-pause] [--smoke-pad] [--smoke-loading FILE.png] [--smoke-bots N] [--smoke-replay list|play]\n" +
        "                      [--smoke-weapon SLOT] [--smoke-respawn] [--smoke-wall] [--smoke-mode Deathmatch|Zombies] [--smoke-enemy Zombie|Orc|Goblin]\n" +
        ClientOptions.Usage.Replace("Usage: Skirmish.Client", "Client options:", StringComparison.Ordinal);

    /// <summary>Where the last frame is saved as a PNG.</summary>
    public string? SmokeFile { get; private set; }

    /// <summary>Frames of a scene run (--scene), or frames to let a scripted scene settle.</summary>
    public int Frames { get; private set; } = 90;

    /// <summary>The nickname the smoke flow types into the menu.</summary>
    public string? Nickname { get; private set; }

    /// <summary>"create" makes a room through the menu, "join" joins the first listed one.</summary>
    public string SmokeRole { get; private set; } = "create";

    /// <summary>The map of the room it creates.</summary>
    public string? SmokeMap { get; private set; }

    /// <summary>A HUD panel to open for the screenshot ("spawn", "score" or "respawn"), or "lobby" for the room browser.</summary>
    public string? SmokePanel { get; private set; }

    /// <summary>Drives the car ("car"), or drives it, leaves it and takes a helicopter up ("heli"), or flies the aeroplane ("plane").</summary>
    public string? SmokeVehicle { get; private set; }

    /// <summary>End looking through the sniper rifle's scope instead of firing the rocket.</summary>
    public bool SmokeScope { get; private set; }

    /// <summary>Draw this weapon slot and end in mid-fire at the nearest enemy or the barrel (a launcher: at the ground ahead, in its blast).</summary>
    public int? SmokeWeapon { get; private set; }

    /// <summary>A chat line to send once in the match.</summary>
    public string? SmokeChat { get; private set; }

    /// <summary>A player that must be seen in the room, and whose chat line must arrive, before the screenshot.</summary>
    public string? SmokeExpect { get; private set; }

    /// <summary>Stand the avatar beside the first bonus for the screenshot.</summary>
    public bool SmokeBonus { get; private set; }

    /// <summary>Turn the camera toward the expected player and save the view with and without their soldier.</summary>
    public bool SmokeFace { get; private set; }

    /// <summary>Degrees to swing the camera round the soldier before the screenshot (180 shows his front).</summary>
    public int SmokeTurn { get; private set; }

    /// <summary>The game mode of the room it creates, by its name in the menu ("Zombies").</summary>
    public string? SmokeMode { get; private set; }

    /// <summary>Back the soldier against the nearest wall for the screenshot.</summary>
    public bool SmokeWall { get; private set; }

    /// <summary>An enemy kind to stand before the camera for a close look.</summary>
    public string? SmokeEnemy { get; private set; }

    /// <summary>Open the settings screen at this tab (0 graphics … 4 gamepad) for the screenshot, from the main menu.</summary>
    public int? SmokeSettings { get; private set; }

    /// <summary>The room is made with bots filling it to this many soldiers; without a panel, the run ends on a bot firing in view.</summary>
    public int? SmokeBots { get; private set; }

    /// <summary>The Replays screen ("list"), or the newest replay played and followed ("play"), from the main menu.</summary>
    public string? SmokeReplay { get; private set; }

    /// <summary>Also save the loading screen, once the map's load is half done, to this file.</summary>
    public string? SmokeLoadingFile { get; private set; }

    /// <summary>Plug in a scripted gamepad and play the run's part with it (hints, the car, the settings tab).</summary>
    public bool SmokePad { get; private set; }

    /// <summary>Open the pause menu in the match for the screenshot.</summary>
    public bool SmokePause { get; private set; }

    /// <summary>With "Zombies": once the pack is close, respawn and show where the new avatar stands.</summary>
    public bool SmokeRespawn { get; private set; }

    /// <summary>Takes <paramref name="option"/> if it is a smoke option, reading its value with <paramref name="value"/>.</summary>
    public bool Take(string option, Func<string> value)
    {
        static string OneOf(string v, string option, params string[] allowed) =>
            allowed.Contains(v) ? v : throw new ArgumentException($"{option} is one of {string.Join(", ", allowed)}.");
        switch (option)
        {
            case "--smoke": SmokeFile = value(); break;
            case "--frames": Frames = ClientOptions.Int(value(), 1, 100_000); break;
            case "--nickname": Nickname = value(); break;
            case "--smoke-role": SmokeRole = OneOf(value(), option, "create", "join"); break;
            case "--smoke-chat": SmokeChat = value(); break;
            case "--smoke-scope": SmokeScope = true; break;
            case "--smoke-weapon": SmokeWeapon = ClientOptions.Int(value(), 0, 8); break;
            case "--smoke-map": SmokeMap = value(); break;
            case "--smoke-vehicle": SmokeVehicle = OneOf(value(), option, "car", "heli", "heli-top", "plane"); break;
            case "--smoke-panel": SmokePanel = OneOf(value(), option, "spawn", "score", "respawn", "lobby"); break;
            case "--smoke-expect": SmokeExpect = value(); break;
            case "--smoke-bonus": SmokeBonus = true; break;
            case "--smoke-face": SmokeFace = true; break;
            case "--smoke-turn": SmokeTurn = ClientOptions.Int(value(), -360, 360); break;
            case "--smoke-mode": SmokeMode = value(); break;
            case "--smoke-enemy": SmokeEnemy = OneOf(value(), option, "Zombie", "Orc", "Goblin"); break;
            case "--smoke-settings": SmokeSettings = ClientOptions.Int(value(), 0, Game.Content.Menu.SettingsScreenTemplate.TabNames.Length - 1); break;
            case "--smoke-pad": SmokePad = true; break;
            case "--smoke-loading": SmokeLoadingFile = value(); break;
            case "--smoke-replay": SmokeReplay = OneOf(value(), option, "list", "play"); break;
            case "--smoke-bots": SmokeBots = ClientOptions.Int(value(), 2, 16); break;
            case "--smoke-pause": SmokePause = true; break;
            case "--smoke-respawn": SmokeRespawn = true; break;
            case "--smoke-wall": SmokeWall = true; break;
            default: return false;
        }
        return true;
    }
}
