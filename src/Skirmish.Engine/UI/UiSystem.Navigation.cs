using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>Focus moved by a gamepad: direction, activation and back, within the visible <see cref="FocusScope"/>s.</summary>
public sealed partial class UiSystem
{
    /// <summary>Stick tilt that moves the focus; held, it repeats after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/>.</summary>
    public const float StickStep = 0.5f;
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;

    private readonly List<Selectable> candidates = new();
    private Vector2 heldDirection;
    private float repeatAt;
    private Dropdown? openedByPad;

    /// <summary>True while the focus was last moved by the pad: the focused control then shows a frame.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Colour of the frame around the focused control.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>Width of that frame in pixels.</summary>
    public float FocusFrameWidth { get; set; } = 3f;

    /// <summary>Set while a screen reads the pad's buttons itself (waiting for a new binding): the pad then moves no focus.</summary>
    public bool NavigationSuspended { get; set; }

    private void Navigate(InputSystem input)
    {
        if (!input.GamepadConnected || NavigationSuspended)
        {
            heldDirection = Vector2.Zero;
            return;
        }
        var step = NavigationStep(input);
        bool submit = input.GamepadButtonDown("Submit");
        bool cancel = input.GamepadButtonDown("Cancel");
        if (step == Vector2.Zero && !submit && !cancel) return;

        CollectCandidates();
        if (cancel && Back(input)) return;
        if (candidates.Count == 0) return;

        var current = Selected?.GetComponent<Selectable>();
        bool focusedHere = current is not null && candidates.Contains(current);
        if (!focusedHere && openedByPad is { IsExpanded: false }) openedByPad = null;
        if (step != Vector2.Zero)
        {
            SwallowNavigationButtons(input);
            var next = focusedHere ? Neighbour(current!, step) : First();
            if (next is not null) Focus(next);
            else if (focusedHere) FocusVisible = true;
            return;
        }
        if (!submit) return;
        input.SwallowGamepad("Submit");
        if (!focusedHere)
        {
            // The first press shows where the focus is; a panel with one control (respawn) takes it at once.
            if (First() is not { } first) return;
            Focus(first);
            if (candidates.Count == 1) Activate(first);
            return;
        }
        Activate(current!);
    }

