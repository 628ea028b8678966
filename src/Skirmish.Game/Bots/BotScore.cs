using System.Globalization;
using System.Text;
using Skirmish.Game.Player;
using Skirmish.Net.Client;

namespace Skirmish.Game.Bots;

/// <summary>A bot's line on the scoreboard.</summary>
public readonly record struct BotScore(string Name, int Kills, int Deaths)
{
    /// <summary>Most bot lines a room's property is read for.</summary>
    public const int MaxLines = 32;

    /// <summary>The lines as the room property "BotScores" holds them: one a line, name, kills and deaths apart by tabs.</summary>
    public static string Write(IEnumerable<BotScore> scores)
    {
        var sb = new StringBuilder();
        foreach (var s in scores)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(s.Name).Append('\t').Append(s.Kills.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(s.Deaths.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads the lines back; a malformed line, a name not marked as a bot's or a negative count is skipped.</summary>
    public static List<BotScore> Read(string? text)
    {
        var scores = new List<BotScore>();
        if (string.IsNullOrEmpty(text)) return scores;
        foreach (var line in text.Split('\n'))
        {
            if (scores.Count >= MaxLines) break;
            var parts = line.Split('\t');
            if (parts.Length != 3 || !PlayerManager.IsBotName(parts[0])
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int kills)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int deaths))
                continue;
            scores.Add(new BotScore(parts[0], kills, deaths));
        }
        return scores;
    }

    /// <summary>The bots' lines of <paramref name="room"/>.</summary>
    public static List<BotScore> Of(NetRoom room) => Read(room.GetProperty(Core.PropiertiesKeys.BotScores).AsString);
}
