using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class QualityTests
{
    /// <summary>
    /// Single throws when no level or more than one has the name, so a renamed level fails loudly
    /// here.
    /// </summary>
    private static QualityLevel Level(string name) => QualityState.Levels.Single(l => l.Name == name);

    [Fact]
    public void The_level_is_stored_read_back_by_a_new_context_and_announced_once_per_change()
    {
        var dir = Directory.CreateTempSubdirectory("quality");
        try
        {
            var file = Path.Combine(dir.FullName, "settings.json");
            // The static QualitySettings calls below act on the entered context, which is why
            // Enter wraps the whole block.
            using (var ctx = new EngineContext(new EngineOptions { Name = "a", SettingsFile = file }))
            using (ctx.Enter())
            {
                Assert.Equal(["Low", "Medium", "High"], QualitySettings.names);
                Assert.Equal(QualityState.DefaultIndex, QualitySettings.GetQualityLevel());
                // A default that nobody chose does not count as stored. The measurement tests
                // further down depend on that difference.
                Assert.False(ctx.Rendering.Quality.IsStored);
                int changes = 0;
                QualitySettings.Changed += () => changes++;
                QualitySettings.SetQualityLevel(0);
                QualitySettings.SetQualityLevel(0);
                // The second call sets the level already in force, so it raises no event.
                Assert.Equal(1, changes);
                Assert.Equal("Low", QualitySettings.Current.Name);
            }
            // A second context on the same file shares no memory with the first, so reading 0 here
            // shows that the level went through the file.
            using var again = new EngineContext(new EngineOptions { Name = "b", SettingsFile = file });
            using (again.Enter()) Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.True(again.Rendering.Quality.IsStored);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("High")]
    public void A_stored_value_that_is_no_level_falls_back_to_the_default_with_a_log_line(string stored)
    {
        using var host = TestHosts.Create();
        host.Context.Settings.SetString(QualityState.SettingsKey, stored);
        // The host has already read its settings by now, so the bad value is noticed when Reload
        // reads the key again. "7" and "-1" are numbers outside 0 to 2, and "High" is a level's
        // name where an index is expected.
        host.Context.Rendering.Quality.Reload();
        Assert.Equal(QualityState.DefaultIndex, host.Context.Rendering.Quality.Index);
        Assert.False(host.Context.Rendering.Quality.IsStored);
        Assert.Contains(host.Context.Log.Entries(), e => e.Message.Contains(QualityState.SettingsKey));
    }

    [Fact]
    public void An_index_outside_the_list_is_clamped_into_it()
    {
        using var host = TestHosts.Create();
        host.Run(() => QualitySettings.SetQualityLevel(9));
        // Setting clamps, unlike reading a stored value: 9 becomes 2 here, while a stored "7"
        // falls back to the default.
        Assert.Equal(QualityState.Levels.Count - 1, host.Context.Rendering.Quality.Index);
        host.Run(() => QualitySettings.SetQualityLevel(-3));
        Assert.Equal(0, host.Context.Rendering.Quality.Index);
    }

    [Fact]
    public void Cheaper_levels_spend_less_on_every_budget()
    {
        // Starts at 1 because each level is compared with the one before it. The comparisons are
        // strict, so two neighbouring levels may not share a budget.
        for (int i = 1; i < QualityState.Levels.Count; i++)
        {
            QualityLevel lo = QualityState.Levels[i - 1], hi = QualityState.Levels[i];
            Assert.True(lo.DrawDistance < hi.DrawDistance && lo.DetailDistance < hi.DetailDistance, lo.Name);
            Assert.True(lo.LightsPerObject < hi.LightsPerObject && lo.ParticleScale < hi.ParticleScale, lo.Name);
            // MinPixels runs the other way: a cheaper level has the higher minimum and so drops
            // small things sooner.
            Assert.True(lo.RenderScale < hi.RenderScale && lo.MinPixels > hi.MinPixels, lo.Name);
        }
    }

    // A 720-pixel view at 60 degrees.
    private static readonly float Ppr = QualityLevel.PixelsPerRadian(720f, 60f);

    [Theory]
    // a building-sized box: drawn up to the draw distance, measured to its nearest face
    [InlineData("Low", 85f, 10f, true)]
    [InlineData("Low", 101f, 10f, false)]
    [InlineData("High", 101f, 10f, true)]
    // a crate 0.8 m a side (1.4 m across its corners) counts as detail: far soldiers' parts go with it
    [InlineData("Low", 55f, 0.8f, true)]
    [InlineData("Low", 70f, 0.8f, false)]
    [InlineData("High", 70f, 0.8f, true)]
    // goggles 6 cm across: a few pixels at 15 m, under Low's minimum, over High's
    [InlineData("Low", 15f, 0.06f, false)]
    [InlineData("High", 15f, 0.06f, true)]
    public void Distance_and_size_decide_what_is_drawn(string level, float distance, float size, bool drawn)
    {
        // The centre is pushed back by half the size so that the near face lies exactly at the
        // given distance. For 85 and 10 the centre is at 90 and the face at 85, which Low still
        // draws.
        var box = new Bounds(new Vector3(0, 0, distance + size * 0.5f), new Vector3(size));
        Assert.Equal(drawn, Level(level).IsDrawn(box, Vector3.Zero, Ppr));
    }

    [Theory]
    [InlineData("Low", 1.7f, 85f, true)]
    [InlineData("Low", 1.7f, 95f, false)]
    [InlineData("Low", 100f, 0f, true)]   // straight down from a helicopter's ceiling
    [InlineData("Low", 100f, 85f, true)]  // the same ground radius as from the street
    [InlineData("Low", 100f, 95f, false)]
    [InlineData("Medium", 300f, 130f, true)] // an aeroplane high above
    public void From_high_above_the_ground_stays_drawn_and_clear_of_fog_out_to_the_streets_radius(string level, float eyeY, float across, bool drawn)
    {
        var q = Level(level);
        var ground = new Bounds(new Vector3(0, -0.5f, across + 5f), new Vector3(10f, 1f, 10f));
        var eye = new Vector3(0, eyeY, 0);
        Assert.Equal(drawn, q.IsDrawn(ground, eye, Ppr));
        float slant = MathF.Sqrt(across * across + eyeY * eyeY);
        var fog = q.FogRange(new SceneLighting { fogStartDistance = 35f, fogEndDistance = 190f }, 1000f, eyeY);
        if (drawn) Assert.True(fog.Y >= slant, $"fogged out at {fog.Y} m, the ground {slant} m away");
        Assert.True(q.DrawDistanceFrom(eyeY) >= (drawn ? slant : 0f));
    }

    [Fact]
    public void Fog_closes_before_the_draw_distance_and_keeps_a_nearer_scene_fog()
    {
        var night = new SceneLighting { fogStartDistance = 35f, fogEndDistance = 190f };
        // Low cuts the scene's fog end from 190 to 90 and leaves the start at 35. High reaches
        // further than 190, so there the scene's own end stands.
        Assert.Equal(new Vector2(35f, 90f), Level("Low").FogRange(night, 1000f));
        Assert.Equal(new Vector2(35f, 190f), Level("High").FogRange(night, 1000f));
        var clear = new SceneLighting { fog = false };
        // Turning the scene's fog off does not lift the limit: Low still ends at 90, so distant
        // things fade before they are cut.
        Assert.Equal(90f, Level("Low").FogRange(clear, 1000f).Y);
    }

    [Fact]
    public void Effects_emit_fewer_particles_at_a_cheaper_level_but_never_none_of_a_burst()
    {
        // Each call gets a fresh host, so no particles or level carry over, and the level is set
        // before the effect exists. playOnAwake is off to leave Emit as the source of the
        // particles counted.
        int Burst(int level, int count)
        {
            using var host = TestHosts.Create();
            host.Context.Rendering.Quality.Set(level);
            ParticleSystem ps = null!;
            host.Run(() =>
            {
                ps = new GameObject("fx").AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                ps.Emit(count);
            });
            return ps.particleCount;
        }
        Assert.Equal(60, Burst(2, 60));
        // 21 of 60 means that Low emits 0.35 of a burst. The same share of a single particle would
        // round down to nothing, so a burst of 1 is kept at 1, while a burst of 0 stays empty.
        Assert.Equal(21, Burst(0, 60));
        Assert.Equal(1, Burst(0, 1));
        Assert.Equal(0, Burst(0, 0));
    }

    [Theory]
    [InlineData(1f / 60f, 2)]   // holds 60 at High: High is stored
    [InlineData(1f / 45f, 0)]   // too slow everywhere: steps down to Low and stores it
    public void The_start_up_measurement_stores_the_best_level_that_holds_60_fps(float frame, int expected)
    {
        using var host = TestHosts.Create();
        var quality = host.Context.Rendering.Quality;
        var probe = new QualityProbe(quality);
        // The cap stops a probe that never finishes from hanging the run. 2000 samples at 1/60 s
        // stand for about 33 seconds of frames.
        for (int i = 0; i < 2000 && !probe.Done; i++) probe.Sample(frame);
        Assert.True(probe.Done);
        Assert.Equal(expected, quality.Index);
        // The fallback of -1 is no level, so a result that was applied but not stored fails here.
        Assert.Equal(expected, host.Context.Settings.GetInt(QualityState.SettingsKey, -1));
    }

    [Fact]
    public void The_start_up_measurement_steps_down_only_until_a_level_holds_and_leaves_a_chosen_level_alone()
    {
        using var host = TestHosts.Create();
        var quality = host.Context.Rendering.Quality;
        var probe = new QualityProbe(quality);
        // Slow at High, fast once Medium is tried.
        for (int i = 0; i < 2000 && !probe.Done; i++) probe.Sample(quality.Index == 2 ? 1f / 40f : 1f / 90f);
        // The frame time depends on the level in force, so the probe sees its own step down pay
        // off: 40 fps at 2, then 90 fps at 1, where it stays instead of going on to 0.
        Assert.Equal(1, quality.Index);

        using var chosen = TestHosts.Create();
        chosen.Context.Rendering.Quality.Set(2);
        var untouched = new QualityProbe(chosen.Context.Rendering.Quality);
        // At 20 fps the probe would step down if it were free to, but Set has already stored a
        // choice, so the level stays at 2.
        for (int i = 0; i < 1000; i++) untouched.Sample(1f / 20f);
        Assert.Equal(2, chosen.Context.Rendering.Quality.Index);
    }
}