    // A d-pad press steps once; the stick steps when pushed past half and repeats while held.
    private Vector2 NavigationStep(InputSystem input)
    {
        if (input.GetGamepadButtonDown(GamepadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetGamepadButtonDown(GamepadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetGamepadButtonDown(GamepadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetGamepadButtonDown(GamepadButton.DPadRight)) return new Vector2(1, 0);
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        var dir = MathF.Abs(x) >= MathF.Abs(y)
            ? (MathF.Abs(x) >= StickStep ? new Vector2(MathF.Sign(x), 0) : Vector2.Zero)
            : (MathF.Abs(y) >= StickStep ? new Vector2(0, -MathF.Sign(y)) : Vector2.Zero); // stick up is screen up
        float now = Context.Clock.UnscaledTime;
        if (dir == Vector2.Zero || dir != heldDirection)
        {
            heldDirection = dir;
            repeatAt = now + RepeatDelay;
            return dir;
        }
        if (now < repeatAt) return Vector2.Zero;
        repeatAt = now + RepeatInterval;
        return dir;
    }

    private static void SwallowNavigationButtons(InputSystem input)
    {
        // A d-pad press that moved the focus is not also the game's (the spawn menu sits on up).
        input.SwallowGamepad(GamepadButton.DPadUp);
        input.SwallowGamepad(GamepadButton.DPadDown);
        input.SwallowGamepad(GamepadButton.DPadLeft);
        input.SwallowGamepad(GamepadButton.DPadRight);
    }

    private bool Back(InputSystem input)
    {
        if (openedByPad is { IsExpanded: true } dropdown)
        {
            dropdown.Hide();
            Focus(dropdown);
            openedByPad = null;
            input.SwallowGamepad("Cancel");
            return true;
        }
        for (int i = 0; i < graphics.Count; i++)
        {
            var scope = FindComponent<FocusScope>(graphics[i].gameObject);
            if (scope?.backButton is not { } back || !back.IsInteractable || !Reachable(back)) continue;
            input.SwallowGamepad("Cancel");
            back.onClick.Invoke();
            return true;
        }
        return false;
    }

    private void Activate(Selectable target)
    {
        FocusVisible = true;
        if (target is Dropdown d)
        {
            if (!d.IsInteractable) return;
            d.Show();
            openedByPad = d;
            // The list's items are new controls: focus the chosen one so A again picks it.
            Layout();
            CollectCandidates();
            var items = d.ListObject;
            Selectable? chosen = null;
            foreach (var c in candidates)
                if (items is not null && c.transform.IsChildOf(items.transform) && (chosen is null || c.GetComponent<Image>()?.color == d.chosenItemColor)) chosen = c;
            if (chosen is not null) Focus(chosen);
            return;
        }
        bool listRow = openedByPad?.ListObject is { } list && target.transform.IsChildOf(list.transform);
        Send<IPointerClickHandler>(target.gameObject, NavigationEvent(target), static (h, d) => h.OnPointerClick(d));
        if (listRow && openedByPad is { } owner)
        {
            // A row picked: the list is gone, the focus goes back to its drop-down.
            openedByPad = null;
            Focus(owner);
        }
    }

    private PointerEventData NavigationEvent(Selectable target)
    {
        var rect = RectOf(target);
        return new PointerEventData { pointerId = PointerIds.Gamepad, position = rect.center, pressPosition = rect.center };
    }

    private void Focus(Selectable s)
    {
        SetSelected(s.gameObject);
        FocusVisible = true;
        ScrollIntoView(s);
    }

    private Selectable? First()
    {
        Selectable? best = null;
        foreach (var c in candidates)
        {
            var r = RectOf(c);
            if (best is null) { best = c; continue; }
            var b = RectOf(best);
            if (r.y < b.y - 1f || (MathF.Abs(r.y - b.y) <= 1f && r.x < b.x)) best = c;
        }
        return best;
    }

    // The nearest control that way: one whose near edge lies past the current control's centre,
    // measured between edges, the gap along the way counting twice the offset across it. So down from
    // a tab lands on the first row beneath even when that row starts further right, and right from a
    // check box takes the control beside it, not one above that merely reaches past it.
    private Selectable? Neighbour(Selectable from, Vector2 dir)
    {
        var a = RectOf(from);
        bool vertical = dir.Y != 0f;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity, bestDistance = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var r = RectOf(c);
            if (!Beyond(a, r, dir)) continue;
            float gapX = MathF.Max(0f, MathF.Max(r.xMin - a.xMax, a.xMin - r.xMax));
            float gapY = MathF.Max(0f, MathF.Max(r.yMin - a.yMax, a.yMin - r.yMax));
            float score = vertical ? gapY + 0.5f * gapX : gapX + 0.5f * gapY;
            float distance = Vector2.DistanceSquared(r.center, a.center); // between equals, the nearer centre
            if (score < bestScore || (score == bestScore && distance < bestDistance)) (best, bestScore, bestDistance) = (c, score, distance);
        }
        return best;
    }

    private static bool Beyond(Rect from, Rect to, Vector2 dir) =>
        dir.X > 0f ? to.xMin >= from.center.X : dir.X < 0f ? to.xMax <= from.center.X
        : dir.Y > 0f ? to.yMin >= from.center.Y : to.yMax <= from.center.Y;

    private static Rect RectOf(Selectable s) => s.targetGraphic?.ScreenRect ?? s.GetComponent<RectTransform>()?.ScreenRect ?? default;

    private void CollectCandidates()
    {
        candidates.Clear();
        for (int i = 0; i < graphics.Count; i++)
        {
            var go = graphics[i].gameObject;
            var s = go.GetComponent<Selectable>();
            if (s is null || !s.IsInteractable || candidates.Contains(s)) continue;
            // A drop-down's list opens on the canvas, outside the scope of the drop-down the pad opened.
            bool inList = openedByPad?.ListObject is { } list && go.transform.IsChildOf(list.transform);
            if ((!inList && FindComponent<FocusScope>(go) is null) || !Reachable(s)) continue;
            candidates.Add(s);
        }
    }

    /// <summary>Whether the pointer could reach it: nothing drawn over its centre (a list's rows count when the list shows).</summary>
    private bool Reachable(Selectable s)
    {
        var rect = RectOf(s);
        if (rect.width <= 0f || rect.height <= 0f) return false;
        if (FindComponent<ScrollRect>(s.gameObject) is { } scroll && scroll.GetComponent<RectTransform>() is { } view)
            return HitsWithin(view.ScreenRect.center, scroll.gameObject);
        return HitsWithin(rect.center, s.gameObject);
    }

    private bool HitsWithin(Vector2 point, GameObject root)
    {
        var hit = Raycast(point);
        return hit is not null && (hit.gameObject == root || hit.transform.IsChildOf(root.transform));
    }

    private void ScrollIntoView(Selectable s)
    {
        if (FindComponent<ScrollRect>(s.gameObject) is not { } scroll || scroll.GetComponent<RectTransform>() is not { } view) return;
        var r = RectOf(s);
        var clip = view.ScreenRect;
        float scale = s.targetGraphic?.Scale is > 0f and var sc ? sc : 1f;
        float margin = FocusFrameWidth + 2f; // the focus frame shows too
        if (r.yMax + margin > clip.yMax) scroll.scrollOffset += (r.yMax + margin - clip.yMax) / scale;
        else if (r.y - margin < clip.y) scroll.scrollOffset -= (clip.y - r.y + margin) / scale;
    }

    /// <summary>A frame around the focused control while the pad moves the focus.</summary>
    private void EmitFocusFrame(List<UiDrawCommand> into)
    {
        if (!FocusVisible || Selected is null || Selected.IsDestroyed || !Selected.activeInHierarchy) return;
        if (Selected.GetComponent<Selectable>() is not { targetGraphic: { } g } || !graphics.Contains(g)) return;
        var r = g.ScreenRect;
        float w = FocusFrameWidth;
        var clip = g.ClipRect;
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, new Rect(r.x - w, r.y - w, r.width + 2 * w, w), clip, FocusColor));
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, new Rect(r.x - w, r.yMax, r.width + 2 * w, w), clip, FocusColor));
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, new Rect(r.x - w, r.y, w, r.height), clip, FocusColor));
        into.Add(new UiDrawCommand(UiDrawKind.Rectangle, new Rect(r.xMax, r.y, w, r.height), clip, FocusColor));
    }
}
