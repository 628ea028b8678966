using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Core;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>
/// "MobileAircraftControls": the aircraft touch panel. A stick for roll and pitch, throttle and
/// rudder buttons, the engine switch "On/Off", the air brake "Break" and its "BreakingText".
/// </summary>
public static class AircraftPanelTemplate
{
    public static GameObject Build()
    {
        var canvas = Canvas(Names.Templates.MobileAircraftControls, 12);
        canvas.tag = Names.Tags.PlaneControls;
        var root = canvas.transform;
        Joystick(root, "Stick", BottomLeft, new Vector2(70, -70), 170);
        TouchButton(root, "Throttle Up", Names.Inputs.ThrottleUp, "THR +", BottomRight, new Vector2(-60, -200), 80);
        TouchButton(root, "Throttle Down", Names.Inputs.ThrottleDown, "THR -", BottomRight, new Vector2(-60, -100), 80);
        TouchButton(root, "Rudder Left", Names.Inputs.YawLeft, "RUD L", BottomRight, new Vector2(-250, -70), 64);
        TouchButton(root, "Rudder Right", Names.Inputs.YawRight, "RUD R", BottomRight, new Vector2(-160, -70), 64);
        Button(root, Names.VehicleParts.OnOff, "ENGINE", BottomRight, new Vector2(-200, -170), new Vector2(110, 44), fontSize: 16);
        Button(root, Names.VehicleParts.Break, "AIR BRAKE", BottomRight, new Vector2(-200, -230), new Vector2(110, 44), color: Palette.PanelLight, fontSize: 15);
        Label(root, Names.VehicleParts.BreakingText, "", 20, Top, new Vector2(0, 70), new Vector2(400, 30), color: Palette.Accent, bold: true);
        var help = Label(root, "Help", "Stick or W A S D: roll and pitch  ·  Shift / Ctrl: throttle  ·  Q / E: rudder", 14, Bottom, new Vector2(0, -70),
            new Vector2(700, 24), color: Palette.TextDim);
        Hint(help.gameObject,
            "Stick or {Vertical+} {Horizontal-} {Vertical-} {Horizontal+}: roll and pitch  ·  {ThrottleUp} / {ThrottleDown}: throttle  ·  {YawLeft} / {YawRight}: rudder",
            "Left stick: roll, pitch  ·  {ThrottleUp} / {ThrottleDown}: throttle  ·  {YawLeft} / {YawRight}, right stick: rudder  ·  D-pad, A: engine, air brake");
        // ENGINE and AIR BRAKE have no key: a pad reaches them through the focus.
        canvas.AddComponent<FocusScope>();
        return canvas;
    }
}
