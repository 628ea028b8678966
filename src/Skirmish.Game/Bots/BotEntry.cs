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
}
