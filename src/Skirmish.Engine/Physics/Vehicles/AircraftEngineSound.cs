using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics.Vehicles;

/// <summary>
/// The engine sound of an <see cref="AircraftFlightModel"/>: a looping source that plays while
/// switched on, its pitch following the throttle and rising a little with airspeed.
/// </summary>
public sealed class AircraftEngineSound : Component
{
    public AircraftFlightModel? flightModel;
    public AudioSource? source;
    public float lowPitch = 0.55f;
    public float highPitch = 1.6f;
    /// <summary>Extra pitch per m/s of airspeed.</summary>
    public float speedPitch = 0.004f;

    /// <summary>The sound plays only while on (the aircraft is flown).</summary>
    public bool EngineSoundOn { get; private set; }

    public void SwitchOn()
    {
        EngineSoundOn = true;
        if (source is null) return;
        source.loop = true;
        if (!source.isPlaying) source.Play();
    }

    public void SwitchOff()
    {
        EngineSoundOn = false;
        source?.Stop();
    }

    protected internal override void Update()
    {
        if (!EngineSoundOn || source is null || flightModel is null) return;
        source.pitch = Mathf.Lerp(lowPitch, highPitch, flightModel.Throttle) + flightModel.ForwardSpeed * speedPitch;
    }
}
