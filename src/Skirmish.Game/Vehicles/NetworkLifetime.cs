using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Vehicles;

/// <summary>Its owner network-destroys the object after <see cref="seconds"/>, so late joiners never see a spent effect.</summary>
public sealed class NetworkLifetime : NetworkBehaviour
{
    public float seconds = 8f;
    private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age < seconds || !IsOwner) return;
        age = float.NegativeInfinity;
        Network.Destroy(gameObject);
    }
}
