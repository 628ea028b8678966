using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Lobby;

/// <summary>The quality list: filled with the engine's level names on its first frame; a choice sets the level at once.</summary>
public sealed class GraphicSettings : Component
{
    public Dropdown? dropDown;

    protected override void Start()
    {
        if (dropDown is null) return;
        dropDown.AddOptions(QualitySettings.names);
        dropDown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
    }

    public void SetQuality()
    {
        if (dropDown is not null) QualitySettings.SetQualityLevel(dropDown.value);
    }
}
