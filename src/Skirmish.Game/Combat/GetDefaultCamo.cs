using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>A holder of a weapon's own material for scene content; no routine reads it.</summary>
public sealed class GetDefaultCamo : Component
{
    public Material? DefaultMat;
}
