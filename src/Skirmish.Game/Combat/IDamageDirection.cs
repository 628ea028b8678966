using System.Numerics;

namespace Skirmish.Game.Combat;

/// <summary>The HUD's mark of where a hit on the local avatar came from.</summary>
public interface IDamageDirection
{
    void Report(Vector3 source);
}
