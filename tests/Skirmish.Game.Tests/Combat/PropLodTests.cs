/*
 * Checks that the barrel and cone templates have a cheaper far version that matches the near one.
 * Each prop is built directly, and the renderer lists of its LodGroup (near, far and shared) are
 * compared.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Content.Props;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Combat;

public sealed class PropLodTests
{
    /// <summary>
    /// The index array holds three entries per triangle; a renderer that draws no mesh adds zero.
    /// </summary>
    private static int Triangles(IEnumerable<Renderer> parts) =>
        parts.OfType<MeshRenderer>().Sum(r => r.DrawnMesh is { } m ? m.triangles.Length / 3 : 0);

    [Theory]
    [InlineData("barrel")]
    [InlineData("cone")]
    public void Round_props_are_drawn_from_afar_with_fewer_triangles_in_the_same_colours_and_every_part_in_the_group(string which)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var prop = which == "barrel" ? PropTemplates.BuildBarrel() : PropTemplates.BuildCone();
            var group = prop.GetComponent<LodGroup>()!;
            // Far must have strictly less than half of the near count.
            Assert.True(Triangles(group.far) * 2 < Triangles(group.near), $"far {Triangles(group.far)}, near {Triangles(group.near)}");
            Assert.All(group.far, r => Assert.Contains(r.sharedMaterial, group.near.Select(n => n.sharedMaterial)));
            Assert.All(prop.GetComponentsInChildren<Renderer>(), r => Assert.True(group.near.Contains(r) || group.far.Contains(r) || group.shared.Contains(r)));
            // Freshly built, the prop shows its near parts.
            Assert.All(group.far, r => Assert.True(r.hiddenByGroup));
        });
    }
}
