using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI;

/// <summary>
/// A component that draws immediate-mode GUI: <see cref="OnGUI"/> runs once per frame at the end of
/// the frame, while it is enabled, after the scene is final.
/// </summary>
public abstract class GuiBehaviour : Component
{
    protected internal virtual void OnGUI() { }

    protected internal override void OnEnable() => gameObject.Context.UI.AddGui(this);
    protected internal override void OnDisable() => gameObject.Context.UI.RemoveGui(this);
}
