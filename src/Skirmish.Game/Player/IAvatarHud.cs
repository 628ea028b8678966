using Skirmish.Engine.UI;

namespace Skirmish.Game.Player;

/// <summary>The HUD as the local avatar meets it: the health read-out it writes, and the respawn panel its death opens.</summary>
public interface IAvatarHud
{
    Text? hp_text { get; }

    void RespawnPanelActive();
}
