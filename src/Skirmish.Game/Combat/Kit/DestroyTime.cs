using System.Collections;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat.Kit;

/// <summary>Removes its object <see cref="time"/> seconds after its first frame: locally, or through the network for a networked object this client controls.</summary>
public sealed class DestroyTime : Component
{
    public float time;
    public bool NetworkDestroy;

    protected override void Start()
    {
        if (NetworkDestroy) StartCoroutine(DestroyLater());
        else Destroy(gameObject, time);
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(time);
        Network.Destroy(gameObject);
    }
}
