using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? ownMesh;

    /// <summary>The mesh as assigned, possibly drawn by other objects and other contexts: read it, do not change it.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>
    /// This object's own mesh, to change freely: the first use copies the shared one as
    /// "name (Instance)". Assigning one makes it shared again, so the next use copies it too.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is not { } shared) return null;
            if (!ReferenceEquals(shared, ownMesh)) sharedMesh = ownMesh = shared.Clone(shared.name + " (Instance)");
            return ownMesh;
        }
        set => sharedMesh = value;
    }
}
