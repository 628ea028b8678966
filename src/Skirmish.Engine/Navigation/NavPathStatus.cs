namespace Skirmish.Engine.Navigation;

/// <summary>The result of a path search.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The path ends at the reachable point nearest the destination.</summary>
    Partial,

    /// <summary>No path: the destination is off the grid or in an area the start cannot reach.</summary>
    Invalid,
}
