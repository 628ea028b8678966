using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;
using static Skirmish.Game.Content.Vehicles.VehicleKit;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>The aeroplane: a high-wing single-engine monoplane on fixed gear, with a propeller, wing-tip lights, exhaust and trails.</summary>
public static class PlaneTemplate
{
    private static readonly AudioClip EngineSound = AudioSynth.EngineLoop("Plane Engine", 70f, 41);
    private static readonly PhysicMaterial Gear = new("Plane Gear") { dynamicFriction = 0.01f, staticFriction = 0.01f, frictionCombine = PhysicMaterialCombine.Minimum };
    private static readonly Material Paint1 = Paint(new Color(0.9f, 0.9f, 0.86f), "Plane Paint", 0.3f, 0.6f).Seal();
    private static readonly Material Trim = Paint(new Color(0.8f, 0.3f, 0.05f), "Plane Trim").Seal();
    private static readonly Material Glass = Paint(new Color(0.1f, 0.14f, 0.2f), "Plane Glass", 0.2f, 0.9f).Seal();
    private static readonly Material Dark = Paint(new Color(0.1f, 0.1f, 0.1f), "Plane Dark", 0.2f, 0.3f).Seal();
    private static readonly Material Green = Glow(new Color(0.1f, 1f, 0.2f), "Nav Green", 1.5f).Seal();
    private static readonly Material Red = Glow(new Color(1f, 0.1f, 0.1f), "Nav Red", 1.5f).Seal();

