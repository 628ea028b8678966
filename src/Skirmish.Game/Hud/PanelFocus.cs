using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Game.Hud;

/// <summary>
/// While one of a canvas's panels is open, only that panel's own controls are drawn and take the
/// pointer: every other group of controls under the canvas (buttons, fields, touch controls) is
/// hidden without touching its active flag, so the code that shows and hides them keeps working.
/// Read-outs without controls (health, chat lines, the crosshair) stay.
/// </summary>
public sealed class PanelFocus : Component
{
    /// <summary>The canvas's panels, the one drawn on top first: when several are open, the first wins.</summary>
    public List<GameObject> panels = new();

    /// <summary>Controls that belong with a panel though they sit outside it (the button that opens and closes it).</summary>
    public Dictionary<GameObject, GameObject[]> companions = new();

    private readonly List<(GameObject Group, DrawGroup Hide)> groups = new();
    private bool collected;

    /// <summary>The open panel whose controls are drawn, or null; read now, not at the last layout.</summary>
    public GameObject? OpenPanel
    {
        get
        {
            foreach (var p in panels)
                if (p.IsAlive() && p.activeInHierarchy) return p;
            return null;
        }
    }

    /// <summary>Whether <paramref name="screenRect"/> (window pixels) lies on an open panel: world labels are not drawn there.</summary>
    public bool Covers(Rect screenRect) =>
        OpenPanel is { IsDestroyed: false } open && open.GetComponent<RectTransform>() is { } rt
        && rt.ScreenRect.Intersect(screenRect) is { width: > 0f, height: > 0f };

    protected override void LateUpdate()
    {
        if (!collected) Collect();
        var open = OpenPanel;
        var keep = open is not null && companions.TryGetValue(open, out var c) ? c : [];
        foreach (var (group, hide) in groups)
        {
            if (!hide.IsAlive()) continue;
            bool drawn = open is null || Holds(group, open) || Array.IndexOf(keep, group) >= 0;
            if (hide.drawn != drawn) hide.drawn = drawn;
        }
    }

    // The groups are the canvas's children that hold a control, as built; later children (an open drop-down list) are not.
    private void Collect()
    {
        collected = true;
        var root = transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            if (!HoldsControl(child.transform)) continue;
            groups.Add((child, child.AddComponent<DrawGroup>()));
        }
    }

    // The group is the open panel, or holds it (the panel sits inside a holder of its own).
    private static bool Holds(GameObject group, GameObject panel)
    {
        for (var t = panel.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, group)) return true;
        return false;
    }

    private static bool HoldsControl(Transform t)
    {
        foreach (var c in t.gameObject.GetComponents<Component>())
            if (c is Selectable or IPointerDownHandler or IPointerClickHandler) return true;
        for (int i = 0; i < t.childCount; i++)
            if (HoldsControl(t.GetChild(i))) return true;
        return false;
    }
}
