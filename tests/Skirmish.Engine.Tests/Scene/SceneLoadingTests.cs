using System.Numerics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Scene;

public class SceneLoadingTests
{
    private static void Arena(float size)
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.settings.cellSize = 0.25f; // set after the component is made, as scene builders do
    }

    [Fact]
    public void A_shown_scene_reports_its_build_and_its_bake_in_order_and_is_baked_before_it_shows()
    {
        using var host = TestHosts.Create();
        var scenes = host.Context.Scenes;
        var loading = scenes.Loading;
        loading.ShowsFor = name => name == "Map";
        loading.TitleFor = name => "The " + name;
        loading.Hints = ["first", "second"];
        loading.PumpInterval = TimeSpan.Zero;
        scenes.Register("Menu", () => new GameObject("menu"));
        scenes.Register("Map", () => Arena(60f));
        var seen = new List<(float Fraction, string Step, string Title)>();
        int pumps = 0;
        NavGrid? gridWhenReady = null;
        loading.Changed += l =>
        {
            seen.Add((l.Fraction, l.Step, l.Title));
            if (l.Fraction >= 1f) gridWhenReady = NavMeshSurface.Current?.Grid;
        };
        loading.Pump = () => pumps++;
        scenes.LoadNow("Menu");
        Assert.Empty(seen);

        scenes.LoadNow("Map");

        Assert.False(loading.Active);
        Assert.Equal(("Clearing the last match", "The Map"), (seen[0].Step, seen[0].Title));
        Assert.Equal((1f, "Ready"), (seen[^1].Fraction, seen[^1].Step));
        Assert.NotNull(gridWhenReady); // the grid is there before the scene's first frame, not baked on it
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Fraction >= seen[i - 1].Fraction, $"the bar went back at {i}: {seen[i - 1]} -> {seen[i]}");
        var bake = seen.Where(s => s.Step == "Baking the navigation grid").Select(s => s.Fraction).Distinct().ToList();
        Assert.True(bake.Count >= 10, $"the bake moved the bar {bake.Count} times");
        Assert.True(bake[0] < 0.5f && bake[^1] > 0.9f, $"the bake covered {bake[0]:P0} to {bake[^1]:P0}");
        Assert.True(pumps >= seen.Count, $"{pumps} draws for {seen.Count} steps"); // with no interval the window is drawn at every step
        Assert.Equal("first", loading.Hint);
        scenes.LoadNow("Map");
        Assert.Equal("second", loading.Hint);
    }

    [Fact]
    public void A_scene_without_a_loading_screen_still_bakes_and_a_failing_step_is_logged_not_thrown()
    {
        using var host = TestHosts.Create();
        var scenes = host.Context.Scenes;
        int changes = 0;
        scenes.Loading.Changed += _ => changes++;
        scenes.Register("Quiet", () => Arena(20f));
        scenes.Register("Broken", () => scenes.Loading.Queue("Exploding", 1f, _ => throw new InvalidOperationException("boom")));
        scenes.LoadNow("Quiet");
        Assert.Equal(0, changes);
        Assert.NotNull(host.Run(() => NavMeshSurface.Current?.Grid));

        scenes.Loading.ShowsFor = _ => true;
        scenes.LoadNow("Broken");
        Assert.Contains(host.Context.Log.Entries(), e => e.Message.Contains("loading scene 'Broken' (Exploding)"));
        Assert.False(scenes.Loading.Active);
        // Outside a build there is nothing to queue into: the caller does its work itself.
        Assert.False(scenes.Loading.Queue("late", 1f, _ => { }));
    }
}
