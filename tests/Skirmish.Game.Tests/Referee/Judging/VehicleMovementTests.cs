using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;
using Skirmish.Game.Referee;
using Skirmish.Game.Tests.Vehicles;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class VehicleMovementTests
{
    /// <summary>Player 0 in the vehicle of a refereed room; the referee judges movement from then on.</summary>
    private static (GameCluster G, EngineContext Referee, T Vehicle) Seated<T>(string button) where T : VehicleSeat
    {
        var g = new GameCluster(2, referee: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var vehicle = g.Get<T>(0);
        VehicleSteps.Enter(g, 0, vehicle, button);
        g.Cluster.RunSeconds(0.5f);
        return (g, g.Referees!.ContextOf("arena")!, vehicle);
    }

    private static T OnReferee<T>(EngineContext referee) where T : VehicleSeat
    {
        using var _ = referee.Enter();
        return Skirmish.Engine.Scene.EngineObject.FindObjectOfType<T>()!;
    }

    private static int MovesRefused(EngineContext referee) => ClaimJudge.Of(referee)?.MovesRefused ?? 0;

    private static Vector3 At(GameCluster g, int client, VehicleSeat v) => g[client].Run(() => v.transform.position);

    private static Vector3 AtOnReferee(EngineContext referee, VehicleSeat v)
    {
        using var _ = referee.Enter();
        return v.transform.position;
    }

    [Fact]
    public void A_car_driven_at_full_throttle_is_never_put_back()
    {
        var (g, referee, car) = Seated<CarControlCS>(Names.Hud.CarKeys);
        using var _ = g;
        MovementJudge.On(referee);
        var start = At(g, 0, car);
        float fastest = 0f;
        var keys = new ScriptedInputDevice();
        g[0].Context.Input.Device = keys;
        keys.Press(Key.W);
        for (var f = 0; f < 300; f++)
        {
            g.Cluster.RunFrames(1);
            fastest = MathF.Max(fastest, g[0].Run(() => car.GetComponent<Rigidbody>()!.velocity.Length()));
        }
        keys.Release(Key.W);
        g.Cluster.RunSeconds(0.5f);

        Assert.True(Vector3.Distance(start, At(g, 0, car)) > 20f, $"the car went {Vector3.Distance(start, At(g, 0, car)):0.#} m, {fastest:0.#} m/s at most");
        Assert.Equal(0, MovesRefused(referee));
        Assert.True(Vector3.Distance(At(g, 0, car), AtOnReferee(referee, OnReferee<CarControlCS>(referee))) < 2f, "the referee's copy follows the car");
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("The referee put the car back"));
    }

    [Fact]
    public void A_plane_flown_at_its_top_speed_is_never_put_back()
    {
        var (g, referee, plane) = Seated<GetInAndOutPlane>(Names.Hud.PlaneKeys);
        using var _ = g;
        // Up over the roofs at its top speed, the throttle open (placed there before the judging starts).
        var top = plane.flightModel!.TopSpeed;
        g[0].Run(() =>
        {
            var t = plane.transform;
            t.position = new Vector3(-60f, 70f, -60f);
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
            plane.GetComponent<Rigidbody>()!.velocity = t.forward * top;
            plane.flightModel.SetThrottle(1f);
        });
        g.Cluster.RunSeconds(0.5f);
        MovementJudge.On(referee);
        var start = At(g, 0, plane);
        for (var f = 0; f < 50; f++)
        {
            g[0].Run(() => plane.GetComponent<Rigidbody>()!.velocity = plane.transform.forward * top);
            g.Cluster.RunFrames(1);
        }

        Assert.True(Vector3.Distance(start, At(g, 0, plane)) > top * 0.9f, $"the plane flew {Vector3.Distance(start, At(g, 0, plane)):0.#} m in a second");
        Assert.Equal(0, MovesRefused(referee));
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("The referee put the plane back"));
    }

    [Fact]
    public void A_helicopter_flown_flat_out_forward_through_a_turn_is_never_put_back()
    {
        var (g, referee, heli) = Seated<HelicopterController>(Names.Hud.HeliKeys);
        using var _ = g;
        MovementJudge.On(referee);
        var start = At(g, 0, heli);
        g[0].Run(() => heli.EngineForce = 16f);
        g.Cluster.RunSeconds(3f); // up and away from the ground
        float fastest = 0f;
        g[0].Run(() => { ControlPanel.forward = true; ControlPanel.right = true; });
        for (var f = 0; f < 400; f++)
        {
            if (f == 200) g[0].Run(() => ControlPanel.right = false);
            g.Cluster.RunFrames(1);
            fastest = MathF.Max(fastest, g[0].Run(() => heli.GetComponent<Rigidbody>()!.velocity with { Y = 0f }).Length());
        }
        g[0].Run(() => { ControlPanel.forward = false; ControlPanel.right = false; });

        Assert.True(Vector3.Distance(start, At(g, 0, heli)) > 30f, $"the helicopter went {Vector3.Distance(start, At(g, 0, heli)):0.#} m, {fastest:0.#} m/s at most");
        Assert.Equal(0, MovesRefused(referee));
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("The referee put the helicopter back"));
    }

    [Fact]
    public void A_car_whose_stream_jumps_across_the_map_is_put_back_by_its_driver_and_logged()
    {
        var (g, referee, car) = Seated<CarControlCS>(Names.Hud.CarKeys);
        using var _ = g;
        MovementJudge.On(referee);
        var start = At(g, 0, car);
        var copy = OnReferee<CarControlCS>(referee);

        g[0].Run(() => car.transform.position = start + new Vector3(0f, 0f, 80f));
        g.Cluster.RunSeconds(1.5f);

        Assert.Equal(1, MovesRefused(referee));
        Assert.Contains(referee.Log.Messages(), m => m.Contains("Refused the movement of vehicle") && m.Contains("faster than the car goes; it is put back"));
        Assert.Contains(g[0].Context.Log.Messages(), m => m.Contains("The referee put the car back"));
        Assert.True(Vector3.Distance(start, At(g, 0, car)) < 3f, "the driver's car is back where it was");
        Assert.True(Vector3.Distance(start, AtOnReferee(referee, copy)) < 3f, "and the referee never saw it elsewhere");
        Assert.True(Vector3.Distance(start, At(g, 1, g.Get<CarControlCS>(1))) < 3f, "nor, once back, does the other player");
    }
}
