using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Content.Weapons;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Player;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// The menu's soldier preview: a soldier figure far below the city, on a layer only its own camera
/// draws, turned by dragging across the area beside the main panel where that camera draws it.
/// </summary>
public static class SoldierPreviewTemplate
{
    public const int PreviewLayer = 30;
    public static readonly Vector3 Spot = new(0f, -400f, 0f);

    private static readonly Mesh PlinthMesh = MeshGenerator.Cylinder(0.55f, 0.04f, 32).Seal();
    private static readonly Material Plinth = new Material(new Color(0.06f, 0.07f, 0.09f), "Preview Plinth") { smoothness = 0.6f, emission = new Color(0.05f, 0.03f, 0.01f) }.Seal();

    public static SoldierPreview Build(Transform ui, GameObject shownWith, Camera menuCamera)
    {
        var root = new GameObject("Soldier Preview");
        root.transform.position = Spot;
        root.transform.rotation = QuaternionMath.Euler(0f, -25f, 0f);
        var bones = SoldierFigure.Build(root.transform);
        var mount = bones.weapon ?? root.transform;
        for (int i = mount.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(mount.GetChild(i).gameObject);
        var (weapon, _) = WeaponModels.Build(mount, WeaponCatalog.Slots[0]);
        bones.weapon_models = [weapon];
        root.AddComponent<SoldierPose>().bones = bones;
        var turn = root.AddComponent<RotateObjectOnTouch>();
        // A dark plinth under the boots, so the soldier stands on something rather than floating over the city.
        var plinth = new GameObject("Preview Plinth", root.transform);
        plinth.transform.localPosition = new Vector3(0f, -0.02f, 0f);
        plinth.AddComponent<MeshFilter>().sharedMesh = PlinthMesh;
        plinth.AddComponent<MeshRenderer>().sharedMaterial = Plinth;

        var light = new GameObject("Preview Light", root.transform);
        light.transform.position = Spot + new Vector3(1.2f, 2.6f, 2.4f);
        var l = light.AddComponent<Light>();
        l.type = LightType.Point;
        l.range = 9f;
        l.intensity = 1.6f;
        l.color = new Color(1f, 0.95f, 0.88f);
        SetLayer(root.transform, PreviewLayer);

        var camera = new GameObject("Preview Camera");
        camera.transform.position = Spot + new Vector3(0f, 1.3f, 4.3f);
        camera.transform.LookAt(Spot + new Vector3(0f, 0.85f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 32f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.depth = 5f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << PreviewLayer;
        menuCamera.cullingMask &= ~(1 << PreviewLayer);

        var area = Element(ui, "SoldierPreviewArea", Right, new Vector2(-30, 30), new Vector2(260, 430));
        var hit = area.AddComponent<Image>();
        hit.color = new Color(0f, 0f, 0f, 0f);
        var trigger = area.AddComponent<EventTrigger>();
        trigger.onPointerEnter.AddListener(turn.TouchArea);
        trigger.onPointerExit.AddListener(turn.NotTouchArea);
        Label(area.transform, "PreviewHint", "drag to turn", 15, Bottom, new Vector2(0, 16), new Vector2(240, 22), TextAnchor.MiddleCenter, Palette.TextDim);

        var preview = root.AddComponent<SoldierPreview>();
        preview.previewCamera = cam;
        preview.area = area.GetComponent<RectTransform>();
        preview.shownWith = shownWith;
        preview.weaponModel = weapon;
        return preview;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
