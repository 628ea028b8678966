using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Navigation;

/// <summary>How a navigation grid is baked from the static colliders of a scene.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of one grid cell in metres; smaller follows walls closer and costs more.</summary>
    public float cellSize = 0.5f;

    /// <summary>Agents keep this far from walls and ledges.</summary>
    public float agentRadius = 0.4f;

    /// <summary>Steepest walkable surface in degrees.</summary>
    public float maxSlope = 40f;

    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float stepHeight = 0.4f;

    /// <summary>The baked area (centre and full size); null takes the bounds of the scene's static colliders.</summary>
    public Vector3? center;
    public Vector3? size;

    /// <summary>Layers whose colliders make up the ground and walls.</summary>
    public int layerMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Node expansions one path search may use before it gives up with the best partial path.</summary>
    public int maxSearchNodes = 40000;

    /// <summary>Node expansions all path searches of one frame may use; further requests wait a frame.</summary>
    public int frameSearchBudget = 60000;
}
