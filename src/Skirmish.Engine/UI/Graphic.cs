using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

/// <summary>
/// A visible UI element. With <see cref="raycastTarget"/> set it also takes the pointer: it can be
/// clicked, and a pointer over it does not steer the game.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Multiplied into <see cref="color"/> when drawn; buttons use it for their hover and press states.</summary>
    public Color Tint { get; set; } = Color.white;

    /// <summary>The colour it is drawn with.</summary>
    public Color DrawColor => color * Tint;

    /// <summary>The pixel rect, or the parent's rect when the element has no <see cref="RectTransform"/>.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The clip rect in pixels that masks above it impose (the window when none).</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>Pixels per canvas unit of the canvas it was laid out in.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The canvas it was laid out in, or null when it is not under an enabled canvas.</summary>
    public Canvas? Canvas { get; internal set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds what this element draws, in order, to <paramref name="into"/>.</summary>
    internal abstract void Emit(List<UiDrawCommand> into);

    /// <summary>Called at layout once its rect is known.</summary>
    internal virtual void AfterLayout(UiSystem ui) { }

    /// <summary>Whether <paramref name="point"/> (pixels) is on this element, inside its clip.</summary>
    public virtual bool Hit(System.Numerics.Vector2 point) => ClipRect.Contains(point) && ScreenRect.Contains(point);
}
