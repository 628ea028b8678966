using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>The joints of the soldier figure that <see cref="SoldierPose"/> moves.</summary>
public sealed class SoldierBones
{
    public const float UpperArmLength = 0.30f;
    public const float ForearmLength = 0.31f;

    /// <summary>Where the chest holds the weapon with the muzzle down, and where it shoulders it to aim.</summary>
    public static readonly Vector3 LowReady = new(0.06f, 0.06f, 0.26f), Shouldered = new(0.1f, 0.2f, 0.2f);

    public Transform? body;
    public Transform? hips;
    public Transform? spine;
    public Transform? chest;
    public Transform? head;
    public Transform? upperArmL, upperArmR, forearmL, forearmR, handL, handR;
    public Transform? thighL, thighR, shinL, shinR;

    /// <summary>The holder of the weapon models, under the chest; its origin is the right hand's grip.</summary>
    public Transform? weapon;

    /// <summary>Weapon models by slot; the drawn one is shown.</summary>
    public GameObject?[] weapon_models = [];

    /// <summary>Per slot, how far ahead of the grip the left hand holds the weapon, in metres.</summary>
    public float[] fore_grips = [];
}