    public static GameObject Build()
    {
        var (root, view, body) = Root(Names.Vehicles.Plane, Names.Tags.Vehicle, GetInAndOutPlane.ParkedMass);
        body.drag = 0.02f;
        body.angularDrag = 0.05f;
        body.centerOfMass = new Vector3(0f, 1.2f, 0.3f);
        var t = root.transform;
        Hull(t, new Vector3(0f, 1.35f, 0f), new Vector3(1.2f, 1.2f, 7.2f));
        Hull(t, new Vector3(0f, 2.05f, 0.5f), new Vector3(10.5f, 0.14f, 1.5f));
        // The main wheels sit just behind the centre of mass, so the parked plane rests on all three instead of on its tail.
        foreach (var (x, z) in new[] { (-1.1f, -0.1f), (1.1f, -0.1f), (0f, 3f) })
        {
            var wheel = new GameObject("Gear", t);
            wheel.transform.localPosition = new Vector3(x, 0.3f, z);
            var s = wheel.AddComponent<SphereCollider>();
            s.radius = 0.3f;
            s.material = Gear;
            Part(t, "Tyre", MeshGenerator.Cylinder(0.3f, 0.16f, 12), Dark, new Vector3(x, 0.3f, z), rotation: Euler(0f, 0f, 90f));
            Part(t, "Leg", UnitBox, Dark, new Vector3(x * 0.8f, 0.6f, z), new Vector3(0.06f, 0.6f, 0.06f));
        }
        SeatTrigger(t, new Vector3(0f, 1.2f, 0f), new Vector3(6f, 2.6f, 8f));
        var exits = ExitPoints(t, new Vector3(-2.2f, 0f, -1.4f), new Vector3(2.2f, 0f, -1.4f));

        Part(t, "Fuselage", UnitBox, Paint1, new Vector3(0f, 1.35f, 0f), new Vector3(1.2f, 1.2f, 5.4f));
        Part(t, "Tail Cone", MeshGenerator.Cone(0.55f, 2.4f, 10), Paint1, new Vector3(0f, 1.45f, -2.6f), rotation: Euler(-90f, 0f, 0f));
        Part(t, "Cowling", MeshGenerator.Cylinder(0.58f, 0.8f, 12), Trim, new Vector3(0f, 1.3f, 3f), rotation: Euler(90f, 0f, 0f));
        Part(t, "Windscreen", UnitBox, Glass, new Vector3(0f, 1.75f, 1.6f), new Vector3(1.1f, 0.5f, 0.9f), Euler(-30f, 0f, 0f));
        Part(t, "Side Windows", UnitBox, Glass, new Vector3(0f, 1.65f, 0.7f), new Vector3(1.24f, 0.4f, 1.3f));
        Part(t, "Wing", UnitBox, Paint1, new Vector3(0f, 2.05f, 0.5f), new Vector3(10.5f, 0.14f, 1.5f));
        Part(t, "Wing Stripe", UnitBox, Trim, new Vector3(0f, 2.06f, -0.1f), new Vector3(10.52f, 0.15f, 0.22f));
        Part(t, "Tailplane", UnitBox, Paint1, new Vector3(0f, 1.55f, -3.6f), new Vector3(3.6f, 0.1f, 0.9f));
        Part(t, "Fin", UnitBox, Trim, new Vector3(0f, 2.25f, -3.7f), new Vector3(0.1f, 1.3f, 0.95f));
        foreach (float x in new[] { -1f, 1f })
            Part(t, "Strut", UnitBox, Dark, new Vector3(x * 1.7f, 1.5f, 0.6f), new Vector3(0.06f, 1.1f, 0.06f), Euler(0f, 0f, -x * 55f));
        Light(Part(t, "Nav Right", MeshGenerator.Sphere(0.09f, 8, 6), Green, new Vector3(5.25f, 2.05f, 0.5f)), new Color(0.2f, 1f, 0.3f));
        Light(Part(t, "Nav Left", MeshGenerator.Sphere(0.09f, 8, 6), Red, new Vector3(-5.25f, 2.05f, 0.5f)), new Color(1f, 0.2f, 0.2f));

        var prop = new GameObject("Propeller", t);
        prop.transform.localPosition = new Vector3(0f, 1.3f, 3.45f);
        Part(prop.transform, "Blade", UnitBox, Dark, Vector3.Zero, new Vector3(0.16f, 2.1f, 0.05f));
        Part(prop.transform, "Spinner", MeshGenerator.Cone(0.2f, 0.35f, 10), Trim, Vector3.Zero, rotation: Euler(90f, 0f, 0f));
        var propeller = prop.AddComponent<RotorAnimator>();
        propeller.axis = Vector3.UnitZ;
        propeller.response = 2f;

        var particles = new GameObject(Names.VehicleParts.Particles, t);
        particles.transform.localPosition = new Vector3(0.5f, 1f, 2.6f);
        particles.transform.localRotation = Euler(150f, 0f, 0f);
        var exhaust = particles.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(exhaust, ParticleEffect.Smoke);
        exhaust.emissionRate = 12f;
        exhaust.minSize = 0.15f;
        exhaust.maxSize = 0.3f;
        particles.SetActive(false);
        var trails = new GameObject(Names.VehicleParts.Trails, t);
        foreach (float x in new[] { -5.2f, 5.2f })
        {
            var tip = new GameObject("Wing Tip Trail", trails.transform);
            tip.transform.localPosition = new Vector3(x, 2.05f, 0.2f);
            var trail = tip.AddComponent<TrailRenderer>();
            trail.time = 1.2f;
            trail.startWidth = 0.12f;
            trail.startColor = new Color(1f, 1f, 1f, 0.6f);
        }
        trails.SetActive(false);

        var flight = root.AddComponent<AircraftFlightModel>();
        flight.Parked = true;
        var control = root.AddComponent<AircraftUserControl>();
        control.flightModel = flight;
        var audio = Loop(root, EngineSound, 0f);
        audio.playOnAwake = false;
        var sound = root.AddComponent<AircraftEngineSound>();
        sound.flightModel = flight;
        sound.source = audio;

        var plane = root.AddComponent<GetInAndOutPlane>();
        plane.flightModel = flight;
        plane.engineSound = sound;
        plane.planeAudio = audio;
        plane.propeller = propeller;
        plane.userControl = control;
        plane.particles = particles;
        plane.trails = trails;
        view.ObservedComponents.Add(plane);
        Fit(plane, ChaseCamera(root, Names.VehicleParts.PlaneCamera, 14f, 4.5f), exits);
        return root;
    }

    /// <summary>
    /// Adds a small glow to a lamp part. Range and intensity are the same for both wing tips, and
    /// only the colour differs.
    /// </summary>
    private static void Light(GameObject at, Color color)
    {
        var l = at.AddComponent<Light>();
        l.color = color;
        l.range = 4f;
        l.intensity = 0.8f;
    }
}
