namespace Skirmish.Game.Bots;

/// <summary>How well a room's bots play, by its index in the room property "BotLevel".</summary>
public enum BotDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
