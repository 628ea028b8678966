using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Tests.Player;

public sealed class SoldierLodTests
{
    private static int Triangles(IEnumerable<Renderer> parts) =>
        parts.OfType<MeshRenderer>().Sum(r => r.DrawnMesh is { } m ? m.triangles.Length / 3 : 0);

    [Fact]
    public void The_far_soldier_is_a_few_hundred_triangles_in_the_near_ones_colours_and_keeps_its_weapon()
    {
        using var arena = SoldierArena.Offline();
        var avatar = arena.Spawn(0, Vector3.Zero);
        var group = avatar.GetComponent<LodGroup>()!;
        Assert.NotNull(group);

        int near = Triangles(group.near), far = Triangles(group.far);
        Assert.True(near > 2000, $"near figure {near} triangles");
        Assert.InRange(far, 100, 600);
        var nearLooks = group.near.Select(r => r.sharedMaterial).ToHashSet();
        Assert.All(group.far, r => Assert.Contains(r.sharedMaterial, nearLooks));
        // Every drawn part of the soldier belongs to the group, so a culled root hides them all.
        var figure = avatar.transform.Find("Soldier")!.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        Assert.All(figure, r => Assert.True(group.near.Contains(r) || group.far.Contains(r) || group.shared.Contains(r), r.gameObject.name));
        Assert.NotEmpty(group.shared);
        // Both levels use the same joints: the far head is on the head joint, where the pose moves it.
        Assert.Contains(group.far, r => r.transform.parent!.name == "Head");
    }
}
