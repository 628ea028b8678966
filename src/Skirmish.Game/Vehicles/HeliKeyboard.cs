using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// Lets the keyboard fly the helicopter through the same flags as the touch panel: Space climbs,
/// Left Ctrl descends, W/S/A/D move and turn. Only edges are passed on, so a held touch button is
/// not cleared by a key that is up.
/// </summary>
public sealed class HeliKeyboard : Component
{
    private HelicopterController? heli;

    protected override void Start() => heli = GetComponent<HelicopterController>();

    protected override void Update()
    {
        if (heli is not { canDrive: true }) return;
        Edge(Key.Space, ControlPanel.UpTrue, ControlPanel.UpFalse);
        Edge(Key.LeftControl, ControlPanel.DownTrue, ControlPanel.DownFalse);
        Edge(Key.W, ControlPanel.ForwardTrue, ControlPanel.ForwardFalse);
        Edge(Key.S, ControlPanel.BackTrue, ControlPanel.BackFalse);
        Edge(Key.A, ControlPanel.LeftTrue, ControlPanel.LeftFalse);
        Edge(Key.D, ControlPanel.RightTrue, ControlPanel.RightFalse);
    }

    private static void Edge(Key key, Action down, Action up)
    {
        if (Input.GetKeyDown(key)) down();
        if (Input.GetKeyUp(key)) up();
    }
}
