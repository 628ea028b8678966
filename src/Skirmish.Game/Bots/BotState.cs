using Skirmish.Engine.AI;

namespace Skirmish.Game.Bots;

/// <summary>
/// One of a bot's behaviours on the AI framework. Only the brain's current one is enabled; it
/// steers the bot through <see cref="Tick"/> each frame, after the brain has read its senses.
/// </summary>
public abstract class BotState : AIBehavior
{
    private BotBrain? brain;

    protected BotBrain Brain => brain ??= GetComponent<BotBrain>()!;

    /// <summary>Sets the bot's controls for this frame.</summary>
    public abstract void Tick(float now, float dt);
}
