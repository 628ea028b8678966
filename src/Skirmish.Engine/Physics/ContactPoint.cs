using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>One point of a contact, with the normal pointing from the other body towards this one.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);
