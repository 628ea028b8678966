using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Hud;

/// <summary>
/// The combat parts of the HUD: the crosshair's spread and hit marker, the damage-direction ring,
/// the sniper scope overlay "SniperPanel" and, beside it, the scope switch "SniperAim".
/// </summary>
public static class CombatHudTemplate
{
    public const int DamageMarks = 12;
    public const float DamageRingRadius = 90f;

    /// <summary>The parts of the canvas built before the combat read-outs, which those read-outs dress or switch.</summary>
    public sealed record OnFootHud(GameObject Crosshair, GameObject AmmoPanel, Text? BulletsText, GameObject SpawnMenuButton,
        GameObject Jump, GameObject Sit, GameObject Aim, GameObject Remove, GameObject JoyStick);

    /// <summary>What the canvas still wires after this: the damage-direction ring and the scope switch.</summary>
    public readonly record struct Built(GameObject DamageRing, SniperScopeToggle Scope);

    public static Built Build(GameObject canvas, OnFootHud hud)
    {
        var root = canvas.transform;
        Crosshair(hud.Crosshair);
        WeaponLine(canvas, hud);
        var ring = DamageRing(root);
        var panel = ScopeOverlay(root, hud.Crosshair);
        return new Built(ring, ScopeSwitch(canvas, panel, hud));
    }

