using System.Numerics;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>Where a collider's object sits in its body's frame, and its world scale.</summary>
internal readonly record struct ShapeBuildContext(ColliderRegistration Registration, Vector3 Position, Quaternion Rotation, Vector3 Scale);
