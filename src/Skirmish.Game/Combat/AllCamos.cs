using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>A holder of camouflage materials for scene content; no routine reads it.</summary>
public sealed class AllCamos : Component
{
    public Material[] allCamos = [];
}
