using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>A point a trail passed through, and when (game time).</summary>
public readonly record struct TrailPoint(Vector3 position, float time);
