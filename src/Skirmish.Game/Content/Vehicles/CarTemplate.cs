using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;
using static Skirmish.Game.Content.Vehicles.VehicleKit;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>The car: a low saloon on four wheel colliders with head and tail lights, an engine loop and a radio.</summary>
public static class CarTemplate
{
    public const float Mass = 1200f;
    /// <summary>
    /// Sets the collider's radius as well as the tyre, rim and spoke sizes, so physics and picture
    /// change together.
    /// </summary>
    public const float WheelRadius = 0.36f;

    private static readonly AudioClip EngineSound = AudioSynth.EngineLoop("Car Engine", 48f, 11);
    private static readonly AudioClip RadioLoop = AudioSynth.MusicLoop("Car Radio", 118f, 4, 21);
    private static readonly Material Body = Paint(new Color(0.75f, 0.12f, 0.1f), "Car Paint", 0.5f, 0.7f).Seal();
    private static readonly Material Glass = Paint(new Color(0.08f, 0.1f, 0.14f), "Car Glass", 0.2f, 0.9f).Seal();
    private static readonly Material Tyre = Paint(new Color(0.07f, 0.07f, 0.07f), "Tyre", 0f, 0.1f).Seal();
    private static readonly Material Rim = Paint(new Color(0.7f, 0.7f, 0.72f), "Rim", 0.8f, 0.6f).Seal();
    private static readonly Material Chrome = Paint(new Color(0.25f, 0.25f, 0.27f), "Bumper", 0.6f, 0.5f).Seal();
    private static readonly Material HeadLamp = Glow(new Color(1f, 0.95f, 0.8f), "Head Lamp", 1.2f).Seal();
    private static readonly Material TailLamp = Glow(new Color(0.9f, 0.05f, 0.05f), "Tail Lamp", 1.2f).Seal();
    private static readonly Mesh WheelMesh = MeshGenerator.Cylinder(WheelRadius, 0.26f, 16).Seal();
    private static readonly Mesh RimMesh = MeshGenerator.Cylinder(WheelRadius * 0.55f, 0.28f, 8).Seal();
    private static readonly Mesh SpokeMesh = MeshGenerator.Box(new Vector3(0.3f, 0.06f, WheelRadius * 1.5f)).Seal();

    public static GameObject Build()
    {
        var (root, _, body) = Root(Names.Vehicles.Car, Names.Tags.Vehicle, Mass);
        body.drag = 0.05f;
        body.angularDrag = 0.3f;
        var t = root.transform;
        Hull(t, new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.55f, 4.2f));
        Hull(t, new Vector3(0f, 1.05f, -0.2f), new Vector3(1.6f, 0.5f, 2.1f));
        SeatTrigger(t, new Vector3(0f, 0.9f, 0f), new Vector3(4.2f, 2.2f, 6f));
        var exits = ExitPoints(t, new Vector3(-1.9f, 0f, 0.2f), new Vector3(1.9f, 0f, 0.2f));

