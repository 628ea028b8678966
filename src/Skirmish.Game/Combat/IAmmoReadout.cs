using Skirmish.Engine.UI;

namespace Skirmish.Game.Combat;

/// <summary>The HUD's ammunition counter, which the local avatar's weapon manager writes.</summary>
public interface IAmmoReadout
{
    Text? bullets_text { get; }
}
