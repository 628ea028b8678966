using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;

namespace Skirmish.Smoke.Flow;

// Combat: the rifle at the barrel, a rocket, the sniper scope.
internal sealed partial class SmokeFlow
{
    /// <summary>
    /// Shoots the barrel with the starting rifle until it blows up, switches to the rocket launcher
    /// and fires one rocket down the street; the screenshot catches it in flight.
    /// </summary>
    private void AddCombatSteps()
    {
        string? ammoBefore = null;
        bool rocketSeen = false;
        // The walk may have crossed a weapon bonus, which draws that weapon; a rocket fired at the
        // barrel (or by the capturing click into whatever stands ahead) would kill the avatar instead.
        Add("the starting rifle in hand", () =>
        {
            if (keys.Count > 0) return false;
            if (DrawnSlot() == WeaponManager.StartingSlot) return framesInStep > 2;
            QueueKey(Key.Q);
            return false;
        }, () => { });
        CaptureCursor();
        Add("the rifle aimed at the barrel", () => Cursor.lockState == CursorLockMode.Locked && Find(Names.Props.ExplosiveBarrel + "(Clone)") is not null && framesInStep > 5, () =>
        {
            AimAt(Middle(Find(Names.Props.ExplosiveBarrel + "(Clone)")!.transform));
            ammoBefore = AmmoText();
            device.Press(MouseButton.Left);
        });
        Add("the barrel exploding", () =>
        {
            if (EngineObject.FindObjectOfType<Prop>() is not { } barrel || barrel.explode_setup.explode) return true;
            AimAt(Middle(barrel.transform)); // it rolls when it lands
            return false;
        }, () =>
        {
            device.Release(MouseButton.Left);
            Console.WriteLine($"Skirmish smoke: ammunition {ammoBefore} before the shots, {AmmoText()} after");
            for (int i = 0; i < 4; i++) QueueKey(Key.Q);
        });
        Add("the rocket launcher", () => keys.Count == 0 && DrawnSlot() == 4 && framesInStep > 20, () =>
        {
            var me = GameManager.Instance!.player!.transform;
            AimAt(RocketAim(me));
        });
        Add("the rocket aimed", () =>
        {
            var me = GameManager.Instance!.player!.transform;
            AimAt(RocketAim(me));
            return framesInStep > 10;
        }, () => device.Press(MouseButton.Left));
        // Fire stays held, so the launcher stays at the shoulder; the next rocket waits for the reload.
        // A rocket that meets a tree within the wait has still flown, so one seen at any frame counts.
        Add("the rocket in flight", () => (rocketSeen |= EngineObject.FindObjectOfType<Rocket>() is not null) && framesInStep > 14,
            () => Console.WriteLine($"Skirmish smoke: rocket launcher ammunition {AmmoText()}"));
    }

    /// <summary>Draws the sniper rifle and looks through its scope at the second zoom step.</summary>
    private void AddScopeSteps()
    {
        CaptureCursor();
        Add("the weapons to cycle", () => framesInStep > 2, () => { for (int i = 0; i < WeaponManager.SniperSlot; i++) QueueKey(Key.Q); });
        Add("the sniper rifle", () => keys.Count == 0 && DrawnSlot() == WeaponManager.SniperSlot && framesInStep > 5, () => QueueKey(Key.V));
        Add("the scope", () => keys.Count == 0 && Find(Names.Hud.SniperPanel) is not null && framesInStep > 5, () => QueueKey(Key.B));
        Add("the zoomed view", () => keys.Count == 0 && framesInStep > 20, () => { });
    }

    // A click into the scene, away from the buttons, takes the mouse for looking and firing.
    private void CaptureCursor()
    {
        Add("the mouse over the scene", () => framesInStep > 2, () => device.MoveMouse(device.WindowSize.X * 0.5f, device.WindowSize.Y * 0.5f));
        Add("the mouse in the scene", () => framesInStep > 2, () =>
        {
            device.Press(MouseButton.Left);
            pendingRelease = 1;
        });
    }

    // A scripted hand cannot steer the mouse onto a target by feel; it turns the view there directly.
    private static void AimAt(Vector3 target)
    {
        if (GameManager.Instance?.player is not { } avatar || Camera.main is not { } cam) return;
        var rig = EngineObject.FindObjectOfType<LookRig>();
        var controller = avatar.GetComponent<PlayerMyController>();
        var to = target - cam.transform.position;
        if (rig is not null) rig.lookAngle = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        if (controller is not null) controller.V_LookAngle = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * Mathf.Rad2Deg;
    }

    // A little above the horizon: in the Forest clearing the avatar may stand by the helicopter or a rock,
    // and a rocket that bursts there at once is gone before the screenshot (and kills the avatar).
    private static Vector3 RocketAim(Transform me) => me.position + me.forward * 25f + new Vector3(0f, 6f, 0f);

    // The barrel's middle in its own frame: one that fell over and lies on a slope has its middle low, not 0.45 m above its base.
    private static Vector3 Middle(Transform barrel) => barrel.TransformPoint(new Vector3(0f, 0.45f, 0f));

    private static int DrawnSlot() => GameManager.Instance?.player?.GetComponent<WeaponManager>()?.current_local_weapon ?? -1;

    private static string AmmoText() => GuiManager.Instance?.bullets_text?.text ?? "";
}
