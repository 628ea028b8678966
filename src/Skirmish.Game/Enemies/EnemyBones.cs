using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>The joints of an enemy figure that its pose moves.</summary>
public sealed class EnemyBones
{
    public Transform? body, hips, spine, chest, head;
    public Transform? upperArmL, upperArmR, forearmL, forearmR;
    public Transform? thighL, thighR, shinL, shinR;

    /// <summary>Forward lean of the spine in degrees when standing (a zombie's hunch).</summary>
    public float hunch;

    /// <summary>Arms held forward in degrees when idle (a zombie reaching out).</summary>
    public float reach;

    /// <summary>Stride scale: longer legs swing slower for the same speed.</summary>
    public float legLength = 0.9f;
}
