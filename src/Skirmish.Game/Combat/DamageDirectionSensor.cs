using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>Hears the shots that reach the local player's avatar and shows on the HUD where the shooter stands.</summary>
public sealed class DamageDirectionSensor : NetworkBehaviour
{
    [RemoteCallable(Reason = "a hit on an avatar comes from any player (or the referee); this only points the HUD at the sender's avatar")]
    public void TakeDamage(float damage, string fromPlayerId, RpcInfo info)
    {
        if (!(networkView?.isMine ?? true) || info.IsLocal) return;
        if (DamageClaimValidator.AvatarOf(info.SenderActorNumber) is { } shooter) CombatHud.DamageDirection?.Report(shooter.transform.position);
    }
}
