using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;
using static Skirmish.Game.Content.Vehicles.VehicleKit;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>The helicopter: a rounded cabin on skids, tail boom with fin, two-blade main rotor and tail rotor, a beacon.</summary>
public static class HelicopterTemplate
{
    public const float Mass = 1100f;

    private static readonly AudioClip RotorSound = AudioSynth.EngineLoop("Rotor", 22f, 31);
    private static readonly Material Paint1 = Paint(new Color(0.15f, 0.3f, 0.55f), "Heli Paint", 0.4f, 0.6f).Seal();
    private static readonly Material Stripe = Paint(new Color(0.95f, 0.85f, 0.2f), "Heli Stripe").Seal();
    private static readonly Material Glass = Paint(new Color(0.12f, 0.18f, 0.22f), "Heli Glass", 0.2f, 0.9f).Seal();
    private static readonly Material Metal = Paint(new Color(0.2f, 0.2f, 0.22f), "Heli Metal", 0.7f, 0.4f).Seal();
    private static readonly Material Blade = Paint(new Color(0.1f, 0.1f, 0.1f), "Rotor Blade", 0.2f, 0.3f).Seal();
    private static readonly Material Beacon = Glow(new Color(1f, 0.15f, 0.1f), "Beacon", 1.5f).Seal();

    public static GameObject Build()
    {
        var (root, view, body) = Root(Names.Vehicles.Helicopter, Names.Tags.Vehicle, Mass);
        body.drag = 0.6f;
        body.angularDrag = 2.5f;
        body.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var t = root.transform;
        Hull(t, new Vector3(0f, 1.35f, 0.3f), new Vector3(1.8f, 1.5f, 3.4f));
        Hull(t, new Vector3(0f, 1.55f, -3.2f), new Vector3(0.4f, 0.4f, 3.6f));
        Hull(t, new Vector3(-0.85f, 0.1f, 0.3f), new Vector3(0.2f, 0.2f, 3f));
        Hull(t, new Vector3(0.85f, 0.1f, 0.3f), new Vector3(0.2f, 0.2f, 3f));
        SeatTrigger(t, new Vector3(0f, 1.2f, 0f), new Vector3(5f, 2.6f, 6.5f));
        var exits = ExitPoints(t, new Vector3(-2.1f, 0f, 0.6f), new Vector3(2.1f, 0f, 0.6f));
        var ground = new GameObject(Names.VehicleParts.GroundCheck, t);
        var check = ground.AddComponent<BoxCollider>();
        check.center = new Vector3(0f, -0.05f, 0.3f);
        check.size = new Vector3(1.6f, 0.25f, 2.6f);
        check.isTrigger = true;
        ground.AddComponent<IsInsideObject>();

        Part(t, "Cabin", MeshGenerator.Sphere(0.5f, 16, 10), Paint1, new Vector3(0f, 1.4f, 0.35f), new Vector3(1.9f, 1.7f, 3.6f));
        Part(t, "Canopy", MeshGenerator.Sphere(0.5f, 14, 8), Glass, new Vector3(0f, 1.6f, 1.25f), new Vector3(1.5f, 1.1f, 1.8f));
        Part(t, "Stripe", UnitBox, Stripe, new Vector3(0f, 1.05f, 0.3f), new Vector3(1.82f, 0.14f, 2.6f));
        Part(t, "Tail Boom", MeshGenerator.Cylinder(0.2f, 4.2f, 10), Paint1, new Vector3(0f, 1.6f, -3.2f), rotation: Euler(90f, 0f, 0f));
        Part(t, "Fin", UnitBox, Paint1, new Vector3(0f, 2.1f, -5.1f), new Vector3(0.1f, 1.1f, 0.7f));
        Part(t, "Stabiliser", UnitBox, Paint1, new Vector3(0f, 1.6f, -4.7f), new Vector3(1.6f, 0.08f, 0.45f));
        Part(t, "Mast", MeshGenerator.Cylinder(0.1f, 0.5f, 8), Metal, new Vector3(0f, 2.45f, 0.3f));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            Part(t, "Skid", MeshGenerator.Cylinder(0.06f, 3.2f, 8), Metal, new Vector3(x, 0.08f, 0.3f), rotation: Euler(90f, 0f, 0f));
            Part(t, "Strut", UnitBox, Metal, new Vector3(x * 0.8f, 0.4f, 1f), new Vector3(0.06f, 0.6f, 0.06f));
            Part(t, "Strut", UnitBox, Metal, new Vector3(x * 0.8f, 0.4f, -0.4f), new Vector3(0.06f, 0.6f, 0.06f));
        }
        var beacon = Part(t, "Beacon", MeshGenerator.Sphere(0.08f, 8, 6), Beacon, new Vector3(0f, 2.2f, -0.9f));
        var beaconLight = beacon.AddComponent<Light>();
        beaconLight.color = new Color(1f, 0.2f, 0.1f);
        beaconLight.range = 5f;
        beaconLight.intensity = 0.9f;

        var main = new GameObject("Main Rotor", t);
        main.transform.localPosition = new Vector3(0f, 2.72f, 0.3f);
        Part(main.transform, "Blade", UnitBox, Blade, Vector3.Zero, new Vector3(9.6f, 0.04f, 0.32f));
        Part(main.transform, "Blade", UnitBox, Blade, Vector3.Zero, new Vector3(0.32f, 0.04f, 9.6f));
        Part(main.transform, "Hub", MeshGenerator.Cylinder(0.18f, 0.16f, 10), Metal, Vector3.Zero);
        var mainRotor = main.AddComponent<RotorAnimator>();
        mainRotor.axis = Vector3.UnitY;

        var tail = new GameObject("Tail Rotor", t);
        tail.transform.localPosition = new Vector3(0.18f, 2.1f, -5.3f);
        Part(tail.transform, "Blade", UnitBox, Blade, Vector3.Zero, new Vector3(0.04f, 1.5f, 0.14f));
        Part(tail.transform, "Blade", UnitBox, Blade, Vector3.Zero, new Vector3(0.04f, 0.14f, 1.5f));
        var tailRotor = tail.AddComponent<RotorAnimator>();
        tailRotor.axis = Vector3.UnitX;
        tailRotor.response = 3f;

        var heli = root.AddComponent<HelicopterController>();
        heli.HelicopterModel = body;
        heli.MainRotorController = mainRotor;
        heli.SubRotorController = tailRotor;
        heli.HelicopterSound = Loop(root, RotorSound, 0f);
        view.ObservedComponents.Add(heli);
        root.AddComponent<HeliKeyboard>();
        Fit(heli, ChaseCamera(root, Names.VehicleParts.HeliCamera, 14f, 5f), exits);
        return root;
    }
}
