using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Smoke.Flow;

// One weapon in mid-fire, for a look at its flash, stream or blast.
internal sealed partial class SmokeFlow
{
    private void AddWeaponSteps(int slot)
    {
        int exploded = -1;
        float hpBefore = 0f;
        CaptureCursor();
        Add("the weapon drawn", () => framesInStep > 2, () =>
        {
            if (Weapons() is not { } wm || (uint)slot >= (uint)wm.weapons.Length) return;
            // As a pick-up gives it: owned, drawn, with its reserve.
            if (wm.has_weapons[slot]) wm.ChangeWeapon(slot);
            else wm.AddWeapon(slot);
        });
        Add("the weapon aimed", () =>
        {
            AimAt(WeaponTarget(slot));
            return framesInStep > 20;
        }, () =>
        {
            hpBefore = Hp();
            device.Press(MouseButton.Left);
        });
        Add("the weapon in mid-fire", () =>
        {
            AimAt(WeaponTarget(slot));
            if (Weapons() is not { } wm || wm.CurrentWeapon is not { } w) return framesInStep > 120;
            if (w.type is WeaponType.RPG or WeaponType.GrenadeLauncher)
            {
                if (exploded < 0 && EngineObject.FindObjectOfType<Rocket>() is { explode: true }) exploded = framesInStep;
                return exploded >= 0 && framesInStep - exploded >= 6 || framesInStep > 400;
            }
            if (w.type == WeaponType.FlameThrower) return framesInStep > 30;
            return framesInStep > 12 && wm.effects is { SinceShot: < 0.04f } || framesInStep > 600;
        }, () => Console.WriteLine($"Skirmish smoke: {Weapons()?.CurrentWeapon?.DisplayName} firing, ammunition {AmmoText()}, health {hpBefore} before firing, {Hp()} now"));
    }

    private static float Hp() => GameManager.Instance?.player?.GetComponent<PlayerManager>()?.current_hp ?? 0f;

    private static WeaponManager? Weapons() => GameManager.Instance?.player?.GetComponent<WeaponManager>();

    // The nearest enemy within reach, else the street ahead; a launcher aims at the ground ahead, far
    // enough that its blast spares the shooter.
    private static Vector3 WeaponTarget(int slot)
    {
        var me = GameManager.Instance!.player!.transform;
        var wm = Weapons();
        if (wm?.weapons[slot].type is WeaponType.RPG or WeaponType.GrenadeLauncher)
        {
            var ahead = Camera.main is { } cam ? cam.transform.forward with { Y = 0f } : me.forward;
            return me.position + Vector3.Normalize(ahead) * 14f;
        }
        float reach = wm?.weapons[slot].type == WeaponType.FlameThrower ? 6f : 30f;
        GameObject? best = null;
        float bestDistance = reach;
        foreach (var enemy in GameObject.FindGameObjectsWithTag(Names.Tags.Enemy))
        {
            float d = Vector3.Distance(enemy.transform.position, me.position);
            if (d < bestDistance) (best, bestDistance) = (enemy, d);
        }
        if (best is not null) return best.transform.position + new Vector3(0f, 1.2f, 0f);
        // The street ahead, where the impacts show; the barrel close by would blow up in the shooter's face.
        var flat = Camera.main is { } c ? Vector3.Normalize(c.transform.forward with { Y = 0f }) : me.forward;
        return reach < 10f ? me.position + flat * 5f + new Vector3(0f, 1f, 0f) : me.position + flat * 10f;
    }
}
