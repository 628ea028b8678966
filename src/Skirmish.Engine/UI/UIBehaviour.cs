using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>A component that takes part in UI layout: it is told its rect each frame.</summary>
public abstract class UIBehaviour : Component
{
    /// <summary>Before the children are laid out: arrange them (layout groups, scroll content).</summary>
    internal virtual void BeforeChildrenLayout(UiSystem ui, Rect rect, float scale) { }

    /// <summary>After this object and its children are laid out.</summary>
    internal virtual void AfterChildrenLayout(UiSystem ui, Rect rect, float scale) { }
}
