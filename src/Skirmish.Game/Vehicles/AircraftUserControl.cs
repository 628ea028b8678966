using Skirmish.Engine.Input;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// Feeds an <see cref="AircraftFlightModel"/> from the player: roll and pitch from the movement axes
/// (the touch panel's stick, the keys or a pad's left stick), throttle and rudder from the named buttons
/// (a pad's triggers and bumpers among them) and the rudder also from an analogue axis, which the panel
/// and the binding table's keys (Shift, Ctrl, Q, E by default) both hold.
/// Runs only while <see cref="active"/>, so a parked aircraft reads no input.
/// </summary>
public sealed class AircraftUserControl : Component
{
    private bool wasActive;

    public AircraftFlightModel? flightModel;
    public bool active;
    public string rollAxis = Names.Inputs.Horizontal;
    public string pitchAxis = Names.Inputs.Vertical;
    public string throttleUpButton = Names.Inputs.ThrottleUp;
    public string throttleDownButton = Names.Inputs.ThrottleDown;
    public string yawLeftButton = Names.Inputs.YawLeft;
    public string yawRightButton = Names.Inputs.YawRight;
    /// <summary>An analogue rudder (a pad's stick) read beside the buttons; the stronger one steers.</summary>
    public string yawAxis = Names.Inputs.Yaw;
    /// <summary>Pulling the stick back (down on the stick, S on the keys) raises the nose, as in a real cockpit.</summary>
    public bool invertPitch = true;

    protected override void Update()
    {
        if (flightModel is null) return;
        if (!active)
        {
            // Let go of the controls once when the player leaves; otherwise leave the inputs to others.
            if (wasActive) flightModel.RollInput = flightModel.PitchInput = flightModel.YawInput = flightModel.ThrottleInput = 0f;
            wasActive = false;
            return;
        }
        wasActive = true;
        flightModel.RollInput = VirtualInput.GetAxis(rollAxis);
        float pitch = VirtualInput.GetAxis(pitchAxis);
        flightModel.PitchInput = invertPitch ? -pitch : pitch;
        float throttle = 0f;
        if (VirtualInput.GetButton(throttleUpButton)) throttle += 1f;
        if (VirtualInput.GetButton(throttleDownButton)) throttle -= 1f;
        flightModel.ThrottleInput = throttle;
        float yaw = 0f;
        if (VirtualInput.GetButton(yawRightButton)) yaw += 1f;
        if (VirtualInput.GetButton(yawLeftButton)) yaw -= 1f;
        float analogue = VirtualInput.GetAxis(yawAxis);
        if (MathF.Abs(analogue) > MathF.Abs(yaw)) yaw = analogue;
        flightModel.YawInput = yaw;
    }
}
