/*
 * Checks the camera's conversions between world, screen and viewport, its choice of main camera
 * and its frustum culling. Each test creates a host and does all its work in a single host.Run,
 * with no frames stepped, so results must follow at once from the properties just set. MakeCamera
 * supplies a posed and tagged camera, and Near compares vectors within a tolerance. Most expected
 * values come from pointing the camera along an axis, where the projection can be worked out by
 * hand.
 */
using Skirmish.Engine.Physics;
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The main-camera tag is the default, so a test that needs a camera Camera.main will pass over
    /// must give another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.SetPositionAndRotation(position, QuaternionMath.Euler(euler));
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by distance between the points, so the tolerance covers the whole vector and not
    /// each component separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // viewport point, expected ray direction for an unturned camera with a 90° vertical view on a square screen
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0f, 1f)]   // right edge: +X is right in the left-handed world
    [InlineData(0.5f, 1f, 0f, 1f, 1f)]   // top edge: y up
    [InlineData(0f, 0f, -1f, -1f, 1f)]   // bottom-left corner
    public void Viewport_rays_start_on_the_near_plane_and_go_where_the_point_is(float vx, float vy, float dx, float dy, float dz)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            host.Context.Rendering.ScreenWidth = 600;
            host.Context.Rendering.ScreenHeight = 600;
            var cam = MakeCamera(new Vector3(1, 2, 3), Vector3.Zero);
            // With a 90 degree view, half the height at distance 1 is tan 45° = 1, and the square
            // screen makes half the width 1 as well. Viewport 0 to 1 thus maps to -1 to 1, and (0,
            // 0) gives the direction (-1, -1, 1).
            cam.fieldOfView = 90f;
            var ray = cam.ViewportPointToRay(new Vector3(vx, vy, 0));
            Near(Vector3.Normalize(new Vector3(dx, dy, dz)), ray.direction);
            // The origin lies on the flat near plane, so its Z is the same for corner rays as for
            // the centre one.
            Assert.Equal(3f + cam.nearClipPlane, ray.origin.Z, 4);
        });
    }

    [Fact]
    public void A_positive_yaw_turns_the_view_to_the_right()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
            // The host's default screen is 1280 by 720, so (640, 360) is its centre.
            Near(Vector3.UnitX, cam.ScreenPointToRay(new Vector2(640, 360)).direction);
            var centre = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
            // The third component is the distance in front of the camera in world units, not a
            // normalised depth.
            Near(new Vector3(640, 360, 10), centre);
            // Pitch down (+X) makes a point below the camera land at the centre.
            cam.transform.rotation = QuaternionMath.Euler(90, 0, 0);
            Near(new Vector3(640, 360, 5), cam.WorldToScreenPoint(new Vector3(0, -5, 0)));
        });
    }

    /// <summary>
    /// Camera position, camera Euler angles and world point. The rows go from an unturned camera to
    /// pitch with yaw, then to all three angles at once, so an error in rotation order would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(3, -1, 20) },
        { new Vector3(5, 10, -4), new Vector3(30, 45, 0), new Vector3(20, 0, 8) },
        { new Vector3(-2, 1, 0), new Vector3(-10, 200, 15), new Vector3(-30, 5, -12) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_points_and_rays_round_trip_through_the_world(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var cam = MakeCamera(camPos, camEuler);
            var screen = cam.WorldToScreenPoint(world);
            // The point must be in front of the camera, or the ray check below would compare
            // opposite directions.
            Assert.True(screen.Z > 0f);
            Near(world, cam.ScreenToWorldPoint(screen), 1e-2f);

            var ray = cam.ScreenPointToRay(screen);
            // Measured from the ray's own origin, which lies on the near plane and not at the
            // camera's position.
            var along = world - ray.origin;
            Near(Vector3.Normalize(along), ray.direction, 1e-3f);
        });
    }

    [Fact]
    public void The_viewport_rect_limits_the_camera_to_part_of_the_window()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            // The rect is in fractions of the window: the right half of 1280 starts at 640 and is
            // 640 wide. Screen x 960 is then (960 - 640) / 640 = 0.5 of the viewport, so its ray
            // goes straight ahead.
            cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            Assert.Equal(new Rect(640, 0, 640, 720), cam.pixelRect);
            Near(new Vector3(0.5f, 0.5f, 0f), cam.ScreenToViewportPoint(new Vector3(960, 360, 0)));
            Near(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(960, 360)).direction);
        });
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var other = MakeCamera(Vector3.Zero, Vector3.Zero, "Untagged");
            Assert.Null(Camera.main);
            var main = MakeCamera(Vector3.Zero, Vector3.Zero);
            main.depth = 5;
            other.depth = -1;
            Assert.Same(main, Camera.main);
            // The expected order is ascending depth, -1 before 5, which here is also the order of
            // creation.
            Assert.Equal([other, main], Camera.allCameras);
            main.enabled = false;
            Assert.Null(Camera.main);
            // Enabled again first, so that the next null result is due to the inactive object
            // alone.
            main.enabled = true;
            main.gameObject.SetActive(false);
            Assert.Null(Camera.main);
        });
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(0f, 0f, 2000f, false)]   // past the far plane
    [InlineData(100f, 0f, 10f, false)]   // far off to the right
    [InlineData(0f, 0f, 0.1f, true)]     // straddles the near plane
    public void Frustum_culling_keeps_what_the_camera_can_see(float x, float y, float z, bool visible)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            var box = new Bounds(new Vector3(x, y, z), Vector3.One);
            // Partial overlap counts as visible: the box centred at z=0.1 reaches behind the
            // camera as well as past the near plane, and must be kept.
            Assert.Equal(visible, cam.frustum.Intersects(box));
        });
    }
}
