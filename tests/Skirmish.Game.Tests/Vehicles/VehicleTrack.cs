/*
 * Sets up a physics scene for vehicle tests. The constructor lays the ground, calls the given
 * delegate for the vehicle, moves it to the start position and runs the host for the settling
 * time, so a test begins with a vehicle that has already been simulated. Scene changes and axis
 * input go through the host, and the properties read the vehicle's present state.
 */
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Vehicles;

/// <summary>A headless host with a wide flat ground (on the layer the helicopter's ground check knows) and one vehicle template built on it.</summary>
internal sealed class VehicleTrack : IDisposable
{
    public readonly HeadlessHost Host = TestHosts.Create("track");
    public readonly GameObject Vehicle;

    public VehicleTrack(Func<GameObject> build, Vector3 at, float settleSeconds = 1f)
    {
        Host.Run(() =>
        {
            var ground = new GameObject("Ground") { layer = Names.PropLikeLayer };
            // The box is 1 high and centred at -0.5, so its top lies at y = 0.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000f, 1f, 3000f);
        });
        Vehicle = Host.Run(() =>
        {
            var v = build();
            v.transform.position = at;
            return v;
        });
        Host.RunSeconds(settleSeconds);
    }

    public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;
    public T Get<T>() where T : Component => Vehicle.GetComponent<T>()!;
    public Vector3 Position => Vehicle.transform.position;
    public Vector3 Forward => Vehicle.transform.forward;
    public float Upright => Vehicle.transform.up.Y;
    /// <summary>
    /// Signed: negative while rolling backwards, and sideways sliding adds nothing.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Forward);

    public void Axes(float vertical, float horizontal) => Host.Run(() =>
    {
        VirtualInput.SetAxis(Names.Inputs.Vertical, vertical);
        VirtualInput.SetAxis(Names.Inputs.Horizontal, horizontal);
    });

    public void Dispose() => Host.Dispose();
}
