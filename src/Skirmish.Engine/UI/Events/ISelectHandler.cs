namespace Skirmish.Engine.UI.Events;

public interface ISelectHandler
{
    /// <summary>This object became the selected one (it has the focus).</summary>
    void OnSelect();
}