        Part(t, "Body", UnitBox, Body, new Vector3(0f, 0.58f, 0f), new Vector3(1.8f, 0.5f, 4.2f));
        Part(t, "Cabin", UnitBox, Glass, new Vector3(0f, 1.08f, -0.25f), new Vector3(1.56f, 0.5f, 2.0f));
        Part(t, "Roof", UnitBox, Body, new Vector3(0f, 1.35f, -0.3f), new Vector3(1.5f, 0.06f, 1.7f));
        Part(t, "Front Bumper", UnitBox, Chrome, new Vector3(0f, 0.42f, 2.12f), new Vector3(1.84f, 0.2f, 0.1f));
        Part(t, "Rear Bumper", UnitBox, Chrome, new Vector3(0f, 0.42f, -2.12f), new Vector3(1.84f, 0.2f, 0.1f));
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            var lamp = Part(t, "Head Lamp", UnitBox, HeadLamp, new Vector3(x, 0.66f, 2.11f), new Vector3(0.38f, 0.14f, 0.04f));
            var beam = lamp.AddComponent<Light>();
            beam.type = LightType.Spot;
            beam.color = new Color(1f, 0.93f, 0.8f);
            beam.intensity = 2.2f;
            beam.range = 26f;
            beam.spotAngle = 55f;
            lamp.transform.localRotation = Euler(8f, 0f, 0f);
            Part(t, "Tail Lamp", UnitBox, TailLamp, new Vector3(x, 0.68f, -2.11f), new Vector3(0.34f, 0.12f, 0.04f));
        }
        var glow = new GameObject("Tail Glow", t);
        glow.transform.localPosition = new Vector3(0f, 0.7f, -2.4f);
        var red = glow.AddComponent<Light>();
        red.type = LightType.Point;
        red.color = new Color(1f, 0.1f, 0.05f);
        red.intensity = 0.8f;
        red.range = 4f;

        var car = root.AddComponent<CarControlCS>();
        car.DriveTrain = Skirmish.Game.Vehicles.DriveType.RWD;
        car.centerOfGravity = new Vector3(0f, 0.25f, 0.1f);
        car.GearRatio = [0f, 25f, 45f, 70f, 100f, 150f];
        car.mobileInput = true;
        (car.wheels.wheelFL, car.tires.wheelFL) = Wheel(t, "Wheel FL", -0.82f, 1.35f);
        (car.wheels.wheelFR, car.tires.wheelFR) = Wheel(t, "Wheel FR", 0.82f, 1.35f);
        (car.wheels.wheelRL, car.tires.wheelRL) = Wheel(t, "Wheel RL", -0.82f, -1.3f);
        (car.wheels.wheelRR, car.tires.wheelRR) = Wheel(t, "Wheel RR", 0.82f, -1.3f);
        car.engineAudio = Loop(root, EngineSound, 0f);
        root.GetComponent<Skirmish.Engine.Networking.NetworkView>()!.ObservedComponents.Add(car);

        var radio = new GameObject("Radio", t);
        radio.transform.localPosition = new Vector3(0f, 1f, 0f);
        var music = Loop(radio, RadioLoop, 0.45f);
        music.maxDistance = 30f;
        music.isMusic = true;
        radio.AddComponent<CarMusic>();

        Fit(car, ChaseCamera(root, Names.VehicleParts.CarCamera, 9f, 3.6f), exits);
        return root;
    }

    /// <summary>
    /// Returns the collider and the visible wheel as two siblings, so the picture can spin and
    /// steer without turning the collider's mount. x is negative on the left and z positive at the
    /// front.
    /// </summary>
    private static (WheelCollider, Transform) Wheel(Transform car, string name, float x, float z)
    {
        var mount = new GameObject(name + " Collider", car);
        mount.transform.localPosition = new Vector3(x, 0.55f, z);
        var w = mount.AddComponent<WheelCollider>();
        w.radius = WheelRadius;
        w.suspensionDistance = 0.3f;
        // A quarter of the car's 1200 under gravity of 9.81 is about 2940, which presses this
        // spring in by 0.07. From the middle of the 0.3 travel, 0.15 below the mount, that leaves
        // the wheel 0.08 below it: 0.55 - 0.08 = 0.47, the height of the visible wheel. Changing
        // mass, spring or travel shifts that height.
        w.suspensionSpring = new JointSpring { spring = 42000f, damper = 5200f, targetPosition = 0.5f };
        var visible = new GameObject(name, car);
        visible.transform.localPosition = new Vector3(x, 0.47f, z);
        // Cylinders are generated upright, so a quarter turn about z lays the axis along the axle.
        Part(visible.transform, "Tyre", WheelMesh, Tyre, Vector3.Zero, rotation: Euler(0f, 0f, 90f));
        Part(visible.transform, "Rim", RimMesh, Rim, Vector3.Zero, rotation: Euler(0f, 0f, 90f));
        // Breaks the wheel's round symmetry so that its rotation can be seen. At 0.3 wide it
        // stands out slightly from the tyre (0.26) and the rim (0.28).
        Part(visible.transform, "Spoke", SpokeMesh, Rim, Vector3.Zero);
        // The visible wheel is placed on the collider's rest position; alignment turns it.
        return (w, visible.transform);
    }
}
