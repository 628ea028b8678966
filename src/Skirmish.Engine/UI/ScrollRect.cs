using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (which clips it)
/// by dragging and by the wheel, and never past its top or bottom. The content is kept anchored to
/// the viewport's top edge.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float offset;
    private float maxOffset;
    private float? pendingNormalized;

    public RectTransform? content;

    /// <summary>The clipping window; this object's own rect when not set.</summary>
    public RectTransform? viewport;

    public bool vertical = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 30f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float scrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    /// <summary>1 at the top, 0 at the bottom (content that fits counts as top).</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset <= 0f ? 1f : 1f - offset / maxOffset;
        set
        {
            // Applied at the next layout too, since the content may still grow this frame (a new chat line).
            pendingNormalized = Math.Clamp(value, 0f, 1f);
            SetOffset((1f - pendingNormalized.Value) * maxOffset);
        }
    }

    public bool IsDragging { get; private set; }

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() is null && viewport is null) gameObject.AddComponent<RectMask>();
    }

    private void SetOffset(float value)
    {
        float clamped = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MathF.Max(0f, maxOffset));
        if (clamped == offset) return;
        offset = clamped;
        Apply();
        onValueChanged.Invoke(new Vector2(0f, verticalNormalizedPosition));
    }

    private void Apply()
    {
        if (content is null) return;
        content.anchorMin = content.anchorMin with { Y = 0f };
        content.anchorMax = content.anchorMax with { Y = 0f };
        content.pivot = content.pivot with { Y = 0f };
        content.anchoredPosition = content.anchoredPosition with { Y = -offset };
    }

    internal override void BeforeChildrenLayout(UiSystem ui, Rect rect, float scale)
    {
        if (content is null) return;
        float s = scale > 0f ? scale : 1f;
        var view = viewport is null ? rect : viewport.Compute(rect, s);
        var fitter = content.GetComponent<LayoutGroup>();
        var contentRect = content.Compute(view, s);
        fitter?.FitNow(ui, contentRect.width / s, s);
        contentRect = content.Compute(view, s);
        maxOffset = MathF.Max(0f, contentRect.height / s - view.height / s);
        if (pendingNormalized is { } n)
        {
            offset = (1f - n) * maxOffset;
            pendingNormalized = null;
        }
        offset = Math.Clamp(offset, 0f, maxOffset);
        Apply();
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = vertical;

    public void OnDrag(PointerEventData eventData)
    {
        // Dragging up (negative y delta) shows what is further down.
        if (vertical && IsDragging) SetOffset(offset - eventData.delta.Y / MathF.Max(eventData.scale, 1e-3f));
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (vertical) SetOffset(offset - eventData.scrollDelta.Y * scrollSensitivity);
    }
}
