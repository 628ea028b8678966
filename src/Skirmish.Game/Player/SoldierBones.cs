using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>The joints of the soldier figure that <see cref="SoldierPose"/> moves.</summary>
public sealed class SoldierBones
{
    public Transform? body;
    public Transform? hips;
    public Transform? spine;
    public Transform? chest;
    public Transform? head;
    public Transform? upperArmL, upperArmR, forearmL, forearmR;
    public Transform? thighL, thighR, shinL, shinR;

    /// <summary>Placeholder weapon models by slot, held in the right hand; the drawn one is shown.</summary>
    public GameObject?[] weapon_models = [];
}
