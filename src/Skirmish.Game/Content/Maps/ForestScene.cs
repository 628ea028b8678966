/*
 * Builds the forest map in code: light and fog, terrain, scattered trees and rocks, the play area,
 * then the match objects, vehicles and enemies. Height is the shared source of ground level for
 * the drawn mesh, its collider and the scattered scenery, spawns and patrol points, so a change
 * there moves them together. The order in Build matters at the end: PlaceVehicles and AddEnemies
 * need the manager that MatchSetup.Build returns.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using static Skirmish.Game.Content.Maps.MapKit;

namespace Skirmish.Game.Content.Maps;

/// <summary>"Forest": rolling terrain with pines and rocks around a clearing, in late-afternoon light.</summary>
public static class ForestScene
{
    private const float Size = 200f;
    private const int Cells = 50;

    /// <summary>Ground height at a point: a flat clearing in the middle, hills further out.</summary>
    public static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float hills = 2.2f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.05f) + 1.4f * MathF.Sin((x + z) * 0.09f);
        // Zero up to 18 units from the centre, then a linear rise to 1 at 48; at 33 it is 0.5.
        float rim = Mathf.Clamp01((r - 18f) / 30f);
        // The squared term lifts the outskirts into a bowl: at r = 33 the ground is half the hills
        // plus 1, from 48 on the full hills plus 4, and within 18 exactly 0.
        return hills * rim + rim * rim * 4f;
    }

    public static void Build()
    {
        var lighting = EngineContext.Current.Rendering.Lighting;
        lighting.Reset();
        lighting.ambientLight = new Color(0.34f, 0.36f, 0.34f);
        lighting.fogColor = new Color(0.62f, 0.68f, 0.66f);
        lighting.fogStartDistance = 40f;
        lighting.fogEndDistance = 210f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = QuaternionMath.Euler(32f, 40f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.color = new Color(1f, 0.9f, 0.75f);
        sunLight.intensity = 1.1f;
        lighting.sun = sunLight;

        var scenery = new GameObject("Scenery").transform;
        var grass = new Material(new Color(0.25f, 0.42f, 0.18f), "Grass") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.2f, 0.34f, 0.14f), textureScale = new Vector2(40, 40) };
        var terrain = Mesh("Terrain", MeshGenerator.Heightfield(Size, Size, Cells, Height), grass, Vector3.Zero, parent: scenery);
        // Takes the same function and cell count as the drawn mesh, with cells of 200 / 50 = 4
        // units, so what is seen and what is walked on coincide.
        terrain.AddComponent<MeshCollider>().sharedMesh = PhysicsMesh.Grid(Cells, Cells, Size / Cells, Height);

        var bark = new Material(new Color(0.33f, 0.22f, 0.14f), "Bark") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.26f, 0.17f, 0.1f) };
        var leaves = new Material(new Color(0.12f, 0.34f, 0.16f), "Pine");
        var leavesDark = new Material(new Color(0.09f, 0.27f, 0.13f), "Pine Dark");
        var stone = new Material(new Color(0.48f, 0.48f, 0.46f), "Stone") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.4f, 0.4f, 0.39f) };

        var random = new System.Random(7); // the same forest on every client
        for (int i = 0; i < 140; i++)
        {
            // Each candidate takes two draws, and a third for its height only if it is kept.
            // Adding, removing or reordering draws shifts the trees and rocks that follow.
            float x = (float)(random.NextDouble() * 2 - 1) * 92f, z = (float)(random.NextDouble() * 2 - 1) * 92f;
            // Rejected points are not replaced, so 140 is an upper limit; the 16-unit gap keeps
            // trunks off the spawn ring at radius 13.
            if (x * x + z * z < 16f * 16f) continue;
            Tree(new Vector3(x, Height(x, z) - 0.2f, z), 6f + (float)random.NextDouble() * 6f, bark, leaves, leavesDark, scenery);
        }
        for (int i = 0; i < 40; i++)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * 90f, z = (float)(random.NextDouble() * 2 - 1) * 90f;
            float s = 0.8f + (float)random.NextDouble() * 2.2f;
            // Before tilting, a rock is 0.8 s high, so a centre 0.2 s above ground leaves its
            // lowest quarter buried: with s = 2 it reaches from -0.4 to 1.2.
            Rock(new Vector3(x, Height(x, z) + s * 0.2f, z), s, (float)random.NextDouble() * 360f, stone, scenery);
        }
        // A log pile and rocks in the clearing for cover.
        Rock(new Vector3(6f, 0.5f, 4f), 2.2f, 20f, stone, scenery);
        Rock(new Vector3(-7f, 0.4f, -5f), 1.8f, 130f, stone, scenery);
        // The cylinder stands along Y, so the 90 degree roll lays it down; a centre height equal
        // to its radius rests it on the flat ground.
        var log = Mesh("Log", MeshGenerator.Cylinder(0.4f, 5f, 10), bark, new Vector3(-2f, 0.4f, 9f), QuaternionMath.Euler(0, 70f, 90f), scenery);
        log.AddComponent<CapsuleCollider>().radius = 0.4f;
        scenery.gameObject.AddComponent<StaticBatchRoot>();

        Bounds(Size * 0.5f - 4f, -20f, 60f); // inside the terrain's edge
        var spawns = new List<(Vector3, float)>();
        for (int i = 0; i < 10; i++)
        {
            // The angle runs from +Z, and adding 180 degrees turns each avatar to the centre: the
            // first spawn is at (0, 0.1, 13) with yaw 180.
            float a = i * 36f * Mathf.Deg2Rad;
            float x = MathF.Sin(a) * 13f, z = MathF.Cos(a) * 13f;
            spawns.Add((new Vector3(x, Height(x, z) + 0.1f, z), i * 36f + 180f));
        }
        // Bonus points use y = 0 without asking Height, which holds only in the flat zone within
        // 18 units; the furthest are about 14.1 out.
        var gm = MatchSetup.Build(spawns, new Vector3(-26f, 16f, -30f), new Vector3(0, 1f, 0),
            [new Vector3(8f, 0, -8f), new Vector3(-8f, 0, 8f), new Vector3(10f, 0, 10f), new Vector3(-10f, 0, -10f),
             new Vector3(0, 0, -5f), new Vector3(3f, 0, 12f)], bonusCount: 4);
        PlaceVehicles(gm);
        AddEnemies(gm);
    }

    /// <summary>The "Zombies" mode: the navigation over the hills and six spawners in a ring among the trees.</summary>
    private static void AddEnemies(Core.GameManager gm)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60f + 15f) * Mathf.Deg2Rad;
            float x = MathF.Sin(a) * 42f, z = MathF.Cos(a) * 42f;
            points.Add(new Vector3(x, Height(x, z) + 0.1f, z));
        }
        // The patrol rounds the clearing among the trees, inside the spawners' ring.
        var patrol = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            // Bearings 45, 105 and so on fall midway between the spawners' 15, 75 and so on.
            float a = (i * 60f + 45f) * Mathf.Deg2Rad;
            float x = MathF.Sin(a) * 22f, z = MathF.Cos(a) * 22f;
            patrol.Add(new Vector3(x, Height(x, z) + 0.1f, z));
        }
        Enemies.EnemySpawners.Build(gm.spawners, points, new Vector3(0, 8f, 0), new Vector3(190f, 36f, 190f), patrol);
    }

    // Vehicles: a car and a helicopter in the clearing; the hills and trees leave no room for an aeroplane to take off.
    private static void PlaceVehicles(Core.GameManager gm) => Content.Vehicles.VehicleContent.PlaceInMap(gm,
        [(Core.Names.Vehicles.Car, new Vector3(9f, 0.3f, -4f), 30f), (Core.Names.Vehicles.Helicopter, new Vector3(0f, 0.05f, -1f), 0f)],
        ["Terrain"], ["Trunk", "Rock"]);
}
