namespace Skirmish.Engine.UI.Events;

public interface IDeselectHandler
{
    /// <summary>This object stopped being the selected one.</summary>
    void OnDeselect();
}
