using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Avatar;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Player;

public sealed class CameraRigTests
{
    /// <summary>The camera's distance behind the pivot on the avatar template.</summary>
    private const float Rest = CameraRigTemplate.CameraDistance;

    /// <summary>
    /// Gives the tests short access to the camera's components, which are looked up again at each
    /// use. Disposing it disposes the arena, so a using on the rig is enough.
    /// </summary>
    private sealed class Rig(SoldierArena arena, PlayerManager avatar) : IDisposable
    {
        public readonly SoldierArena Arena = arena;
        public readonly PlayerManager Avatar = avatar;
        public PlayerMyController Controller => Avatar.GetComponent<PlayerMyController>()!;
        public LookRig Look => Avatar.camera!.GetComponent<LookRig>()!;
        public WallClipGuard Guard => Avatar.camera!.GetComponent<WallClipGuard>()!;
        public void Dispose() => Arena.Dispose();
    }

    /// <summary>An avatar at the origin facing +Z; its camera looks along +Z from 3 m behind the pivot.</summary>
    private static Rig Make()
    {
        var arena = SoldierArena.Offline();
        var avatar = arena.Spawn(0, Vector3.Zero);
        arena.RunSeconds(0.5f);
        return new Rig(arena, avatar);
    }

    /// <summary>
    /// The wall is 0.2 m thick and centred on z, so z = -1.1 puts its near face 1 m behind the
    /// avatar. Its body, when asked for, is kinematic so that gravity does not move it.
    /// </summary>
    private static GameObject Wall(SoldierArena arena, float z, string tag = GameObject.DefaultTag, bool withBody = false) => arena[0].Run(() =>
    {
        var wall = new GameObject("Wall") { tag = tag };
        wall.transform.position = new Vector3(0f, 1.75f, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 0.2f);
        if (withBody) wall.AddComponent<Rigidbody>().isKinematic = true;
        return wall;
    });

