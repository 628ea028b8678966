/*
 * Checks when the vision cone and the proximity sensor count a soldier as noticed, and when they
 * let go. Each test builds an enemy with a trigger sphere and a tagged soldier in a headless host,
 * moves the soldier by setting its position, and runs frames so that physics and sensor can react
 * before IsTriggered is read.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Enemies;

public sealed class SensorTests
{
    /// <summary>An enemy body at the origin facing +Z with a sensor volume of radius 10 at eye height.</summary>
    private static T Enemy<T>(HeadlessHost host) where T : Engine.AI.Sensor, new() => host.Run(() =>
    {
        var enemy = new GameObject("Enemy");
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        enemy.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        var eye = new GameObject("Eye", enemy.transform) { layer = 2 };
        eye.transform.localPosition = new Vector3(0, 1f, 0);
        var sphere = eye.AddComponent<SphereCollider>();
        sphere.radius = 10f;
        sphere.isTrigger = true;
        return eye.AddComponent<T>();
    });

    /// <summary>
    /// A kinematic body tagged as a player; nothing but the test moves it, so its distance stays
    /// exact.
    /// </summary>
    private static GameObject Target(HeadlessHost host, Vector3 at) => host.Run(() =>
    {
        var go = new GameObject("Soldier") { tag = Names.Tags.Player };
        go.transform.position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        return go;
    });

    /// <summary>
    /// The first two cases bracket the edge of the cone between 54 and 56 degrees off centre; the
    /// third stands dead ahead, so only the wall can hide it.
    /// </summary>
    [Theory]
    [InlineData(54f, false, true)]
    [InlineData(56f, false, false)]
    [InlineData(0f, true, false)]
    public void The_vision_cone_sees_within_half_its_field_and_not_through_walls(float angle, bool wall, bool seen)
    {
        using var host = TestHosts.Create("sensors");
        var sensor = Enemy<VisionConeSensor>(host);
        // Turning a 6 m forward vector keeps the distance at 6 m, inside the 10 m sphere, so the
        // angle alone decides. At 54 degrees the soldier stands near (4.9, 0, 3.5).
        var at = Vector3.Transform(new Vector3(0, 0, 6f), QuaternionMath.Euler(0, angle, 0));
        Target(host, at);
        if (wall)
            host.Run(() =>
            {
                var w = new GameObject("Wall");
                w.transform.position = new Vector3(0, 1f, 3f);
                // Halfway to the soldier, and from -0.5 to 2.5 m in height, so it crosses the line
                // from the eye at 1 m.
                w.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.3f);
            });
        host.RunFrames(5);
        Assert.Equal(seen, sensor.IsTriggered);
    }

    [Fact]
    public void The_proximity_sensor_holds_through_a_short_absence_and_clears_quietly_after_three_seconds()
    {
        using var host = TestHosts.Create("sensors");
        var sensor = Enemy<ProximitySensor>(host);
        int raised = 0;
        sensor.Triggered += (_, _) => raised++;
        var soldier = Target(host, new Vector3(0, 0, 30f));
        void MoveTo(float z) => host.Run(() => soldier.transform.position = new Vector3(0, 0, z));

        MoveTo(5f);
        host.RunFrames(3);
        Assert.True(sensor.IsTriggered, "not triggered on entering");
        MoveTo(30f);
        host.RunSeconds(2f);
        MoveTo(5f);
        // Four seconds have now passed since the soldier first left, so a countdown that his
        // return had not cancelled would have cleared the sensor.
        host.RunSeconds(2f);
        Assert.True(sensor.IsTriggered, "cleared during a short absence");
        MoveTo(30f);
        // 2.9 s and then 0.2 s more bracket the three-second hold.
        host.RunSeconds(2.9f);
        Assert.True(sensor.IsTriggered);
        host.RunSeconds(0.2f);
        Assert.False(sensor.IsTriggered);
        // Neither the return during the hold nor the clearing raised the event again.
        Assert.Equal(1, raised);
    }
}
