namespace Skirmish.Game.Combat;

/// <summary>Whether a spawned prop only sits there or blows up when shot.</summary>
public enum PropType
{
    Default = 0,
    Explode = 1,
}
