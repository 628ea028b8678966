using Skirmish.Engine.Mathematics;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>
/// A control the pointer can hover, press and focus. It tints <see cref="targetGraphic"/> by its
/// state; while <see cref="interactable"/> is false it takes no clicks and shows the disabled tint.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;

    /// <summary>The graphic that shows the state; the one on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>Interactable, enabled and active.</summary>
    public bool IsInteractable => interactable && isActiveAndEnabled;

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public Color CurrentTint =>
        !interactable ? colors.disabledColor
        : IsPressed ? colors.pressedColor
        : IsHovered ? colors.highlightedColor
        : colors.normalColor;

    internal override void BeforeChildrenLayout(UiSystem ui, Rect rect, float scale)
    {
        if (targetGraphic is not null) targetGraphic.Tint = IsSelected && ui.FocusVisible && interactable ? colors.highlightedColor : CurrentTint;
    }

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        if (targetGraphic is not null) targetGraphic.Tint = colors.normalColor;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;
    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = interactable;
    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;
    public virtual void OnSelect() => IsSelected = true;
    public virtual void OnDeselect() => IsSelected = false;
}
