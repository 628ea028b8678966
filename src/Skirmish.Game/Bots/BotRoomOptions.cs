using Skirmish.Engine.Core;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Bots;

/// <summary>
/// A room's bot settings: how many soldiers it keeps in play ("Bots", 0 for none) and how well its
/// bots play ("BotLevel"). A room made without them takes the defaults of the process that runs
/// it (a dedicated server's flag).
/// </summary>
public sealed record BotRoomOptions(int Fill, BotDifficulty Level)
{
    /// <summary>Most soldiers a room may ask bots to make up.</summary>
    public const int MaxFill = 24;

    /// <summary>The fill-to choices the room menu offers after "Off".</summary>
    public static IReadOnlyList<int> FillChoices { get; } = [2, 4, 6, 8, 10, 12, 16];

    public static readonly BotRoomOptions Off = new(0, BotDifficulty.Normal);

    private static readonly ContextLocal<BotRoomOptions?> defaults = new();

    /// <summary>What rooms without their own bot settings get in this context.</summary>
    public static BotRoomOptions Defaults { get => defaults.Value ?? Off; set => defaults.Value = value; }

    /// <summary>Sets the defaults of <paramref name="context"/> (a referee's, from the server's flags).</summary>
    public static void SetDefaults(EngineContext context, BotRoomOptions options) => defaults.Set(context, options);

    /// <summary>The room's settings, bounded; a value of the wrong kind or out of range falls back to the default.</summary>
    public static BotRoomOptions Of(NetRoom room)
    {
        var d = Defaults;
        int fill = room.GetProperty(PropiertiesKeys.Bots).TryGetInt(out int f) && f >= 0 && f <= MaxFill ? f : d.Fill;
        var level = room.GetProperty(PropiertiesKeys.BotLevel).TryGetInt(out int l) && Enum.IsDefined((BotDifficulty)l) ? (BotDifficulty)l : d.Level;
        return new BotRoomOptions(fill, level);
    }

    /// <summary>Reads a flag's value: "off", a count up to <see cref="MaxFill"/>; null when it is neither.</summary>
    public static int? ParseFill(string text) =>
        text == "off" ? 0 : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= MaxFill ? n : null;

    /// <summary>Reads "easy", "normal" or "hard"; null for anything else.</summary>
    public static BotDifficulty? ParseLevel(string text) => text switch
    {
        "easy" => BotDifficulty.Easy,
        "normal" => BotDifficulty.Normal,
        "hard" => BotDifficulty.Hard,
        _ => null,
    };
}
