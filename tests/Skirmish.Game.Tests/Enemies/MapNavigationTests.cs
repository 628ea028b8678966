using System.Numerics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Enemies;

public sealed class MapNavigationTests
{
    [Theory]
    [InlineData(Names.Scenes.CityNight)]
    [InlineData(Names.Scenes.Forest)]
    public void Every_spawner_and_spawn_point_stands_on_walkable_ground_that_leads_to_the_middle(string map)
    {
        using var host = TestHosts.Create(map);
        GameContent.Register(host.Context);
        host.Run(() => host.Context.Scenes.LoadNow(map));
        var faults = host.Run(() =>
        {
            var gm = GameManager.Instance!;
            var grid = EngineObject.FindObjectOfType<NavMeshSurface>()!.Bake();
            var surface = NavMeshSurface.Current!;
            var points = gm.spawn_points.Select(p => ("spawn point", p.position)).Concat(
                gm.spawners!.GetComponentsInChildren<Spawner>(true).Select(s => (s.gameObject.name, s.transform.position)));
            Assert.True(grid.SamplePosition(Vector3.Zero, 6f, out var middle), "the middle is walkable");
            var corners = new List<Vector3>();
            var bad = new List<string>();
            foreach (var (what, at) in points)
            {
                if (!grid.IsWalkable(at)) bad.Add($"{what} at {at} is not on a walkable cell");
                else if (surface.CalculatePath(at, middle, corners) != NavPathStatus.Complete) bad.Add($"{what} at {at} has no path to the middle");
            }
            return bad;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
