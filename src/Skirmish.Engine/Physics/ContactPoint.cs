using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>One point of a contact, with the normal pointing from the other body towards this one.</summary>
/// <param name="separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider);
