/*
 * Drives one offline avatar with scripted keys to check how it moves against obstacles and after
 * death. Each test starts from Standing, holds W to run along positive Z, and judges the resulting
 * position.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Player;

public sealed class AvatarGroundTests
{
    /// <summary>
    /// The 20 frames let the avatar settle on the ground before any key is pressed. The caller must
    /// dispose the returned arena.
    /// </summary>
    private static (SoldierArena Arena, PlayerManager Avatar, ScriptedInputDevice Keys) Standing()
    {
        var arena = SoldierArena.Offline();
        var keys = new ScriptedInputDevice();
        arena[0].Context.Input.Device = keys;
        var avatar = arena.Spawn(0, Vector3.Zero);
        arena.RunFrames(20);
        return (arena, avatar, keys);
    }

    [Theory]
    [InlineData(0.24f, true)]  // a kerb is stepped onto
    [InlineData(3f, false)]    // a wall is not climbed, however often the avatar jumps against it
    public void Running_and_jumping_into_an_obstacle_climbs_a_kerb_but_never_a_wall(float height, bool climbs)
    {
        var (arena, avatar, keys) = Standing();
        using var _ = arena;
        arena[0].Run(() =>
        {
            var block = new GameObject("Obstacle");
            // Centred at half its height, the block rests on the ground. It is 38 deep around Z
            // 21, so its near face is at 21 - 19 = 2, and a Z above 2.2 means the avatar is past
            // the edge.
            block.transform.position = new Vector3(0f, height * 0.5f, 21f);
            block.AddComponent<BoxCollider>().size = new Vector3(6f, height, 38f);
        });
        keys.Press(Key.W);
        float highest = 0f;
        for (int i = 0; i < 20; i++)
        {
            // Space alternates between down and up every 0.2 seconds, giving ten separate presses
            // in the 4 seconds.
            if (!climbs) keys.SetKey(Key.Space, i % 2 == 0);
            arena.RunSeconds(0.2f);
            highest = MathF.Max(highest, avatar.transform.position.Y);
        }
        if (climbs) Assert.True(avatar.transform.position is { Z: > 2.2f, Y: > 0.2f }, $"on the kerb? {avatar.transform.position}");
        else Assert.True(highest < 1f, $"climbed the wall to {highest:F2} m");
    }

    [Fact]
    public void A_dead_avatar_stops_where_it_fell()
    {
        var (arena, avatar, keys) = Standing();
        using var _ = arena;
        keys.Press(Key.W);
        arena.RunSeconds(1f);
        Assert.True(avatar.GetComponent<Rigidbody>()!.velocity.Z > 3f);
        arena[0].Run(() => avatar.TakeDamage(1000f, "P2"));
        Assert.True(avatar.death);
        var at = avatar.transform.position;
        // W is still held. At more than 3 units a second, a living avatar would cover over 9 units
        // here, against the 0.6 allowed for coming to rest.
        arena.RunSeconds(3f);
        Assert.True(Vector3.Distance(at, avatar.transform.position) < 0.6f, $"slid from {at} to {avatar.transform.position}");
    }
}