    private static void Crosshair(GameObject cross)
    {
        var view = cross.AddComponent<CrosshairView>();
        var lines = new List<RectTransform>();
        for (int i = 0; i < cross.transform.childCount && lines.Count < 4; i++)
            if (cross.transform.GetChild(i).gameObject.GetComponent<RectTransform>() is { } r) lines.Add(r);
        if (lines.Count == 4)
        {
            var byPlace = lines.OrderBy(r => r.anchoredPosition.Y).ThenBy(r => r.anchoredPosition.X).ToArray();
            // Up, down, left, right, as the view moves them.
            view.lines = [byPlace[0], byPlace[3], byPlace[1], byPlace[2]];
        }
        var marks = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
            var m = Panel(cross.transform, "HitMark", Center, new Vector2(sx * 13f, sy * 13f), new Vector2(8, 8), new Color(1, 0.25f, 0.2f, 0f), 1f);
            marks[i] = m.GetComponent<Image>()!;
            marks[i].raycastTarget = false;
        }
        view.hit_marks = marks;
    }

    // The ammunition panel grows to the left to name the drawn weapon; a pick-up notice sits under the crosshair.
    private static void WeaponLine(GameObject canvas, OnFootHud parts)
    {
        var hud = canvas.AddComponent<WeaponHud>();
        var ammo = parts.AmmoPanel;
        if (ammo.GetComponent<RectTransform>() is { } panel)
        {
            panel.Place(BottomRight, new Vector2(-20, -20), new Vector2(340, 54));
            if (parts.BulletsText is { } bullets)
            {
                bullets.GetComponent<RectTransform>()?.Place(Right, new Vector2(-10, 0), new Vector2(140, 50));
                bullets.alignment = TextAnchor.MiddleRight;
            }
            hud.weapon_name = Label(ammo.transform, "WeaponName", "", 20, Left, new Vector2(14, 0), new Vector2(190, 50), TextAnchor.MiddleLeft, Palette.Accent, true);
        }
        // Above the weapon panel, where the player looks for what they carry, not over the soldier.
        var notice = Label(canvas.transform, "PickupNotice", "", 24, BottomRight, new Vector2(-20, -82), new Vector2(480, 36), TextAnchor.MiddleRight, Palette.Health, true);
        notice.gameObject.SetActive(false);
        hud.notice = notice;
        hud.notice_colour = Palette.Health;
    }

    private static GameObject DamageRing(Transform root)
    {
        var ring = Element(root, "DamageDirection", Center, Vector2.Zero, new Vector2(2 * DamageRingRadius, 2 * DamageRingRadius));
        var indicator = ring.AddComponent<DamageIndicator>();
        var marks = new Image[DamageMarks];
        for (int i = 0; i < DamageMarks; i++)
        {
            float a = i * MathF.Tau / DamageMarks;
            var p = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * DamageRingRadius;
            var m = Panel(ring.transform, "Mark", Center, p, new Vector2(18, 18), new Color(1, 0.1f, 0.1f, 0f), 9f);
            marks[i] = m.GetComponent<Image>()!;
            marks[i].raycastTarget = false;
        }
        indicator.marks = marks;
        return ring;
    }

    private static GameObject ScopeOverlay(Transform root, GameObject cross)
    {
        var panel = Group(root, Names.Hud.SniperPanel);
        // Black beyond the lens: a square mask with a round hole, and bars to the screen's sides.
        var lens = Element(panel.transform, "Lens", Center, Vector2.Zero, new Vector2(720, 720));
        var mask = lens.AddComponent<Image>();
        mask.texture = ScopeMask(256);
        mask.raycastTarget = false;
        foreach (float side in new[] { -1f, 1f })
        {
            var bar = Panel(panel.transform, side < 0 ? "Left" : "Right", Center, new Vector2(side * (360 + 500), 0), new Vector2(1000, 720), Color.black, 0f);
            bar.GetComponent<Image>()!.raycastTarget = false;
        }
        foreach (var (pos, size) in new[] { (new Vector2(0, 0), new Vector2(560, 2)), (new Vector2(0, 0), new Vector2(2, 560)),
                     (new Vector2(0, 40), new Vector2(30, 2)), (new Vector2(0, 80), new Vector2(20, 2)) })
        {
            var reticle = Panel(lens.transform, "Reticle", Center, pos, size, new Color(0.02f, 0.02f, 0.02f, 0.9f), 0f);
            reticle.GetComponent<Image>()!.raycastTarget = false;
        }
        panel.SetActive(false);
        // Over the crosshair but beneath everything else, so health, ammunition and FIRE still show through the black.
        panel.transform.SetSiblingIndex(cross.transform.GetSiblingIndex() + 1);
        return panel;
    }

    private static SniperScopeToggle ScopeSwitch(GameObject canvas, GameObject panel, OnFootHud hud)
    {
        var root = canvas.transform;
        var go = Panel(root, Names.Hud.SniperAim, BottomRight, new Vector2(-60, -400), new Vector2(110, 60), Palette.Panel, 10f);
        var check = Panel(go.transform, "Checkmark", Left, new Vector2(12, 0), new Vector2(18, 18), Palette.Accent, 4f);
        FillLabel(go.transform, "Label", "   SCOPE", 18, bold: true);
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = go.GetComponent<Image>();
        toggle.graphic = check.GetComponent<Image>();
        var scope = go.AddComponent<SniperScopeToggle>();
        scope.toggle = toggle;
        scope.sniperpanel = panel;
        scope.spawnmenu = hud.SpawnMenuButton;
        scope.jump = hud.Jump;
        scope.sit = hud.Sit;
        scope.aim = hud.Aim;
        scope.delprop = hud.Remove;
        scope.joystick = hud.JoyStick;
        var zoom = Button(root, "ZoomButton", "ZOOM", BottomRight, new Vector2(-190, -400), new Vector2(110, 60), scope.ZoomButton, Palette.PanelLight, 20);
        zoom.gameObject.SetActive(false);
        scope.zoom_button = zoom.gameObject;
        go.SetActive(false);
        return scope;
    }

    /// <summary>Opaque black with a soft-edged clear circle in the middle.</summary>
    private static Texture2D ScopeMask(int size)
    {
        var t = new Texture2D(size, size);
        // Serves as both centre and radius in pixels, 127.5 for a size of 256. The size must be at
        // least 2, since 1 makes this zero and the division below 0 / 0.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            // Alpha is 0 up to d = 0.94, about 0.5 at 0.965 and 1 from 0.99, so the middle of each
            // edge (d = 1) and the corners (d about 1.41) are opaque.
            float alpha = Math.Clamp((d - 0.94f) / 0.05f, 0f, 1f);
            t.SetPixel(x, y, new Color(0f, 0f, 0f, alpha));
        }
        t.Apply();
        return t;
    }
}
