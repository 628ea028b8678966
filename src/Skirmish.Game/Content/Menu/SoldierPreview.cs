using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// The soldier on the right of the main menu, lit on his own far below the city and drawn by a
/// camera into a frame of the screen; dragging over the frame turns him. His rifle's stored
/// camouflage is named under him when one is chosen.
/// </summary>
public static class SoldierPreview
{
    public static readonly Vector3 Stage = new(0f, -400f, 0f);
    public const string WeaponModel = "Rifle";

    public static void Build(Transform uiParent)
    {
        var stand = new GameObject("Soldier Preview");
        stand.transform.position = Stage;
        stand.transform.rotation = QuaternionMath.Euler(0f, 200f, 0f);
        var bones = SoldierFigure.Build(stand.transform);
        if (bones.weapon_models is { } models)
            for (int i = 0; i < models.Length; i++) models[i]?.SetActive(i == 0);
        var spin = stand.AddComponent<RotateObjectOnTouch>();

        var eye = new GameObject("Preview Camera");
        eye.transform.position = Stage + new Vector3(0f, 1.1f, -3.4f);
        eye.transform.LookAt(Stage + new Vector3(0f, 0.95f, 0f));
        var cam = eye.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.depth = 5;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.rect = new Rect(0.74f, 0.16f, 0.24f, 0.62f);
        var key = new GameObject("Preview Light");
        key.transform.position = Stage + new Vector3(-1.5f, 2.6f, -2.2f);
        var light = key.AddComponent<Light>();
        light.color = new Color(1f, 0.92f, 0.8f);
        light.intensity = 2.2f;
        light.range = 8f;

        // The frame the camera draws into (the canvas's y grows downwards, the camera rect's upwards).
        var frame = Panel(uiParent, "PreviewFrame", new Vector2(0.86f, 0.53f), Vector2.Zero, new Vector2(300, 440), new Color(0.05f, 0.07f, 0.1f, 0.35f), 12);
        var trigger = frame.AddComponent<EventTrigger>();
        trigger.onPointerEnter.AddListener(spin.TouchArea);
        trigger.onPointerExit.AddListener(spin.NotTouchArea);
        Label(frame.transform, "PreviewHint", "drag to turn", 14, Bottom, new Vector2(0, -8), new Vector2(280, 20), TextAnchor.MiddleCenter, Palette.TextDim);
        var camo = PlayerPrefs.GetString(Names.Settings.CurCamoPrefix + WeaponModel, Names.Settings.DefaultCamo);
        if (camo != Names.Settings.DefaultCamo)
            Label(frame.transform, "PreviewCamo", "Camouflage: " + camo, 15, Bottom, new Vector2(0, -30), new Vector2(280, 20), TextAnchor.MiddleCenter, Palette.Accent);
    }
}
