using Skirmish.Engine.Scene;

namespace Skirmish.Game.Bots;

/// <summary>A bot the director keeps: its name and score across lives, and its avatar now.</summary>
public sealed class BotEntry(string name)
{
    public string Name { get; } = name;
    public int Kills { get; set; }
    public int Deaths { get; set; }
    public GameObject? Avatar { get; set; }
    public BotBrain? Brain { get; set; }
    public float DiedAt { get; set; } = float.NaN;

    /// <summary>The longest the bot stood in one place while alive, in any of its lives so far.</summary>
    public float LongestStill => MathF.Max(earlierStill, Brain is { IsDestroyed: false } b ? b.LongestStill : 0f);

    /// <summary>Seconds the bot spent stuck (in one place past <see cref="BotBrain.StuckAfter"/>) in all its lives.</summary>
    public float StuckSeconds => earlierStuck + (Brain is { IsDestroyed: false } b ? b.StuckSeconds : 0f);

    private float earlierStill;
    private float earlierStuck;

    /// <summary>Keeps what the life that ends now counted.</summary>
    public void EndLife()
    {
        if (Brain is not { IsDestroyed: false } b) return;
        earlierStill = MathF.Max(earlierStill, b.LongestStill);
        earlierStuck += b.StuckSeconds;
    }
}
