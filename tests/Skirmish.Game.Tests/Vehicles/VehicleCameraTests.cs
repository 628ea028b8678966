using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class VehicleCameraTests
{
    private static GameObject ChaseCamera(VehicleTrack t, Action<VehicleCameraControl>? setup = null) => t.Host.Run(() =>
    {
        var c = FindObject.Find(t.Vehicle, Names.VehicleParts.CarCamera)!;
        setup?.Invoke(c.GetComponent<VehicleCameraControl>()!);
        c.SetActive(true);
        return c;
    });

    /// <summary>Every solid collider at <paramref name="point"/> that is not part of <paramref name="except"/>.</summary>
    private static List<string> InsideOf(HeadlessHost host, Vector3 point, GameObject except) => host.Run(() =>
        Physics.OverlapSphere(point, 0.05f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            .Where(c => !c.transform.IsChildOf(except.transform)).Select(c => c.gameObject.name).ToList());

    [Theory]
    [InlineData(0f, 60f, 60f)]
    [InlineData(20f, 60f, 66f)]
    [InlineData(-10f, 60f, 63f)]
    [InlineData(20f, 80f, 86f)] // from the player's field of view
    public void The_field_of_view_widens_with_speed(float speed, float setting, float fov)
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        t.Host.Run(() => Skirmish.Game.Settings.GameSettings.Current.SetFieldOfView(setting));
        var cam = ChaseCamera(t);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            t.Host.Run(() => { t.Body.drag = 0f; t.Body.velocity = t.Forward * speed; });
            t.Host.RunFrames(1);
            if (i >= 10) seen.Add(t.Host.Run(() => cam.GetComponent<Camera>()!.fieldOfView));
        }
        Assert.All(seen, f => Assert.Equal(fov, f, 0.5f));
    }

    // The height smoothing starts from where the camera was, offset included, so the offset adds up.
    [Theory]
    [InlineData(0f, 4.9f, 5.1f)]
    [InlineData(0.2f, 5.8f, 20f)]
    public void The_camera_settles_behind_and_above_by_its_distance_height_and_height_offset(float offset, float low, float high)
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var cam = ChaseCamera(t, c => { c.defaultHeight = offset; c.distance = 10f; c.height = 5f; });
        t.Host.RunSeconds(4f);
        var (at, car, forward) = t.Host.Run(() => (cam.transform.position, t.Position, t.Forward));
        var flat = new Vector3(at.X - car.X, 0f, at.Z - car.Z);
        Assert.Equal(10f, flat.Length(), 1);
        Assert.True(Vector3.Dot(flat, forward) < -9.5f, "behind the car");
        Assert.InRange(at.Y - car.Y, low, high);
    }

    // A car turning on the spot between lamp posts that stand on its camera's circle.
    [Fact]
    public void The_chase_camera_never_ends_inside_a_lamp_post()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var cam = ChaseCamera(t);
        t.Host.RunSeconds(2f);
        t.Host.Run(() =>
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var post = new GameObject("Lamp Post " + i);
                post.transform.position = t.Position + new Vector3(MathF.Sin(a) * 10f, 4f, MathF.Cos(a) * 10f);
                post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 8f, 0.3f);
            }
        });
        int obstructed = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            t.Host.Run(() => t.Body.angularVelocity = new Vector3(0f, 1.5f, 0f));
            t.Host.RunFrames(1);
            var at = t.Host.Run(() => cam.transform.position);
            Assert.Empty(InsideOf(t.Host, at, t.Vehicle));
            if (t.Host.Run(() => cam.GetComponent<VehicleCameraControl>()!.Obstructed)) obstructed++;
        }
        Assert.True(obstructed > 0, "the camera met a post on its way round");
    }

    private static Bounds BoundsOf(GameObject vehicle)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in vehicle.GetComponentsInChildren<Renderer>())
        {
            min = Vector3.Min(min, r.bounds.min);
            max = Vector3.Max(max, r.bounds.max);
        }
        return Bounds.FromMinMax(min - new Vector3(0.2f), max + new Vector3(0.2f));
    }

    // Turned across the avatar's default facing, so a camera that took no notice of the car would start over its roof.
    [Theory]
    [InlineData(-90f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void On_leaving_a_car_the_soldiers_camera_is_beside_it_and_not_in_its_roof(float yaw)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var car = g.Get<CarControlCS>(0);
        g[0].Run(() => car.transform.rotation = Skirmish.Engine.Mathematics.QuaternionMath.Euler(0f, yaw, 0f));
        g.Cluster.RunFrames(3);
        g[0].Run(() =>
        {
            var t = car.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 2.2f + Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(5);
        g[0].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.GetComponent<Button>()!.onClick.Invoke());
        g.Require(() => car.canDrive, "the seat");
        g.Cluster.RunSeconds(0.5f);
        g[0].Run(() => VehicleHud.Find(Names.Hud.LeaveCar)!.GetComponent<Button>()!.onClick.Invoke());
        for (int frame = 0; frame < 40; frame++)
        {
            g.Cluster.RunFrames(1);
            var (eye, box) = g[0].Run(() => (Camera.main!.transform.position, BoundsOf(car.gameObject)));
            Assert.False(box.Contains(eye), $"frame {frame}: the camera at {eye} is inside the car ({box.min} to {box.max})");
            Assert.Empty(InsideOf(g[0], eye, car.gameObject));
        }
    }
}
