/*
 * Checks that the patrol routes of both maps can be walked, and that a goblin follows its route
 * until it sees a soldier. The map test asks the navigation surface for a path along each leg
 * without moving an enemy. The goblin test builds its own route, records arrivals through the
 * Reached event, then puts the soldier in view and watches the brain switch from patrol to battle.
 */
using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Enemies;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Enemies;

public sealed class PatrolTests
{
    /// <summary>
    /// Distance on the ground plane; height is ignored because checkpoints and path corners need
    /// not share the same Y.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_map_in_zombies_mode_has_a_patrol_whose_every_leg_can_be_walked(int map)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0, mapIndex: map, mode: 1);
        g.Cluster.RunSeconds(0.5f);
        var (points, legs) = g[0].Run(() =>
        {
            var root = PatrolRoot.Instance!.transform;
            // Child order is taken as the walking order, and children without a Checkpoint are
            // skipped.
            var pts = Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i))
                .Where(c => c.gameObject.GetComponent<Checkpoint>() is not null).Select(c => c.position).ToList();
            var surface = NavMeshSurface.Current!;
            var corners = new List<Vector3>();
            var ends = new List<(NavPathStatus, float)>();
            for (int i = 0; i < pts.Count; i++)
            {
                // The modulo closes the loop: with three points the legs are 0 to 1, 1 to 2 and 2
                // back to 0.
                var to = pts[(i + 1) % pts.Count];
                var status = surface.CalculatePath(pts[i], to, corners);
                // All legs share one corner list, so the end is measured right after each call. A
                // path without corners counts as infinitely short of its goal and fails the
                // half-metre check.
                ends.Add((status, corners.Count > 0 ? Flat(corners[^1], to) : float.MaxValue));
            }
            return (pts, ends);
        });
        Assert.True(points.Count >= 3, $"{points.Count} checkpoints");
        for (int i = 0; i < legs.Count; i++)
        {
            Assert.Equal(NavPathStatus.Complete, legs[i].Item1);
            Assert.True(legs[i].Item2 < 0.5f, $"leg {i} ends {legs[i].Item2:0.0} m short of its checkpoint");
        }
    }

    [Fact]
    public void A_goblin_walks_its_checkpoints_in_order_and_breaks_off_to_a_soldier_it_sees()
    {
        using var g = Start(1, mode: 0);
        // Keeps the soldier far to the side of the route, so that no sighting interrupts the
        // patrol.
        Put(g, 0, new Vector3(45f, 0.05f, 0));
        // Out of order along the street, so walking them in order goes up, back and up again.
        Vector3[] route = [new(0, 0.1f, 28f), new(0, 0.1f, 48f), new(0, 0.1f, 36f)];
        g[0].Run(() => EnemyPatrols.Build(null, route));
        var goblin = Place(g, EnemyTemplates.Goblin, new Vector3(0, 0.05f, 30f));
        var (patrol, battle, brain) = g[0].Run(() => (goblin.GetComponent<PatrolBehavior>()!, goblin.GetComponent<GoblinBattleBehavior>()!, goblin.GetComponent<AIManager>()!));
        var reached = new List<int>();
        // Subscribed before the cluster runs on, so the first arrival is not missed.
        g[0].Run(() => patrol.Reached += reached.Add);

        Assert.True(g.Cluster.RunUntil(() => reached.Count >= 4, 2500), $"reached {string.Join(",", reached)}");
        // From 28 the point at 36 is nearer than the one at 48, so a nearest-first walk would give
        // 0, 2, 1. The fourth arrival proves that the route starts over.
        Assert.Equal([0, 1, 2, 0], reached.Take(4));
        Assert.Same(patrol, brain.Current);

        // A soldier steps out ten metres ahead of it, in plain view.
        g[0].Run(() =>
        {
            var t = goblin.transform;
            var at = t.position + Vector3.Normalize(t.forward with { Y = 0 }) * 10f;
            Put(g, 0, at with { Y = 0.05f });
        });
        Assert.True(g.Cluster.RunUntil(() => brain.Current == battle, 100), "the goblin never noticed the soldier");
        // The soldier stands still from here on, so a shrinking distance can only come from the
        // goblin.
        float before = g[0].Run(() => Flat(goblin.transform.position, Avatar(g, 0).transform.position));
        g.Cluster.RunSeconds(1.5f);
        float after = g[0].Run(() => Flat(goblin.transform.position, Avatar(g, 0).transform.position));
        // The behaviour that was left must be off, or two of them would steer the same goblin.
        Assert.False(patrol.enabled);
        Assert.Same(g[0].Run(() => Avatar(g, 0).transform), battle.Target);
        Assert.True(after < before - 2f, $"the goblin went from {before:0.0} m to {after:0.0} m of the soldier");
    }
}
