using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// Lets the keyboard fly the helicopter through the same flags as the touch panel: "Climb" (Space)
/// and "Descend" (Left Ctrl), and the movement axes for forward, back and turning, all from the
/// binding table (a pad's triggers and left stick too). Only the keyboard's own edges are passed on (not the touch panel's), so a held
/// touch button is not cleared by a key that is up.
/// </summary>
public sealed class HeliKeyboard : Component
{
    // A stick's tilt counts as the key once it is clearly pushed, so resting a thumb on it does not fly.
    private const float StickThreshold = 0.35f;

    private HelicopterController? heli;
    private int vertical, horizontal;

    protected override void Start() => heli = GetComponent<HelicopterController>();

    protected override void Update()
    {
        if (heli is not { canDrive: true })
        {
            vertical = horizontal = 0;
            return;
        }
        Button(Names.Inputs.Climb, ControlPanel.UpTrue, ControlPanel.UpFalse);
        Button(Names.Inputs.Descend, ControlPanel.DownTrue, ControlPanel.DownFalse);
        vertical = Axis(Names.Inputs.Vertical, vertical, ControlPanel.ForwardTrue, ControlPanel.ForwardFalse, ControlPanel.BackTrue, ControlPanel.BackFalse);
        horizontal = Axis(Names.Inputs.Horizontal, horizontal, ControlPanel.RightTrue, ControlPanel.RightFalse, ControlPanel.LeftTrue, ControlPanel.LeftFalse);
    }

    private static void Button(string name, Action down, Action up)
    {
        if (Input.GetButtonDown(name)) down();
        if (Input.GetButtonUp(name)) up();
    }

    // A key axis as two buttons: its sign going to +1 or -1 presses that side, leaving it releases it.
    private static int Axis(string name, int previous, Action plusDown, Action plusUp, Action minusDown, Action minusUp)
    {
        float tilt = Input.GetAxisRaw(name);
        int now = MathF.Abs(tilt) < StickThreshold ? 0 : Math.Sign(tilt);
        if (now == previous) return now;
        if (previous > 0) plusUp();
        else if (previous < 0) minusUp();
        if (now > 0) plusDown();
        else if (now < 0) minusDown();
        return now;
    }
}
