using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// The shot of a ray weapon, decided on the shooter's client alone: rays through the screen centre
/// with the weapon's spread, and for each hit the effect for everyone, damage for the owner of a
/// hit avatar or enemy, and the fuse of a hit explosive prop.
/// </summary>
internal sealed class HitResolution
{
    public const float RifleReach = 1000f;
    public const float FlameReach = 7f;

    /// <summary>Spread grows by this factor while the shooter moves, and the crosshair opens to match.</summary>
    public const float MovingSpreadFactor = 1.6f;

    /// <summary>Height of a soldier's eyes above its feet.</summary>
    public const float EyeHeight = 1.5f;

    public const int ImpactKind = 0;
    public const int BloodKind = 1;

    private readonly RaycastHit[] buffer = new RaycastHit[32];

    public static float Spread(Weapon w, int slot, bool moving)
    {
        if (w.type == WeaponType.Rifle && slot == WeaponManager.SniperSlot) return 0f;
        return moving ? w.random * MovingSpreadFactor : w.random;
    }

    public static (int Rays, float Reach) RaysOf(WeaponType type) => type switch
    {
        WeaponType.Shootgun => (3, RifleReach),
        WeaponType.FlameThrower => (3, FlameReach),
        _ => (1, RifleReach),
    };

    /// <summary>Fires every ray of one shot; true when one of them struck an avatar or an enemy.</summary>
    public bool Fire(WeaponManager shooter, Weapon w, int slot)
    {
        var (rays, reach) = RaysOf(w.type);
        float spread = Spread(w, slot, shooter.player_controller?.IS_MOVING ?? false);
        var cam = Camera.main;
        bool struck = false;
        for (int i = 0; i < rays; i++)
        {
            var ray = BuildRay(cam, shooter, spread);
            struck |= Cast(shooter, w, ray, reach);
        }
        return struck;
    }

    /// <summary>
    /// The point the crosshair rests on: the nearest thing the screen-centre ray meets (the
    /// shooter's own body and triggers aside), or the ray's far end.
    /// </summary>
    public Vector3 AimPoint(WeaponManager shooter, Camera cam, float reach)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        var own = shooter.transform.root;
        int n = Physics.RaycastNonAlloc(ray, buffer, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float nearest = reach;
        for (int i = 0; i < n; i++)
            if (buffer[i].collider is { } c && !c.IsDestroyed && c.transform.root != own && buffer[i].distance < nearest) nearest = buffer[i].distance;
        ClearBuffer(n);
        return ray.origin + ray.direction * nearest;
    }

    /// <summary>How much wider than the view's centre a screen fraction of spread opens, for a soldier with no camera.</summary>
    public const float SpreadPerScreen = 1.1f;

    private static Ray BuildRay(Camera? cam, WeaponManager shooter, float spread)
    {
        float x = MyUtils.RandomValue(spread);
        float y = MyUtils.RandomValue(spread);
        if (shooter.input.LookDirection is { } look)
        {
            // A soldier steered without a camera (a bot) shoots from its eyes along its look, with the same spread.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, look) : Vector3.UnitX);
            var up = Vector3.Cross(look, right);
            var dir = Vector3.Normalize(look + (right * x + up * y) * SpreadPerScreen);
            return new Ray(shooter.transform.position + new Vector3(0f, EyeHeight, 0f), dir);
        }
        if (cam is not null) return cam.ViewportPointToRay(new Vector3(0.5f + x, 0.5f + y, 0f));
        // Without a camera (a bare test scene) the avatar shoots from its head along its heading.
        var t = shooter.transform;
        return new Ray(t.position + new Vector3(0f, EyeHeight, 0f), t.forward);
    }

    /// <summary>Casts one ray; true when it struck another avatar or an enemy.</summary>
    private bool Cast(WeaponManager shooter, Weapon w, Ray ray, float reach)
    {
        int n = Physics.RaycastNonAlloc(ray, buffer, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var own = shooter.transform.root;
        // The ray starts at the camera behind the shoulder, but the shot leaves the muzzle: the
        // shooter's own body only stops what passes it beyond the muzzle.
        float muzzle = Vector3.Dot((w.muzzle ?? w.transform).position - ray.origin, ray.direction);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].collider is not { IsDestroyed: false } c) continue;
            if (buffer[i].distance < muzzle && c.transform.root == own) continue;
            if (best < 0 || buffer[i].distance < buffer[best].distance) best = i;
        }
        if (best < 0)
        {
            ClearBuffer(n);
            if (w.type != WeaponType.FlameThrower) shooter.effects?.Tracer(ray.origin + ray.direction * 150f);
            return false;
        }
        var hit = buffer[best];
        ClearBuffer(n);
        var target = hit.gameObject;
        bool flame = w.type == WeaponType.FlameThrower;
        if (target.CompareTag(Names.Tags.Player) || target.CompareTag(Names.Tags.Enemy))
        {
            Effect(shooter, hit, BloodKind);
            bool self = target.transform.root == own;
            // A rifle round through the shooter's own body only shows; pellets and flame hurt it.
            if (self && w.type == WeaponType.Rifle) return false;
            if (shooter.player_manager is { IsBot: true } bot && target.CompareTag(Names.Tags.Player))
            {
                var started = CostMeter.Start();
                bool struckOther = BotHit(bot, w, target) && !self;
                CostMeter.Current.Stop(CostMeter.Kind.HitChecks, started);
                return struckOther;
            }
            // With a referee, a hit on an avatar is a claim it judges and passes on; an enemy's is judged where it is run, by the referee too.
            var to = RefereePresence.Runs && target.CompareTag(Names.Tags.Player) ? RpcTarget.Master : RpcTarget.All;
            target.GetComponent<NetworkView>()?.RPC(Names.Rpc.TakeDamage, to, w.damage, shooter.ShooterNameOf());
            return !self;
        }
        if (target.CompareTag(Names.Tags.Prop))
        {
            if (target.GetComponent<Prop>() is { prop_type: PropType.Explode } prop)
                prop.networkView?.RPC(Names.Rpc.TakeDamageProp, RefereePresence.Runs ? RpcTarget.Master : RpcTarget.All);
            if (!flame) Effect(shooter, hit, ImpactKind);
            return false;
        }
        if (!flame) Effect(shooter, hit, ImpactKind);
        return false;
    }

    // A bot is run by the room's master. With a referee its hit is judged like any claim (reach and
    // line of sight) before it deals damage; without one the master's word carries the bot's name.
    private static bool BotHit(Player.PlayerManager bot, Weapon w, GameObject target)
    {
        if (RefereeMode.Judge is { } judge)
        {
            if (judge.JudgeBotHit(bot.gameObject, (int)w.type, target, w.damage) != DamageVerdict.Accepted) return false;
            target.GetComponent<Player.PlayerManager>()?.Deal(w.damage, bot.bot_name!, 0);
            return true;
        }
        target.GetComponent<NetworkView>()?.RPC(Names.Rpc.TakeDamage, RpcTarget.All, w.damage, bot.bot_name!);
        return true;
    }

    private static void Effect(WeaponManager shooter, RaycastHit hit, int kind)
    {
        if (shooter.networkView is { } view) view.RPC(Names.Rpc.ParticleHit, RpcTarget.All, hit.point, hit.normal, kind);
        else shooter.ParticleHit(hit.point, hit.normal, kind, new RpcInfo(0, null, true));
    }

    private void ClearBuffer(int n)
    {
        for (int i = 0; i < n; i++) buffer[i] = default;
    }
}
