using Skirmish.Engine.Scene;

namespace Skirmish.Game.Replay;

/// <summary>Something the replay camera can follow: a soldier (named by its player) or a vehicle.</summary>
public readonly record struct ReplayTarget(GameObject Object, string Label);
