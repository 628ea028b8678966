namespace Skirmish.Game.Bots;

/// <summary>
/// What a difficulty means to a bot: how long it takes to react to an enemy it notices, how far
/// off its aim wanders (even "hard" misses now and then), and how far it sees and hears.
/// </summary>
public sealed record BotSkill(float ReactionSeconds, float AimErrorDegrees, float SightRange, float HearingRange, float FieldOfView)
{
    public static readonly BotSkill Easy = new(0.9f, 4f, 35f, 20f, 100f);
    public static readonly BotSkill Normal = new(0.5f, 2f, 55f, 30f, 120f);
    public static readonly BotSkill Hard = new(0.25f, 0.9f, 80f, 40f, 140f);

    public static BotSkill Of(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => Easy,
        BotDifficulty.Hard => Hard,
        _ => Normal,
    };
}
