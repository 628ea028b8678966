using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>Sizes a layout group uses for this child instead of its own; negative means unset.</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>Left out of its parent's layout group.</summary>
    public bool ignoreLayout;
}
