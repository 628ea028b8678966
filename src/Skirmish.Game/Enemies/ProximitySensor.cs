using Skirmish.Engine.AI;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;

namespace Skirmish.Game.Enemies;

/// <summary>
/// Triggered when an object with <see cref="targetTag"/> enters the sensor's trigger volume; clears
/// itself 3 s after something leaves, so a target that steps out and back keeps it triggered.
/// </summary>
public sealed class ProximitySensor : Sensor
{
    public const float ResetDelay = 3f;

    public string targetTag = Names.Tags.Player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(targetTag)) return;
        // Also when still triggered: a target back inside must not be cleared by its earlier exit.
        CancelInvoke(nameof(ResetTrigger));
        IsTriggered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isTriggered) Invoke(nameof(ResetTrigger), ResetDelay);
    }

    /// <summary>Clears the trigger without raising anything.</summary>
    public void ResetTrigger() => isTriggered = false;
}
