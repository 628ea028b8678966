/*
 * Builds a showcase scene wholly in code, from generated meshes and patterned materials. Register
 * only hands Build to the scene registry; when the scene loads, Build sets the lighting, places
 * the camera, lights, meshes, particles and tracer, and ends with BuildHud. Solid objects go
 * through the Mesh helper and HUD parts through DemoUi, while the interactive panel is left to
 * DemoWidgets. No built object is kept in a field, so later movement comes from the components
 * themselves: Orbit moves its own transform on each update and ImmediateLabels draws again in
 * OnGUI.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

using static Skirmish.Client.Demo.DemoUi;

namespace Skirmish.Client.Demo;

/// <summary>
/// A night street that shows what the client can draw: lit and textured meshes, street lamps,
/// moonlight, fog, fire and smoke, a tracer trail, and a HUD of labels, panels and a touch stick.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Besides being the registry key, this is the default of ClientHooks.StartScene, and ClientApp
    /// compares the start scene with it to decide whether a smoke run needs scripted input.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>
    /// Has to run before ClientApp looks up the start scene, or the default start scene would count
    /// as missing and the client would exit with code 3.
    /// </summary>
    public static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    /// <summary>
    /// Takes no context argument: it reads EngineContext.Current, so the right context must be
    /// current while the scene loads.
    /// </summary>
    private static void Build()
    {
        var light = EngineContext.Current.Rendering.Lighting;
        // The night preset goes first and the fog distances and ambient colour after it, so that
        // these values are the ones that stay.
        light.UseNight();
        light.fogStartDistance = 25f;
        light.fogEndDistance = 140f;
        light.ambientLight = new Color(0.16f, 0.17f, 0.24f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // The position is set before LookAt, because the direction to the target is worked out
        // from where the object stands.
        cam.transform.position = new Vector3(-6f, 5.5f, -16f);
        cam.transform.LookAt(new Vector3(1f, 1.5f, 6f));
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.AddComponent<Skirmish.Engine.Audio.AudioListener>();

        var moon = new GameObject("Moon");
        // A directional light shines the same way everywhere, so only the rotation is set and the
        // position is left alone.
        moon.transform.rotation = QuaternionMath.Euler(35f, -140f, 0f);
        var ml = moon.AddComponent<Light>();
        ml.type = LightType.Directional;
        ml.color = new Color(0.55f, 0.62f, 0.85f);
        ml.intensity = 0.55f;

        var asphalt = new Material(new Color(0.16f, 0.16f, 0.18f), "Asphalt") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.1f, 0.1f, 0.12f), textureScale = new Vector2(12, 12) };
        var pavement = new Material(new Color(0.42f, 0.42f, 0.44f), "Pavement") { pattern = TexturePattern.Checker, secondaryColor = new Color(0.36f, 0.36f, 0.38f), textureScale = new Vector2(20, 4) };
        var line = new Material(new Color(0.9f, 0.85f, 0.55f), "Road line") { emission = new Color(0.08f, 0.07f, 0.03f) };
        Mesh(MeshGenerator.Plane(200f, 200f, 8), asphalt, Vector3.Zero);
        // Each kerb is 4 wide around x = -8 or 8, so it covers 6 to 10 on its side and leaves the
        // road 12 wide. At y = 0.12 its top is 0.245 above the ground.
        Mesh(MeshGenerator.Box(new Vector3(4f, 0.25f, 80f)), pavement, new Vector3(-8f, 0.12f, 20f));
        Mesh(MeshGenerator.Box(new Vector3(4f, 0.25f, 80f)), pavement, new Vector3(8f, 0.12f, 20f));
        // Ten dashes 2.5 long start every 6 units, from z = -10 to 44, which leaves gaps of 3.5.
        // The 0.02 thickness lifts their tops off the ground plane, so the two surfaces don't
        // flicker against each other.
        for (int i = 0; i < 10; i++) Mesh(MeshGenerator.Box(new Vector3(0.25f, 0.02f, 2.5f)), line, new Vector3(0f, 0.01f, -10f + i * 6f));

        // Buildings on both sides.
        var box = MeshGenerator.Box();
        Color[] walls = [new(0.45f, 0.36f, 0.3f), new(0.32f, 0.34f, 0.38f), new(0.5f, 0.46f, 0.4f), new(0.3f, 0.27f, 0.3f)];
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                // Varies the heights without a random source, so the street looks the same on each
                // run: i = 0 to 5 gives remainders 0, 2, 4, 1, 3, 0 and heights 8, 15, 22, 11.5,
                // 18.5, 8.
                float h = 8f + (i * 37 % 5) * 3.5f;
                // Adding 4 keeps the index from going negative: side -1 with i = 0 gives 3, where
                // a plain remainder would give -1. The vertical texture scale follows h, so
                // windows keep about the same size on tall and low buildings.
                var wall = new Material(walls[(i + side + 4) % 4], "Facade") { pattern = TexturePattern.Windows, secondaryColor = new Color(0.08f, 0.1f, 0.14f), patternSeed = i * 2 + side, textureScale = new Vector2(2f, h / 6f) };
                // The centre sits at half the height, so the base rests on the ground. Steps of 11
                // along z with a depth of 10 leave a gap of 1 between neighbours.
                var b = Mesh(box, wall, new Vector3(side * 16f, h * 0.5f, -8f + i * 11f));
                // The mesh is shared by all the buildings and by the crates and brick wall, so
                // size belongs in the transform; changing the mesh itself would resize every one
                // of them.
                b.transform.localScale = new Vector3(12f, h, 10f);
            }

        // Props: crates, barrels, a ball, a brick wall.
        var crate = new Material(new Color(0.55f, 0.4f, 0.22f), "Crate") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.45f, 0.32f, 0.17f), textureScale = new Vector2(2, 1) };
        var barrel = new Material(new Color(0.7f, 0.15f, 0.1f), "Barrel") { smoothness = 0.6f, metallic = 0.5f };
        var chrome = new Material(new Color(0.75f, 0.78f, 0.82f), "Chrome") { smoothness = 0.9f };
        var bricks = new Material(new Color(0.55f, 0.22f, 0.16f), "Bricks") { pattern = TexturePattern.Bricks, secondaryColor = new Color(0.6f, 0.58f, 0.55f), textureScale = new Vector2(4, 1.5f) };
        Mesh(box, crate, new Vector3(-3.5f, 0.6f, -2f)).transform.localScale = new Vector3(1.2f);
        // Left unscaled, this crate is 1 high, so its centre at 1.7 puts its underside at 1.2,
        // exactly on top of the larger crate below.
        Mesh(box, crate, new Vector3(-3.3f, 1.7f, -2.1f)).transform.rotation = QuaternionMath.Euler(0, 25, 0);
        Mesh(MeshGenerator.Cylinder(0.45f, 1.2f), barrel, new Vector3(3.5f, 0.6f, 1f));
        Mesh(MeshGenerator.Cylinder(0.45f, 1.2f), barrel, new Vector3(4.3f, 0.6f, 1.8f));
        Mesh(MeshGenerator.Sphere(0.9f), chrome, new Vector3(1.5f, 0.9f, -4f));
        Mesh(MeshGenerator.Capsule(0.35f, 1.8f), new Material(new Color(0.2f, 0.45f, 0.25f), "Soldier"), new Vector3(-1.2f, 0.9f, -6f));
        Mesh(MeshGenerator.Cone(0.35f, 0.8f), new Material(new Color(1f, 0.45f, 0f), "Cone") { emission = new Color(0.15f, 0.05f, 0f) }, new Vector3(1.8f, 0.4f, -8f));
        var brickWall = Mesh(box, bricks, new Vector3(0f, 1.25f, 24f));
        brickWall.transform.localScale = new Vector3(12f, 2.5f, 0.6f);

        // Street lamps: a pole, a glowing bulb and a warm point light.
        var pole = new Material(new Color(0.2f, 0.2f, 0.22f), "Pole") { smoothness = 0.5f };
        var bulb = new Material(new Color(1f, 0.9f, 0.7f), "Bulb") { unlit = true, emission = new Color(0.6f, 0.5f, 0.3f) };
        var cyl = MeshGenerator.Cylinder(0.08f, 5f, 10);
        var ball = MeshGenerator.Sphere(0.25f, 12, 8);
        for (int i = 0; i < 4; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                // Lamps stand in pairs at z = -6, 6, 18 and 30. With x = 6.5 they are on the
                // pavement, half a unit in from its edge at 6.
                var at = new Vector3(side * 6.5f, 0f, -6f + i * 12f);
                Mesh(cyl, pole, at + new Vector3(0, 2.5f, 0));
                Mesh(ball, bulb, at + new Vector3(0, 5.1f, 0));
                var lamp = new GameObject("Lamp");
                // The light hangs at 4.8, just under the bulb, whose centre is 5.1 and radius
                // 0.25, so the source lies outside the bulb's own surface.
                lamp.transform.position = at + new Vector3(0, 4.8f, 0);
                var pl = lamp.AddComponent<Light>();
                pl.color = new Color(1f, 0.78f, 0.5f);
                pl.intensity = 1.6f;
                pl.range = 13f;
            }

        // A burning barrel with smoke, and a police-blue spot sweep.
        var fire = new GameObject("Fire");
        // The point lies midway between the two barrels in x and z and 0.05 above their tops at
        // 1.2. The pitch of -90 turns the object's forward axis straight up.
        fire.transform.SetPositionAndRotation(new Vector3(3.9f, 1.25f, 1.4f), QuaternionMath.Euler(-90, 0, 0));
        // Fixed seeds, 3 here and 4 for the smoke, give each system the same random sequence on
        // each run, which keeps smoke-run pictures comparable.
        ParticleEffects.Configure(fire.AddComponent<ParticleSystem>(), ParticleEffect.Fire).SetSeed(3);
        var fireLight = fire.AddComponent<Light>();
        fireLight.color = new Color(1f, 0.5f, 0.15f);
        fireLight.intensity = 2.2f;
        fireLight.range = 9f;
        var smoke = new GameObject("Smoke");
        // Starts 0.95 above the fire at the same x and z, so the smoke appears to rise out of the
        // flames.
        smoke.transform.SetPositionAndRotation(new Vector3(3.9f, 2.2f, 1.4f), QuaternionMath.Euler(-90, 0, 0));
        ParticleEffects.Configure(smoke.AddComponent<ParticleSystem>(), ParticleEffect.Smoke).SetSeed(4);

        var spot = new GameObject("Spot");
        spot.transform.position = new Vector3(-5f, 6f, -9f);
        // Aims at the foot of the green capsule, which stands at x = -1.2, z = -6; move both
        // together.
        spot.transform.LookAt(new Vector3(-1.2f, 0f, -6f));
        var sl = spot.AddComponent<Light>();
        sl.type = LightType.Spot;
        sl.color = new Color(0.4f, 0.6f, 1f);
        sl.intensity = 2.5f;
        sl.range = 16f;
        sl.spotAngle = 35f;

        var tracer = new GameObject("Tracer");
        tracer.AddComponent<Orbit>();
        var tr = tracer.AddComponent<TrailRenderer>();
        // At Orbit's 2.2 radians a second, 0.6 seconds cover about 1.3 radians, roughly a fifth of
        // the circle. The end colour has alpha 0, so the tail fades out.
        tr.time = 0.6f; tr.startWidth = 0.25f; tr.startColor = new Color(1f, 0.8f, 0.3f); tr.endColor = new Color(1f, 0.3f, 0f, 0f);

        BuildHud();
    }

    /// <summary>
    /// Names the object after its material and shares the mesh and material it is given, so one
    /// material can serve many objects and a later change to it shows on all of them. The object is
    /// returned for callers that still need to scale or rotate it.
    /// </summary>
    private static GameObject Mesh(Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(material.name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downward: (0, 0) is top left and (1, 1)
    /// bottom right. Offsets therefore point inward from the anchor, as the score box's (-16, 16)
    /// moves left and down from the top right corner.
    /// </summary>
    private static void BuildHud()
    {
        var canvasGo = new GameObject("DemoCanvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();

        var top = Box(canvasGo.transform, "TopBar", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(560, 52), new Color(0.05f, 0.06f, 0.1f, 0.75f), ImageShape.RoundedRectangle, 10f);
        Label(top.transform, "Title", "<b>SKIRMISH</b>  <color=#ffcc55>City_Night</color>  <size=16><color=grey>demo</color></size>", 26, new Vector2(0, 0), new Vector2(540, 52), TextAnchor.MiddleCenter);

        var score = Box(canvasGo.transform, "Score", new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(230, 96), new Color(0.05f, 0.06f, 0.1f, 0.7f), ImageShape.RoundedRectangle, 10f);
        Label(score.transform, "ScoreText", "<color=lime>Kills 3</color>   <color=red>Deaths 1</color>\n<i>Ammo 24 / 120</i>", 20, Vector2.Zero, new Vector2(220, 90), TextAnchor.MiddleCenter);

        var health = Box(canvasGo.transform, "Health", new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(300, 34), new Color(0.1f, 0.02f, 0.02f, 0.7f), ImageShape.RoundedRectangle, 10f);
        // The width is a fixed 210 of the bar's 300, which matches the 70 in the label; neither is
        // computed from the other.
        Box(health.transform, "HealthFill", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(210, 26), new Color(0.85f, 0.15f, 0.12f, 0.95f), ImageShape.RoundedRectangle, 10f);
        Label(health.transform, "HealthText", "<b>HP 70</b>", 18, Vector2.Zero, new Vector2(300, 34), TextAnchor.MiddleCenter);

        // Touch stick bottom-left, fire button bottom-right.
        var stick = Box(canvasGo.transform, "Joystick", new Vector2(0f, 1f), new Vector2(40, -70), new Vector2(170, 170), new Color(1f, 1f, 1f, 0.18f), ImageShape.Circle, 10f);
        // The offset of 18 right and 12 up draws the knob as if a thumb were pushing it.
        Box(stick.transform, "Knob", new Vector2(0.5f, 0.5f), new Vector2(18, -12), new Vector2(70, 70), new Color(1f, 1f, 1f, 0.5f), ImageShape.Circle, 10f);
        var fireBtn = Box(canvasGo.transform, "FireButton", new Vector2(1f, 1f), new Vector2(-40, -80), new Vector2(120, 120), new Color(0.9f, 0.2f, 0.15f, 0.55f), ImageShape.Circle, 10f);
        Label(fireBtn.transform, "FireLabel", "<b>FIRE</b>", 22, Vector2.Zero, new Vector2(120, 120), TextAnchor.MiddleCenter);

        var chat = Box(canvasGo.transform, "Chat", new Vector2(0f, 0f), new Vector2(16, 16), new Vector2(360, 110), new Color(0f, 0f, 0f, 0.45f), ImageShape.Rectangle, 10f);
        Label(chat.transform, "ChatText", "<color=#88ccff>Ghost</color> killed <color=#ff8866>Rook</color>\n<color=yellow>Medic:</color> need ammo at the barrels\n<color=#aaaaaa>Player joined: Nova</color>", 16, new Vector2(0, 0), new Vector2(340, 100), TextAnchor.UpperLeft);

        // Crosshair.
        Box(canvasGo.transform, "CrossH", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 2), new Color(1, 1, 1, 0.9f), ImageShape.Rectangle, 10f);
        Box(canvasGo.transform, "CrossV", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 22), new Color(1, 1, 1, 0.9f), ImageShape.Rectangle, 10f);

        DemoWidgets.Build(canvasGo.transform);
        // Has no canvas parent, because it draws in immediate mode instead of through Image and
        // Text components.
        new GameObject("Immediate").AddComponent<ImmediateLabels>();
    }

    /// <summary>Moves its object round a circle, for the tracer trail.</summary>
    private sealed class Orbit : Component
    {
        private float angle;

        protected internal override void Update()
        {
            // Scaling by the frame time keeps the speed independent of the frame rate; a full
            // circle takes 2π / 2.2, about 2.9 seconds.
            angle += Skirmish.Engine.Timing.Time.deltaTime * 2.2f;
            // A circle of radius 5 around x = 0, z = 6. The doubled angle makes the height swing
            // between 2.2 and 3.8 twice per lap; at angle 0 the object is at (0, 3, 11).
            transform.position = new Vector3(MathF.Sin(angle) * 5f, 3f + MathF.Sin(angle * 2f) * 0.8f, 6f + MathF.Cos(angle) * 5f);
        }
    }

    /// <summary>An immediate-mode label, as the HUD's small helpers draw them.</summary>
    private sealed class ImmediateLabels : GuiBehaviour
    {
        /// <summary>
        /// Kept in a field so that OnGUI doesn't create a new style each time it runs.
        /// </summary>
        private readonly GUIStyle style = new() { fontSize = 14 };

        protected internal override void OnGUI() =>
            GUI.Label(new Rect(16, 120, 400, 24), "<color=#99ffdd>Room: Night Ops  •  4/8 players  •  ping 32 ms</color>", style);
    }
}
