using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class ParticleTests
{
    [Fact]
    public void A_one_shot_effect_bursts_falls_and_removes_its_object_when_done()
    {
        using var host = TestHosts.Create();
        ParticleSystem ps = null!;
        host.Run(() => ps = ParticleEffects.Spawn(ParticleEffect.Sparks, new Vector3(0, 5, 0), seed: 7));
        host.Tick();
        Assert.True(ps.isPlaying || ps.particleCount > 0);
        Assert.Equal(16, ps.particleCount);
        float startY = 5f;
        host.RunFrames(10);
        float meanVy = 0f;
        foreach (var p in ps.Particles) meanVy += p.velocity.Y;
        Assert.True(meanVy / ps.particleCount < 0f, "sparks should fall under gravity");
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.position.Y < startY + 2f));

        host.RunSeconds(1.5f);
        Assert.True(ps.IsDestroyed || ps.gameObject.IsDestroyed);
        Assert.Equal(0, host.Context.Rendering.ParticleSystems.Length);
    }

    [Fact]
    public void A_looping_system_emits_at_its_rate_and_stops_on_request()
    {
        using var host = TestHosts.Create();
        ParticleSystem ps = null!;
        host.Run(() =>
        {
            var go = new GameObject("fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.emissionRate = 50f;
            // A life of 10 s outlasts the 2 s of this test, so no particle dies and the count
            // shows emission alone.
            ps.minLifetime = ps.maxLifetime = 10f;
        });
        host.RunSeconds(1f);
        // 50 per second for 1 s gives about 50; the range allows for rounding to whole frames.
        Assert.InRange(ps.particleCount, 48, 51);
        host.Run(() => ps.Stop());
        host.RunSeconds(1f);
        Assert.False(ps.isPlaying);
        // Stop ends emission only, so the living particles remain.
        Assert.InRange(ps.particleCount, 48, 51);
    }

    [Fact]
    public void Size_and_colour_change_over_a_particle_life()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.endSizeMultiplier = 3f;
            ps.startColor = new(1, 0, 0, 1);
            ps.endColor = new(0, 0, 1, 0);
            // At age 1 of 2 the particle is halfway: the size multiplier between 1 and 3 is 2, so
            // size 2 becomes 4, and the colour is the midpoint of start and end.
            var p = new Particle { lifetime = 2f, age = 1f, size = 2f };
            Assert.Equal(4f, ps.SizeAt(p), 4);
            Assert.Equal(new Mathematics.Color(0.5f, 0, 0.5f, 0.5f), ps.ColorAt(p));
        });
    }

    [Fact]
    public void A_trail_keeps_only_the_recent_path()
    {
        using var host = TestHosts.Create();
        TrailRenderer trail = null!;
        GameObject go = null!;
        host.Run(() =>
        {
            go = new GameObject("rocket");
            trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.1f;
        });
        for (int i = 0; i < 20; i++)
        {
            host.Run(() => go.transform.position += new Vector3(0, 0, 1));
            host.Tick();
        }
        // 0.1 s at 0.02 s frames: about six points, the newest at the object.
        Assert.InRange(trail.positionCount, 5, 7);
        Assert.Equal(20f, trail.GetPoint(trail.positionCount - 1).position.Z);
        // Six points one metre apart reach from 20 back to 15; the limit of 14 leaves room for one
        // more.
        Assert.True(trail.GetPoint(0).position.Z >= 14f);
    }

    // A wing-tip trail on a plane that flies 1 m a frame, is then placed far away, and flies on.
    [Theory]
    [InlineData(false)] // the trails were on while it was placed
    [InlineData(true)]  // the trails were off while it was placed, and switched on after
    public void A_trail_starts_afresh_where_its_object_is_placed(bool offWhilePlaced)
    {
        using var host = TestHosts.Create();
        GameObject plane = null!, trails = null!;
        TrailRenderer trail = null!;
        host.Run(() =>
        {
            plane = new GameObject("plane");
            trails = new GameObject("Trails", plane.transform);
            var tip = new GameObject("tip", trails.transform);
            tip.transform.localPosition = new Vector3(5f, 2f, 0f);
            trail = tip.AddComponent<TrailRenderer>();
            // Longer than the whole flight of 16 frames, or 0.32 s at 0.02 s each, so old points
            // cannot simply expire; only a fresh start removes them.
            trail.time = 1.2f;
        });
        void Fly(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Run(() => plane.transform.position += new Vector3(0, 0, 1));
                host.Tick();
            }
        }
        Fly(10);
        host.Run(() =>
        {
            // Switched off before the move, so the trail is inactive while the plane jumps.
            if (offWhilePlaced) trails.SetActive(false);
            plane.transform.position = new Vector3(300f, 0f, -90f);
        });
        host.Tick();
        if (offWhilePlaced) host.Run(() => trails.SetActive(true));
        Fly(5);
        Assert.True(trail.positionCount >= 2, $"{trail.positionCount} points");
        for (int i = 0; i < trail.positionCount; i++)
        {
            var p = trail.GetPoint(i).position;
            // The tip's offset of 5 puts it at x = 305 after the jump, and five frames take z from
            // -90 to -85. A point left from before would have x = 5. Whole numbers this small are
            // exact in a float, so == is enough.
            Assert.True(p.X == 305f && p.Z >= -90f && p.Z <= -85f, $"point {i} at {p}, not on the path flown since the placement");
        }
    }
}