    [Theory]
    [InlineData(30f)]
    [InlineData(-50f)]
    public void The_pivot_pitches_with_the_look_angle(float angle)
    {
        using var rig = Make();
        // The limit is set to 50 so that the -50 row lies just inside it, and the zero mouse axis
        // keeps the frame from changing the angle under test.
        rig.Controller.V_LookAngleThreshold = 50f;
        rig.Controller.V_LookAngle = angle;
        rig.Arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.MouseY, 0f));
        rig.Arena.RunFrames(1);
        var forward = rig.Look.Pivot!.forward;
        // A look angle of 30 gives a forward Y of -0.5, and -50 gives about +0.77.
        Assert.Equal(-MathF.Sin(angle * MathF.PI / 180f), forward.Y, 3); // positive pitches down
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(2f, 0.1f)] // smoothed: only part of the way in the first frame
    public void Mouse_X_turns_the_rig_about_the_vertical_and_positive_turns_right(float mouseX, float smoothing)
    {
        using var rig = Make();
        var look = rig.Look;
        look.turnSmoothing = smoothing;
        float before = look.lookAngle;
        rig.Arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.MouseX, mouseX));
        rig.Arena.RunFrames(1);
        float turned = look.lookAngle - before;
        // The full turn is the axis value times turnSpeed, with no frame time in it. Without
        // smoothing, one frame must cover all of it.
        float full = mouseX * look.turnSpeed;
        if (smoothing == 0f) Assert.Equal(full, turned, 4);
        else Assert.InRange(turned / full, 0.01f, 0.9f);
        var forward = look.transform.forward;
        // Yaw alone moves the rig's forward vector, so X is the sine of the look angle and Y stays
        // 0; pitch belongs to the pivot.
        Assert.Equal(MathF.Sin(look.lookAngle * MathF.PI / 180f), forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(MathF.Sign(mouseX), MathF.Sign(forward.X));
    }

    [Fact]
    public void Crouching_lowers_the_pivot_within_half_a_second()
    {
        using var rig = Make();
        Assert.Equal(LookRig.StandPivotHeight, rig.Look.Pivot!.localPosition.Y, 2);
        rig.Controller.crouching = true;
        rig.Arena.RunSeconds(0.5f);
        // One decimal place is enough here, since the pivot may still be easing through its last
        // centimetres after half a second.
        Assert.Equal(LookRig.CrouchPivotHeight, rig.Look.Pivot.localPosition.Y, 1);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_fast_and_it_returns_slowly()
    {
        using var rig = Make();
        Assert.Equal(Rest, rig.Guard.CurrentDistance, 2);
        var wall = Wall(rig.Arena, -1.1f);
        rig.Arena.RunSeconds(0.2f);
        // The wall's near face is 1 m from the pivot's axis, so the camera has to be close to that
        // distance after only 0.2 s.
        Assert.InRange(rig.Guard.CurrentDistance, 0.85f, 1.1f);
        Assert.True(rig.Guard.protecting);

        rig.Arena[0].Run(() => EngineObject.Destroy(wall));
        rig.Arena.RunSeconds(0.2f);
        // The same 0.2 s that sufficed to pull in must not suffice to return: the distance has
        // grown but is still at least 0.2 m short of rest.
        Assert.InRange(rig.Guard.CurrentDistance, 1.3f, Rest - 0.2f); // on its way back
        rig.Arena.RunSeconds(2f);
        Assert.Equal(Rest, rig.Guard.CurrentDistance, 2);
    }

    // Backed against a wall the camera slides up its face instead of closing in on the helmet.
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1.1f)]
    public void A_soldier_backed_against_a_wall_keeps_the_camera_at_its_minimum_distance_in_front_of_the_wall(float behind)
    {
        using var rig = Make();
        Wall(rig.Arena, -behind);
        for (int i = 0; i < 50; i++)
        {
            rig.Arena.RunFrames(1);
            var (eye, pivot) = rig.Arena[0].Run(() => (rig.Guard.GetComponentInChildren<Skirmish.Engine.Rendering.Camera>()!.transform.position, rig.Look.Pivot!.position));
            if (i < 15) continue; // pulled in within a quarter of a second
            Assert.True(eye.Z > -behind + 0.1f, $"frame {i}: the camera at {eye} went behind the wall's face");
            Assert.True(Vector3.Distance(eye, pivot) >= WallClipGuard.MinViewDistance - 0.05f,
                $"frame {i}: the camera {Vector3.Distance(eye, pivot):F2} m from the pivot");
        }
        Assert.False(rig.Guard.SeeThrough);
    }

    // Under a ceiling the camera slides sideways along the wall; boxed in on the sides as well it can
    // only come close, and then the soldier is see-through until there is room again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_a_ceiling_the_camera_slides_along_the_wall_and_boxed_in_the_soldier_is_see_through(bool boxedIn)
    {
        using var rig = Make();
        var wall = Wall(rig.Arena, -0.3f);
        var blocks = rig.Arena[0].Run(() =>
        {
            var list = new List<GameObject> { wall };
            void Block(string name, Vector3 at, Vector3 size)
            {
                var b = new GameObject(name);
                b.transform.position = at;
                b.AddComponent<BoxCollider>().size = size;
                list.Add(b);
            }
            Block("Ceiling", new Vector3(0f, 2.1f, 0f), new Vector3(6f, 0.2f, 6f));
            if (boxedIn)
            {
                Block("Right", new Vector3(1.1f, 1.75f, 0f), new Vector3(0.2f, 4f, 2f));
                Block("Left", new Vector3(-0.8f, 1.75f, 0f), new Vector3(0.2f, 4f, 2f));
            }
            return list;
        });
        rig.Arena.RunSeconds(0.5f);
        var (eye, pivot) = rig.Arena[0].Run(() => (rig.Guard.GetComponentInChildren<Skirmish.Engine.Rendering.Camera>()!.transform.position, rig.Look.Pivot!.position));
        Assert.True(eye.Y < 2f && eye.Z > -0.2f && (!boxedIn || eye.X is > -0.7f and < 1f), $"the camera at {eye} stays in front of the wall and below the ceiling");
        Assert.Equal(boxedIn, rig.Guard.SeeThrough);
        bool Drawn() => rig.Arena[0].Run(() => rig.Avatar.GetComponentsInChildren<Skirmish.Engine.Rendering.Renderer>().Any(r => r.enabled));
        if (!boxedIn)
        {
            Assert.True(Vector3.Distance(eye, pivot) >= WallClipGuard.MinViewDistance - 0.05f, $"the camera {Vector3.Distance(eye, pivot):F2} m from the pivot");
            Assert.True(Drawn());
            return;
        }
        Assert.False(Drawn());
        rig.Arena[0].Run(() => blocks.ForEach(b => EngineObject.Destroy(b)));
        rig.Arena.RunSeconds(1.5f);
        Assert.False(rig.Guard.SeeThrough);
        Assert.True(Drawn());
    }

    [Fact]
    public void Avatars_never_pull_the_camera_in()
    {
        using var rig = Make();
        // Stands exactly where the wall of the previous test pulled the camera in; only the tag
        // and the body differ.
        Wall(rig.Arena, -1.1f, Names.Tags.Player, withBody: true);
        rig.Arena.RunSeconds(0.3f);
        Assert.Equal(Rest, rig.Guard.CurrentDistance, 2);
        Assert.False(rig.Guard.protecting);
    }

    /// <summary>
    /// With a rest distance of 3 m, an offset of 1.5 leaves 1.5 m. An offset of 4 would put the
    /// camera in front of the pivot, so the distance stops at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, Rest - 1.5f)]
    [InlineData(4f, 0.5f)] // never closer than the closest distance
    public void Aiming_moves_the_camera_in_by_the_aiming_offset(float offset, float distance)
    {
        using var rig = Make();
        rig.Avatar.camera!.GetComponent<CameraOrbitMy>()!.camera_PositionOffset_aiming = offset;
        rig.Controller.aiming = true;
        rig.Arena.RunSeconds(2.5f);
        Assert.Equal(distance, rig.Guard.CurrentDistance, 2);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.2f)] // a frame longer than 1/9 s jumps straight to the value
    public void Received_look_angles_are_smoothed_at_nine_times_the_frame_time(float frameTime)
    {
        using var host = TestHosts.Create(frameTime: frameTime);
        var sync = host.Run(() => new GameObject("avatar").AddComponent<V_LookSync>());
        sync.v_look_angel_network = 40f;
        for (int n = 1; n <= 5; n++)
        {
            host.RunFrames(1);
            // Each frame closes a share of 9 × frameTime of the remaining gap. At 0.02 s that is
            // 0.18, so the value goes 7.2, then 13.1. At 0.2 s the share would be 1.8; the Max
            // holds the remainder at 0, so the first frame already gives 40.
            float expected = 40f * (1f - MathF.Pow(MathF.Max(0f, 1f - 9f * frameTime), n));
            Assert.Equal(expected, sync.v_look_angel_lerp, 3);
        }
    }
}
