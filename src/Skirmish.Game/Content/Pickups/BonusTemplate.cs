using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Pickups;

namespace Skirmish.Game.Content.Pickups;

/// <summary>The room template "Bonus": a trigger volume over the ground, the network view, and the look of its type once it knows it.</summary>
public static class BonusTemplate
{
    public const float TriggerRadius = 0.9f;

    private static readonly AudioClip PickupSound = BonusSound.Build();

    public static void Register(EngineContext context) => context.Templates.Register(Names.Templates.Bonus, Build);

    public static GameObject Build()
    {
        var root = new GameObject(Names.Templates.Bonus);
        root.AddComponent<NetworkView>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = TriggerRadius;
        trigger.center = new Vector3(0f, BonusModels.ModelHeight, 0f);
        var bonus = root.AddComponent<Bonus>();
        bonus.look_builder = BonusModels.Build;
        bonus.pickup_sound = PickupSound;
        return root;
    }
}
