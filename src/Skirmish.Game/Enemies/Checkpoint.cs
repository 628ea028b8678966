using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>A trigger volume that tells its listeners when anything enters it.</summary>
public sealed class Checkpoint : Component
{
    public Action? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("Activate");
        CheckpointActivated?.Invoke();
    }
}
