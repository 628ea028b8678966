/*
 * Tests path finding and agent movement on a baked grid, from single paths to a crowd. Each test
 * builds its own NavArena, places fixed blocks, bakes, and then queries paths or lets agents walk
 * while the host runs frames. Obstacles that appear later are not baked in; they carve the grid
 * while the simulation runs, so those tests run frames before they judge the outcome. Contact is
 * measured from positions during the walk, not only at its end.
 */
using System.Numerics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Navigation;

public sealed class NavigationTests
{
    /// <summary>
    /// A flat test in X and Z that ignores height and rotation, so it suits only boxes that are not
    /// turned. The margin widens the box on each side, and a point exactly on the edge counts as
    /// outside.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 center, Vector3 size, float margin = 0f) =>
        MathF.Abs(p.X - center.X) < size.X / 2 + margin && MathF.Abs(p.Z - center.Z) < size.Z / 2 + margin;

    [Fact]
    public void A_path_leads_around_a_wall_and_an_agent_walks_it_without_touching_the_wall()
    {
        using var arena = new NavArena();
        var wallCenter = new Vector3(0, 1.5f, 0);
        var wallSize = new Vector3(20f, 3f, 1f);
        arena.Block(wallCenter, wallSize);
        arena.Bake();

        var (status, corners) = arena.Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5));
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(corners.Count >= 3, "a straight line would cross the wall");
        // Raycast returns true when the line is clear, so each leg of the path must be walkable in
        // a straight line.
        for (int i = 1; i < corners.Count; i++) Assert.True(arena.Grid.Raycast(corners[i - 1], corners[i]), $"segment {i} is blocked");
        // Around the wall's end (10 m out): at least 2 × √(10² + 5²).
        Assert.InRange(NavArena.Length(corners), 22f, 26f);

        var agent = arena.Agent(new Vector3(0, 0, -5));
        arena.Host.Run(() => agent.SetDestination(new Vector3(0, 0, 5)));
        bool touched = false;
        bool arrived = arena.Host.RunUntil(() =>
        {
            // Sampled inside the condition so that contact on the way is caught too. The margin is
            // 0.9 × 0.4 = 0.36 m, which leaves 4 cm of slack for an agent brushing along the wall.
            touched |= Inside(agent.transform.position, wallCenter, wallSize, agent.radius * 0.9f);
            return agent.Arrived;
        }, 1000);
        Assert.True(arrived);
        Assert.False(touched);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(0, 0, 5)) < 0.3f);
    }

    [Fact]
    public void An_unreachable_or_off_grid_destination_gives_no_path_at_once()
    {
        using var arena = new NavArena();
        // A closed pen: four walls around (10, 10).
        arena.Block(new Vector3(10, 1.5f, 7), new Vector3(7, 3, 0.5f));
        // Each wall is 7 m long and set 3 m from the centre, so it spans 6.5 to 13.5 and overlaps
        // its neighbours at the corners, leaving no gap.
        arena.Block(new Vector3(10, 1.5f, 13), new Vector3(7, 3, 0.5f));
        arena.Block(new Vector3(7, 1.5f, 10), new Vector3(0.5f, 3, 7));
        arena.Block(new Vector3(13, 1.5f, 10), new Vector3(0.5f, 3, 7));
        arena.Bake();

        // The first goal lies on good ground inside the pen; the second is far beyond the ground,
        // which ends at x = 20.
        foreach (var goal in new[] { new Vector3(10, 0, 10), new Vector3(80, 0, 0) })
        {
            var (status, corners) = arena.Path(new Vector3(-10, 0, -10), goal);
            Assert.Equal(NavPathStatus.Invalid, status);
            Assert.Empty(corners);
        }

        var agent = arena.Agent(new Vector3(-10, 0, -10));
        arena.Host.Run(() => agent.SetDestination(new Vector3(10, 0, 10)));
        // A few frames let the request be settled, so the checks see a finished refusal and not a
        // search still under way.
        arena.Host.RunFrames(3);
        Assert.False(agent.pathPending);
        Assert.False(agent.hasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.pathStatus);
    }

    [Fact]
    public void A_box_dropped_on_the_way_makes_the_agent_walk_around_it()
    {
        using var arena = new NavArena();
        arena.Bake();
        var agent = arena.Agent(new Vector3(0, 0, -12), speed: 2f);
        var goal = new Vector3(0, 0, 12);
        arena.Host.Run(() => agent.SetDestination(goal));
        arena.Host.RunFrames(5);
        Assert.Equal(2, agent.Corners.Count); // open ground: straight

        // The box lands across the straight line the agent is already following, so the path must
        // change during the walk.
        var boxSize = new Vector3(6f, 2f, 2f);
        var box = arena.Host.Run(() =>
        {
            var go = new Skirmish.Engine.Scene.GameObject("Dropped Box");
            go.transform.position = new Vector3(0, 4f, 0);
            go.AddComponent<BoxCollider>().size = boxSize;
            go.AddComponent<Rigidbody>().mass = 50f;
            go.AddComponent<NavMeshObstacle>();
            return go;
        });
        bool touched = false;
        bool arrived = arena.Host.RunUntil(() =>
        {
            var p = box.transform.position;
            // Resting on the ground, the box has its centre at y = 1. Overlap is ignored until the
            // box is almost down, because in X and Z alone a box high in the air would look like a
            // contact.
            if (p.Y < 1.2f) touched |= Inside(agent.transform.position, p, boxSize, 0.05f);
            return agent.Arrived;
        }, 1500);
        Assert.True(box.GetComponent<NavMeshObstacle>()!.IsCarving);
        Assert.True(arrived);
        Assert.False(touched);
        Assert.True(agent.Corners.Count >= 3, "the repaired path turns around the box");
    }

    [Fact]
    public void A_gap_an_obstacle_closed_is_walked_again_once_it_moves_away()
    {
        // A wall from x = -20 to 2 leaves a gap at its end; a parked box closes the gap, so the way round
        // grows, and lifting the box away must give the first way back, not a detour past stale cells.
        using var arena = new NavArena();
        // The wall starts at the edge of the ground, so the only way round is past its right end
        // at x = 2.
        arena.Block(new Vector3(-9f, 1f, 0f), new Vector3(22f, 2f, 1f));
        arena.Bake();
        var from = new Vector3(-5f, 0f, -5f);
        var to = new Vector3(-5f, 0f, 5f);
        var (open, before) = arena.Path(from, to);
        Assert.Equal(NavPathStatus.Complete, open);

        var box = arena.Host.Run(() =>
        {
            var go = new Skirmish.Engine.Scene.GameObject("Parked Box");
            // The box spans x = 2 to 8 and so continues the wall. Leaving clearance aside, the way
            // grows from 2 × √(7² + 5²) ≈ 17.2 m to 2 × √(13² + 5²) ≈ 27.9 m.
            go.transform.position = new Vector3(5f, 1f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 2f);
            go.AddComponent<NavMeshObstacle>();
            return go;
        });
        // The obstacle changes the grid only once it carves, so the longer path can be measured
        // only after that.
        arena.Host.RunUntil(() => box.GetComponent<NavMeshObstacle>()!.IsCarving, 100);
        var (_, around) = arena.Path(from, to);
        Assert.True(NavArena.Length(around) > NavArena.Length(before) + 4f, "the box closes the gap");

        arena.Host.Run(() => box.transform.position = new Vector3(15f, 1f, 15f));
        arena.Host.RunFrames(60); // it lies still at its new place and closes only the cells there
        var (status, after) = arena.Path(from, to);
        Assert.Equal(NavPathStatus.Complete, status);
        // Equal lengths show that the cells at the old place are open again; one left closed near
        // the wall's end would lengthen the path.
        Assert.Equal(NavArena.Length(before), NavArena.Length(after), 2);
    }

    [Theory]
    [InlineData("slope", 30f, true)]
    [InlineData("slope", 50f, false)]
    [InlineData("step", 0.3f, true)]
    [InlineData("step", 0.6f, false)]
    public void Slopes_and_steps_beyond_the_limits_are_not_walked(string kind, float value, bool walkable)
    {
        using var arena = new NavArena();
        // The limits lie between the tested values, 30 and 50 degrees, 0.3 and 0.6 m, and must be
        // set before the bake that applies them.
        arena.Surface.settings.maxSlope = 40f;
        arena.Surface.settings.stepHeight = 0.4f;
        if (kind == "slope")
        {
            // A long board tilted about X, its middle half a metre above the ground.
            arena.Block(new Vector3(0, 0.5f, 0), new Vector3(6f, 0.2f, 12f), pitch: -value);
            arena.Bake();
            // Height of the board's upper face above its centre: half the 0.2 m thickness,
            // measured vertically through the tilt. At 30 degrees this is 0.5 + 0.1 / 0.866 ≈
            // 0.615.
            float rise = 0.5f + 0.1f / MathF.Cos(value * MathF.PI / 180f);
            Assert.Equal(walkable, arena.Grid.IsWalkable(new Vector3(0, rise, 0)));
        }
        else
        {
            // Centred at half its height, the block stands on the ground with its top at y =
            // value. Where the step is too high, the top is cut off from the ground and the path
            // is Invalid.
            arena.Block(new Vector3(0, value / 2, 0), new Vector3(4f, value, 4f));
            arena.Bake();
            var (status, _) = arena.Path(new Vector3(-8, 0, 0), new Vector3(0, value, 0));
            Assert.Equal(walkable ? NavPathStatus.Complete : NavPathStatus.Invalid, status);
        }
    }

    [Fact]
    public void A_crowd_of_twenty_reaches_one_target_without_standing_in_each_other()
    {
        using var arena = new NavArena(cellSize: 0.5f);
        arena.Bake();
        var target = new Vector3(0, 0, 8);
        var agents = new List<NavMeshAgent>();
        // Four rows of five, 3 m apart across and 2.5 m in depth. Agent 7 is in column 2 of row 1
        // and starts at (0, 0, -12.5).
        for (int i = 0; i < 20; i++) agents.Add(arena.Agent(new Vector3(-6 + (i % 5) * 3f, 0, -10 - (i / 5) * 2.5f), radius: 0.4f));
        arena.Host.Run(() => agents.ForEach(a => { a.stoppingDistance = 0.5f; a.SetDestination(target); }));
        arena.Host.RunSeconds(15f);

        // Twenty agents cannot share one point, so the late ones stop around the early ones; 4 m
        // leaves room for that ring.
        foreach (var a in agents)
            Assert.True(Vector3.Distance(a.transform.position, target) < 4f, $"an agent stopped {Vector3.Distance(a.transform.position, target):0.0} m away");
        float closest = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
            closest = MathF.Min(closest, Vector3.Distance(agents[i].transform.position, agents[j].transform.position));
        // Two radii make 0.8 m; the limit of 0.72 m accepts a tenth of that as overlap in the
        // press.
        Assert.True(closest >= 0.72f, $"two agents stand {closest:0.00} m apart, closer than their radii allow");
    }
}
