namespace Skirmish.Engine.Physics.Internal;

/// <summary>Where a pair of colliders is in its touch: it began this step, goes on, or ended.</summary>
internal enum PairEvent { Enter, Stay, Exit }
