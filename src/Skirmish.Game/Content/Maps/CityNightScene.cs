using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using static Skirmish.Game.Content.Maps.MapKit;

namespace Skirmish.Game.Content.Maps;

/// <summary>"City_Night": a lit crossroads between blocks of buildings under a night sky.</summary>
public static class CityNightScene
{
    public static void Build()
    {
        BuildScenery();
        Bounds(100f, -20f, 60f); // where the pavements end
        var spawns = new List<(Vector3, float)>();
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f * Mathf.Deg2Rad;
            var p = new Vector3(MathF.Sin(a) * 24f, 0.1f, MathF.Cos(a) * 24f);
            if (MathF.Abs(p.X) > 5.5f && MathF.Abs(p.Z) > 5.5f) p = new Vector3(p.X, p.Y, MathF.Sign(p.Z) * 3f);
            spawns.Add((p, i * 36f + 180f));
        }
        var gm = MatchSetup.Build(spawns, new Vector3(4f, 16f, -44f), new Vector3(0, 2f, 6f),
            [new Vector3(0, 0, 20f), new Vector3(20f, 0, 0), new Vector3(0, 0, -20f), new Vector3(-20f, 0, 0),
             new Vector3(-3.5f, 0, 5f), new Vector3(3.5f, 0, -5f)], bonusCount: 4);
        PlaceVehicles(gm);
        AddEnemies(gm);
    }

    /// <summary>The "Zombies" mode: the navigation over the streets and the spawners at the far ends of both streets.</summary>
    private static void AddEnemies(Core.GameManager gm) =>
        Enemies.EnemySpawners.Build(gm.spawners,
            [new Vector3(0, 0.1f, 58f), new Vector3(58f, 0.1f, 0), new Vector3(0, 0.1f, -58f), new Vector3(-58f, 0.1f, 0),
             new Vector3(34f, 0.1f, -3f), new Vector3(-34f, 0.1f, 3f)],
            new Vector3(0, 14f, 0), new Vector3(160f, 32f, 160f),
            // Up one street, across the crossing and down the other, round and round.
            [new Vector3(0, 0.1f, 40f), new Vector3(40f, 0.1f, 0), new Vector3(0, 0.1f, -40f), new Vector3(-40f, 0.1f, 0)]);

    /// <summary>The lit streets and buildings without the match objects; the main menu shows them too.</summary>
    public static void BuildScenery()
    {
        var lighting = EngineContext.Current.Rendering.Lighting;
        lighting.UseNight();
        lighting.ambientLight = new Color(0.22f, 0.23f, 0.31f);
        lighting.fogStartDistance = 35f;
        lighting.fogEndDistance = 190f;

        var moon = new GameObject("Moon");
        moon.transform.rotation = QuaternionMath.Euler(38f, -130f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.type = LightType.Directional;
        moonLight.color = new Color(0.55f, 0.62f, 0.88f);
        moonLight.intensity = 0.5f;

        var scenery = new GameObject("Scenery").transform;
        var asphalt = new Material(new Color(0.15f, 0.15f, 0.17f), "Asphalt") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.1f, 0.1f, 0.12f), textureScale = new Vector2(30, 30) };
        var pavement = new Material(new Color(0.40f, 0.40f, 0.42f), "Pavement") { pattern = TexturePattern.Checker, secondaryColor = new Color(0.34f, 0.34f, 0.36f), textureScale = new Vector2(30, 3) };
        var lineMat = new Material(new Color(0.92f, 0.86f, 0.5f), "Road Line") { emission = new Color(0.1f, 0.09f, 0.03f) };
        var pole = new Material(new Color(0.2f, 0.2f, 0.22f), "Pole") { smoothness = 0.5f, metallic = 0.4f };
        var bulb = new Material(new Color(1f, 0.9f, 0.7f), "Bulb") { unlit = true, emission = new Color(0.7f, 0.55f, 0.3f) };

        // The ground is one wide slab: cheap for physics and flat as a city street.
        var ground = Mesh("Ground", MeshGenerator.Plane(240f, 240f, 12), asphalt, Vector3.Zero, parent: scenery);
        var slab = ground.AddComponent<BoxCollider>();
        slab.size = new Vector3(240f, 1f, 240f);
        slab.center = new Vector3(0, -0.5f, 0);

        // Two streets crossing at the origin, with pavements and centre lines.
        for (int axis = 0; axis < 2; axis++)
        {
            float yaw = axis * 90f;
            foreach (float side in new[] { -1f, 1f })
            {
                var offset = Vector3.Transform(new Vector3(side * 9f, 0.12f, 0), QuaternionMath.Euler(0, yaw, 0));
                Block("Pavement", pavement, offset, new Vector3(4f, 0.24f, 200f), yaw, scenery);
            }
            for (int i = -9; i <= 9; i++)
            {
                if (i is >= -1 and <= 1) continue;
                var at = Vector3.Transform(new Vector3(0, 0.01f, i * 10f), QuaternionMath.Euler(0, yaw, 0));
                var dash = Mesh("Line", MeshGenerator.Box(new Vector3(0.25f, 0.02f, 3f)), lineMat, at, QuaternionMath.Euler(0, yaw, 0), scenery);
                dash.transform.localScale = Vector3.One;
            }
        }

        // Four city blocks of buildings.
        Color[] walls = [new(0.45f, 0.36f, 0.30f), new(0.32f, 0.34f, 0.40f), new(0.52f, 0.47f, 0.40f), new(0.30f, 0.27f, 0.32f), new(0.40f, 0.30f, 0.26f)];
        var ledges = walls.Select(w => new Material(w * 0.7f, "Ledge")).ToArray();
        int seed = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // Along the north-south street, then along the east-west one, leaving the corner to the first row.
            for (int i = 0; i < 4; i++)
            {
                float height = 9f + (seed * 7 % 5) * 4.5f;
                Building(new Vector3(sx * 19f, 0, sz * (16f + i * 17f)), new Vector3(13f, height, 13f), walls[seed % walls.Length], seed, scenery, ledges[seed++ % walls.Length]);
            }
            for (int i = 0; i < 3; i++)
            {
                float height = 8f + (seed * 3 % 4) * 4f;
                Building(new Vector3(sx * (35f + i * 17f), 0, sz * 19f), new Vector3(13f, height, 13f), walls[seed % walls.Length], seed, scenery, ledges[seed++ % walls.Length]);
            }
        }

        // Street lamps along both streets.
        for (int i = -4; i <= 4; i++)
        {
            if (i == 0) continue;
            StreetLamp(new Vector3(-7.6f, 0.24f, i * 14f), 90f, pole, bulb, scenery);
            StreetLamp(new Vector3(i * 14f + 7f, 0.24f, 7.6f), 180f, pole, bulb, scenery);
        }

        // Some cover at the crossing.
        var concrete = new Material(new Color(0.55f, 0.55f, 0.52f), "Concrete") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.48f, 0.48f, 0.46f) };
        Block("Barrier", concrete, new Vector3(-3f, 0.5f, 12f), new Vector3(3.5f, 1f, 0.7f), 10f, scenery);
        Block("Barrier", concrete, new Vector3(4f, 0.5f, -11f), new Vector3(3.5f, 1f, 0.7f), -15f, scenery);
        Block("Barrier", concrete, new Vector3(12f, 0.5f, 3f), new Vector3(0.7f, 1f, 3.5f), 5f, scenery);
        Block("Barrier", concrete, new Vector3(-13f, 0.5f, -4f), new Vector3(0.7f, 1f, 3.5f), -8f, scenery);
        scenery.gameObject.AddComponent<StaticBatchRoot>();

    }

    // Vehicles: the car and the helicopter on the east-west street, the aeroplane at the south end of the long street.
    private static void PlaceVehicles(Core.GameManager gm) => Content.Vehicles.VehicleContent.PlaceInMap(gm,
        [(Core.Names.Vehicles.Car, new Vector3(30f, 0.25f, -3.5f), -90f), (Core.Names.Vehicles.Helicopter, new Vector3(-42f, 0.05f, 0f), 90f),
            (Core.Names.Vehicles.Plane, new Vector3(0f, 0.05f, -92f), 0f)],
        ["Ground"], ["Building"]);
}
