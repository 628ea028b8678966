using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;

    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<int> gonePointers = new();
    private readonly List<GameObject> scratchChain = new();
    private bool capturesKeyboard;

    /// <summary>The object with the focus (a clicked button, the field being typed in), or null.</summary>
    public GameObject? Selected { get; private set; }

    bool IPointerRouter.CapturesKeyboard => capturesKeyboard;

    bool IPointerRouter.IsOverUi(int pointerId) => IsPointerOverUi(pointerId);

    bool IPointerRouter.IsOverControl(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.Hit is { } hit && hit.GetComponent<Input.TouchControls.TouchDragArea>() is null;

    /// <summary>Whether that pointer is over a raycast-target element this frame.</summary>
    public bool IsPointerOverUi(int pointerId = PointerIds.Mouse) =>
        pointers.TryGetValue(pointerId, out var p) && p.Hit is not null;

    /// <summary>Where that pointer is now (window pixels), if it is still down or hovering.</summary>
    public bool TryGetPointerPosition(int pointerId, out Vector2 position)
    {
        // The mouse entry outlives the frames in which it is not reported, so a stored position
        // counts only while Seen is set.
        if (pointers.TryGetValue(pointerId, out var p) && p.HasPosition && p.Seen)
        {
            position = p.Data.position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>The top-most raycast-target element at <paramref name="point"/> (pixels), or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        // Later graphics lie on top, so the search runs from the end and the first hit wins.
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.isActiveAndEnabled && g.Hit(point)) return g;
        }
        return null;
    }

    /// <summary>Gives the focus to <paramref name="target"/> (null clears it), telling the old and new holders.</summary>
    public void SetSelected(GameObject? target)
    {
        if (ReferenceEquals(Selected, target)) return;
        var old = Selected;
        // Selected changes before either handler runs, so both see the new focus. They take no
        // event data, which is why null can be passed.
        Selected = target;
        if (old is not null && !old.IsDestroyed) Send<IDeselectHandler>(old, null!, static (h, _) => h.OnDeselect());
        if (target is not null) Send<ISelectHandler>(target, null!, static (h, _) => h.OnSelect());
    }

    void IPointerRouter.Route(InputSystem input)
    {
        EnsureLayout();
        if (Selected is not null && (Selected.IsDestroyed || !Selected.activeInHierarchy)) SetSelected(null);
        // What was typed belongs to the field that had the keyboard when it was typed: a click in the
        // same frame (on "Play online", say) would otherwise take the focus first and drop the text.
        var typedInto = FocusedField();
        bool typingBefore = typedInto is not null;
        typedInto?.ProcessKeyboard(input, Context.Clock.UnscaledDeltaTime);

        foreach (var p in pointers.Values) p.Seen = false;
        var frame = input.Frame;
        if (frame.HasMouse && input.LockState != CursorLockMode.Locked)
        {
            var p = Pointer(PointerIds.Mouse);
            p.Seen = true;
            Process(p, frame.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0) || (p.Held && !input.GetMouseButton(0)),
                frame.WheelDelta, false);
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Pointer(t.fingerId);
            p.Seen = true;
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(p, t.position, t.phase == TouchPhase.Began && !p.Held, ended, Vector2.Zero, ended);
        }
        gonePointers.Clear();
        foreach (var (id, p) in pointers)
            if (!p.Seen) gonePointers.Add(id);
        foreach (int id in gonePointers)
        {
            // A pointer the device stopped reporting (lifted finger, cursor locked) lets go and leaves.
            var p = pointers[id];
            if (p.Held) Release(p);
            Hover(p, null);
            p.Hit = null;
            if (id != PointerIds.Mouse) pointers.Remove(id);
        }

        Navigate(input);

        // A field this frame's click focused takes what was typed after the click.
        var field = FocusedField();
        if (typedInto is null) field?.ProcessKeyboard(input, Context.Clock.UnscaledDeltaTime);
        capturesKeyboard = typingBefore || field is not null || FocusedField() is not null;
    }

    private InputField? FocusedField() =>
        Selected is not null && Selected.GetComponent<InputField>() is { isFocused: true } f && f.isActiveAndEnabled ? f : null;

    private PointerState Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerState(id);
        return p;
    }

    private void Process(PointerState p, Vector2 position, bool pressed, bool released, Vector2 scroll, bool leaveAfter)
    {
        var data = p.Data;
        // A pointer's first position has nothing to compare with, so its delta is zero rather than
        // a jump from the origin.
        data.delta = p.HasPosition ? position - data.position : Vector2.Zero;
        data.position = position;
        p.HasPosition = true;

        var hit = Raycast(position);
        p.Hit = hit?.gameObject;
        data.pointerEnter = p.Hit;
        // Over empty space the last scale stays, so a drag that leaves the UI still converts
        // pixels with it.
        if (hit is not null) data.scale = hit.Scale;
        Hover(p, p.Hit);

        if (pressed) Press(p, position);
        if (p.Held && !pressed && p.Drag is not null)
        {
            // With the default threshold of 6, moving from (100, 100) to (104, 104) is about 5.7
            // pixels and stays a press; (105, 104) is about 6.4 and starts the drag.
            if (!data.dragging && Vector2.Distance(position, data.pressPosition) >= DragThreshold)
            {
                data.dragging = true;
                Send<IBeginDragHandler>(p.Drag, data, static (h, d) => h.OnBeginDrag(d));
                if (!ReferenceEquals(p.Press, p.Drag))
                {
                    // The press turned into someone else's drag (a list scrolled under a button): no click.
                    if (p.Press is not null) Send<IPointerUpHandler>(p.Press, data, static (h, d) => h.OnPointerUp(d));
                    p.Press = p.Click = null;
                    data.pointerPress = null;
                }
            }
            if (data.dragging && data.delta != Vector2.Zero && p.Drag is not null) Send<IDragHandler>(p.Drag, data, static (h, d) => h.OnDrag(d));
        }
        // Release follows the drag step, so the final movement is delivered before the drag ends.
        if (released && p.Held) Release(p);

        if (scroll != Vector2.Zero && p.Hit is not null && Find<IScrollHandler>(p.Hit) is { } scrollTarget)
        {
            data.scrollDelta = scroll;
            Send<IScrollHandler>(scrollTarget, data, static (h, d) => h.OnScroll(d));
            // The same data object serves later events, so the wheel amount is cleared once
            // delivered.
            data.scrollDelta = Vector2.Zero;
        }
        if (leaveAfter)
        {
            Hover(p, null);
            p.Hit = null;
        }
    }

    private void Press(PointerState p, Vector2 position)
    {
        var data = p.Data;
        p.Held = true;
        data.pressPosition = position;
        data.dragging = false;
        var target = p.Hit;
        var down = target is null ? null : Find<IPointerDownHandler>(target);
        p.Click = target is null ? null : Find<IPointerClickHandler>(target);
        p.Press = down ?? p.Click;
        p.Drag = target is null ? null : Find<IDragHandler>(target);
        data.pointerPress = p.Press;
        data.pointerDrag = p.Drag;

        // Pressing a selectable focuses it; pressing anything else (or nothing) drops the focus.
        FocusVisible = false;
        var selectable = target is null ? null : FindComponent<Selectable>(target);
        SetSelected(selectable is { IsInteractable: true } ? selectable.gameObject : null);

        if (down is not null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Release(PointerState p)
    {
        var data = p.Data;
        p.Held = false;
        if (p.Press is not null) Send<IPointerUpHandler>(p.Press, data, static (h, d) => h.OnPointerUp(d));
        // A click needs the release to resolve to the same click handler as the press, so sliding
        // off before letting go cancels it.
        if (p.Click is not null && p.Hit is not null && ReferenceEquals(Find<IPointerClickHandler>(p.Hit), p.Click))
            Send<IPointerClickHandler>(p.Click, data, static (h, d) => h.OnPointerClick(d));
        if (data.dragging && p.Drag is not null) Send<IEndDragHandler>(p.Drag, data, static (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        p.Press = p.Click = p.Drag = null;
        data.pointerPress = data.pointerDrag = null;
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it reached, parents included.</summary>
    private void Hover(PointerState p, GameObject? target)
    {
        var next = p.NextHovered;
        next.Clear();
        // The set holds the target and its ancestors, so moving from a child to its parent sends
        // exit to the child alone. A null target leaves it empty, and everything hovered gets an
        // exit.
        for (var t = target?.transform; t is not null; t = t.parent) next.Add(t.gameObject);
        var data = p.Data;
        foreach (var go in p.Hovered)
            if (!next.Contains(go) && !go.IsDestroyed) SendAll<IPointerExitHandler>(go, data, static (h, d) => h.OnPointerExit(d));
        foreach (var go in next)
            if (!p.Hovered.Contains(go)) SendAll<IPointerEnterHandler>(go, data, static (h, d) => h.OnPointerEnter(d));
        p.Hovered.Clear();
        p.Hovered.AddRange(next);
    }

    /// <summary>The nearest object from <paramref name="from"/> upwards with an enabled handler of that kind.</summary>
    private static GameObject? Find<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.ComponentList)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static T? FindComponent<T>(GameObject from) where T : Component
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.ComponentList)
                if (c is T hit && c.isActiveAndEnabled) return hit;
        }
        return null;
    }

    /// <summary>Calls the handlers of that kind on one object.</summary>
    private void Send<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class =>
        SendAll(target, data, call);

    private void SendAll<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // Disabled components are passed over, even for an up or exit event that would end an
            // earlier one; Selectable resets its hover and press in OnDisable for that case.
            if (list[i] is not T handler || !list[i].isActiveAndEnabled) continue;
            // Catching here lets the remaining handlers run and lets callers such as Release
            // finish resetting the pointer.
            try { call(handler, data); }
            catch (Exception e) { Context.Log.Exception(e, $"{list[i].GetType().Name} UI event"); }
        }
    }
}
