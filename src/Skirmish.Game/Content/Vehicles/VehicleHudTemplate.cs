using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Vehicles;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>The vehicle entries of the HUD canvas: enter and leave buttons, "Car Locked", the brake, the helicopter panel, spawn-menu entries.</summary>
public static class VehicleHudTemplate
{
    public static void Build(Transform root)
    {
        var at = new Vector2(0, -150);
        var keys = root.gameObject.AddComponent<VehicleKeys>();
        foreach (var (name, caption, hint, width) in new[] { (Names.Hud.CarKeys, "ENTER CAR  [F]", "ENTER CAR  [{Use}]", 220),
            (Names.Hud.PlaneKeys, "ENTER PLANE  [F]", "ENTER PLANE  [{Use}]", 240), (Names.Hud.HeliKeys, "ENTER HELICOPTER  [F]", "ENTER HELICOPTER  [{Use}]", 280) })
        {
            var enter = Button(root, name, caption, Bottom, at, new Vector2(width, 52), fontSize: 19).gameObject;
            Hidden(Hint(enter, hint));
            keys.enterButtons[name] = enter;
        }
        var locked = Panel(root, Names.Hud.CarLocked, Bottom, at, new Vector2(220, 48), Palette.Danger, 8f);
        FillLabel(locked.transform, "Text", "CAR LOCKED", 19, bold: true);
        Hidden(locked);
        // The vehicle's door: where its enter button was and in its colour, well away from the match's LEAVE.
        keys.leaveButtons =
        [
            Button(root, Names.Hud.LeaveCar, "EXIT CAR  [F]", Bottom, at, new Vector2(220, 52), fontSize: 19),
            Button(root, Names.Hud.LeavePlane, "EXIT PLANE  [F]", Bottom, at, new Vector2(240, 52), fontSize: 19),
            Button(root, Names.Hud.LeaveHeli, "EXIT HELICOPTER  [F]", Bottom, at, new Vector2(280, 52), fontSize: 19),
        ];
        string[] leaveHints = ["EXIT CAR  [{Use}]", "EXIT PLANE  [{Use}]", "EXIT HELICOPTER  [{Use}]"];
        for (int i = 0; i < keys.leaveButtons.Length; i++) Hidden(Hint(keys.leaveButtons[i].gameObject, leaveHints[i]));
        Hidden(TouchButton(root, Names.Hud.Break, Names.Inputs.Jump, "BRAKE", BottomRight, new Vector2(-70, -90), 110).gameObject);

        var heli = Group(root, Names.Hud.HeliControls);
        heli.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        Hold(heli.transform, "UP", BottomRight, new Vector2(-60, -220), ControlPanel.UpTrue, ControlPanel.UpFalse);
        Hold(heli.transform, "DOWN", BottomRight, new Vector2(-60, -110), ControlPanel.DownTrue, ControlPanel.DownFalse);
        Hold(heli.transform, "▲", BottomLeft, new Vector2(130, -200), ControlPanel.ForwardTrue, ControlPanel.ForwardFalse);
        Hold(heli.transform, "▼", BottomLeft, new Vector2(130, -60), ControlPanel.BackTrue, ControlPanel.BackFalse);
        Hold(heli.transform, "TURN L", BottomLeft, new Vector2(60, -130), ControlPanel.LeftTrue, ControlPanel.LeftFalse);
        Hold(heli.transform, "TURN R", BottomLeft, new Vector2(200, -130), ControlPanel.RightTrue, ControlPanel.RightFalse);
        var help = Label(heli.transform, "Help", "Space / Ctrl: climb, descend  ·  W S: forward, back  ·  A D: turn", 14, Bottom, new Vector2(0, -70),
            new Vector2(640, 24), color: Palette.TextDim);
        Hint(help.gameObject, "{Climb} / {Descend}: climb, descend  ·  {Vertical+} {Vertical-}: forward, back  ·  {Horizontal-} {Horizontal+}: turn",
            "{Climb} / {Descend}: climb, descend  ·  left stick: forward, back and turn");
        Hidden(heli);
    }

    /// <summary>Spawn-menu entries: the car in the list, the aircraft in the groups the spawn menu shows on a map.</summary>
    public static void SpawnEntries(Transform items, GameObject heliMenu, GameObject planeMenu, GuiManager gui)
    {
        // The car button gets a zero position and a preferred height of 40 for the list's layout
        // to use, while the aircraft buttons are placed by explicit offsets in their groups.
        var car = Button(items, "Spawn " + Names.Vehicles.Car, "Car", Top, Vector2.Zero, new Vector2(236, 40), () => gui.SpawnOject(Names.Vehicles.Car),
            Palette.PanelLight, 17);
        car.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        Button(heliMenu.transform, "Spawn " + Names.Vehicles.Helicopter, "Helicopter", Top, new Vector2(0, 240), new Vector2(236, 40),
            () => gui.SpawnOject(Names.Vehicles.Helicopter), Palette.PanelLight, 17);
        Button(planeMenu.transform, "Spawn " + Names.Vehicles.Plane, "Plane", Top, new Vector2(0, 288), new Vector2(236, 40),
            () => gui.SpawnOject(Names.Vehicles.Plane), Palette.PanelLight, 17);
    }

    /// <summary>
    /// Press and release must be an opposite pair for the same direction, since the release action
    /// is what ends the movement when the finger lifts.
    /// </summary>
    private static void Hold(Transform parent, string caption, Vector2 anchor, Vector2 position, Action press, Action release)
    {
        var go = TouchOnly(Panel(parent, caption, anchor, position, new Vector2(76, 76), Palette.Touch, 0f));
        go.GetComponent<Image>()!.shape = ImageShape.Circle;
        FillLabel(go.transform, "Text", caption, 18, bold: true);
        var trigger = go.AddComponent<EventTrigger>();
        trigger.onPointerDown.AddListener(press);
        trigger.onPointerUp.AddListener(release);
    }

    private static void Hidden(GameObject go) => go.SetActive(false);
}
