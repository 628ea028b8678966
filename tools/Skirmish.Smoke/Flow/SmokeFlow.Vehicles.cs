using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Smoke.Flow;

// Vehicles: the car, the helicopter and the aeroplane.
internal sealed partial class SmokeFlow
{
    // Vehicles: walk up to the car, take it with F, drive three seconds; for "heli" leave it, go to the helicopter and climb.
    private void AddVehicleSteps(bool helicopter, bool top = false)
    {
        Add("the car nearby", () => EngineObject.FindObjectOfType<CarControlCS>() is not null && framesInStep > 5, () => StandBeside<CarControlCS>());
        Add("the car's enter button", () => Find(Names.Hud.CarKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the car seat", () => EngineObject.FindObjectOfType<CarControlCS>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.W));
        Add("three seconds of driving", () => framesInStep >= 180, () =>
        {
            device.Release(Key.W);
            if (helicopter) QueueKey(Key.F);
        });
        if (!helicopter) return;
        Add("the avatar out of the car", () => GameManager.Instance?.player.IsAlive() == true && framesInStep > 10, () => StandBeside<HelicopterController>());
        Add("the helicopter's enter button", () => Find(Names.Hud.HeliKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the helicopter seat", () => EngineObject.FindObjectOfType<HelicopterController>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.Space));
        // "heli-top" holds the climb until the lift runs out near its ceiling, the map far below.
        Add("the climb", () => EngineObject.FindObjectOfType<HelicopterController>()!.EngineForce > (top ? 60f : 14f), () => device.Release(Key.Space));
        Add("the helicopter in the air", () => framesInStep >= (top ? 900 : 150), () => { });
    }

    // Into the aeroplane at the runway's end, throttle up, roll and lift off: the shot shows the plane and its panel.
    private void AddPlaneSteps()
    {
        Add("the aeroplane nearby", () => EngineObject.FindObjectOfType<GetInAndOutPlane>() is not null && framesInStep > 5, () => StandBeside<GetInAndOutPlane>());
        Add("the aeroplane's enter button", () => Find(Names.Hud.PlaneKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the aeroplane seat", () => EngineObject.FindObjectOfType<GetInAndOutPlane>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.LeftShift));
        Add("the throttle up", () => framesInStep >= 120, () => device.Release(Key.LeftShift));
        // Resting level on its wheels the wing lifts too little to leave by itself: pull back (S) at take-off speed.
        Add("the take-off speed", () => EngineObject.FindObjectOfType<GetInAndOutPlane>()?.flightModel?.ForwardSpeed > 26f, () => device.Press(Key.S));
        Add("the rotation", () => framesInStep >= 50, () => device.Release(Key.S));
        Add("the climb", () => framesInStep >= 60, () => { });
    }

    private static void StandBeside<T>() where T : Component
    {
        var vehicle = EngineObject.FindObjectOfType<T>()!.transform;
        var avatar = GameManager.Instance?.player;
        if (avatar is null) return;
        avatar.transform.position = vehicle.position + vehicle.right * 2.3f - vehicle.forward * 0.5f + Vector3.UnitY * 0.2f;
        avatar.transform.rotation = vehicle.rotation;
    }
}
