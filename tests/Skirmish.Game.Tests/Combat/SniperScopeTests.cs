using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Combat;

public sealed class SniperScopeTests
{
    /// <summary>
    /// Searches below the client's player canvas and must find inactive objects too, since the
    /// scope and the panel start hidden.
    /// </summary>
    private static GameObject Hud(CombatArena arena, int client, string name) =>
        arena[client].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), name))!;

    [Fact]
    public void The_scope_narrows_the_view_in_four_steps_and_drawing_another_weapon_leaves_it()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        var scope = Hud(arena, 0, Names.Hud.SniperAim);
        var panel = Hud(arena, 0, Names.Hud.SniperPanel);
        var jump = Hud(arena, 0, Names.Hud.Jump);
        var controller = wm.player_controller!;
        float Fov() => arena[0].Run(() => Camera.main!.fieldOfView);
        Assert.False(scope.activeSelf);

        arena.Draw(0, wm, WeaponManager.SniperSlot);
        Assert.True(scope.activeSelf);
        Assert.NotSame(panel, scope.transform.parent?.gameObject); // a sibling of the overlay, not inside it
        var toggle = scope.GetComponent<SniperScopeToggle>()!;
        // Setting isOn stands for the player's tap: the change itself opens the overlay.
        arena[0].Run(() => scope.GetComponent<Toggle>()!.isOn = true);
        Assert.True(panel.activeSelf);
        Assert.False(jump.activeSelf);
        Assert.True(controller.IS_AIMING); // the overlay counts as aiming, so the rifle fires
        // In the scope, sensitivity is the view angle / 100, so 15 degrees gives 0.15.
        Assert.Equal((15f, 0.15f), (Fov(), controller.mouseXSens));

        var steps = new List<(float, float)>();
        for (int i = 0; i < 4; i++)
        {
            arena[0].Run(toggle.ZoomButton);
            steps.Add((Fov(), controller.mouseYSens));
        }
        // From 15 the steps go 10, 5, 1 and back to 15, with sensitivity following each.
        Assert.Equal([(10f, 0.1f), (5f, 0.05f), (1f, 0.01f), (15f, 0.15f)], steps);
        // A fifth press moves off the starting step, so that the checks below can tell a kept step
        // from a reset one.
        arena[0].Run(toggle.ZoomButton);
        Assert.Equal(10, toggle.zoomlvl);

        arena.Draw(0, wm, 1);
        Assert.False(scope.activeSelf);
        Assert.False(panel.activeSelf);
        Assert.True(jump.activeSelf);
        // The normal view is 60 degrees with sensitivity 2; both must come back, or the player
        // would be left zoomed in and slow to turn.
        Assert.Equal((60f, 2f), (Fov(), controller.mouseXSens));
        Assert.Equal(10, toggle.zoomlvl); // leaving keeps the step; the next scope starts at 15 again

        arena.Draw(0, wm, WeaponManager.SniperSlot);
        Assert.False(scope.GetComponent<Toggle>()!.isOn); // shown again, switched off
        arena[0].Run(() => scope.GetComponent<Toggle>()!.isOn = true);
        Assert.Equal(15, toggle.zoomlvl);
    }

    [Fact]
    public void Another_players_sniper_rifle_leaves_the_local_hud_and_view_alone()
    {
        using var arena = CombatArena.Room(2);
        arena.Spawn(0, Vector3.Zero);
        var other = arena.Spawn(1, new Vector3(4f, 0f, 0f));
        // 40 is neither the normal 60 nor a scope step, so either a zoom or a reset by the other
        // player's weapon would show.
        arena[0].Run(() => Camera.main!.fieldOfView = 40f);
        arena.Draw(1, other, WeaponManager.SniperSlot);
        var copy = arena.CopyOf(0, owner: 1);
        Assert.True(arena.RunUntil(() => copy.current_network_weapon == WeaponManager.SniperSlot));
        Assert.False(Hud(arena, 0, Names.Hud.SniperAim).activeSelf);
        Assert.Equal(40f, arena[0].Run(() => Camera.main!.fieldOfView));
        Assert.True(copy.weapons[WeaponManager.SniperSlot].gameObject.activeSelf); // the copy holds what its owner drew
    }

    [Fact]
    public void The_zoom_steps_set_the_turn_speed_and_leaving_the_scope_restores_the_players_field_of_view()
    {
        using var arena = CombatArena.Offline();
        var wm = arena.Spawn(0, Vector3.Zero);
        arena[0].Run(() => Skirmish.Game.Settings.GameSettings.Current.SetFieldOfView(80f));
        arena[0].RunFrames(2);
        var scope = Hud(arena, 0, Names.Hud.SniperAim);
        var rig = arena[0].Run(() => GameObject.Find(Names.Objects.FreeLookCameraRig)!.GetComponent<LookRig>()!);
        float Fov() => arena[0].Run(() => Camera.main!.fieldOfView);
        Assert.Equal(80f, Fov());

        arena.Draw(0, wm, WeaponManager.SniperSlot);
        var toggle = scope.GetComponent<SniperScopeToggle>()!;
        arena[0].Run(() => scope.GetComponent<Toggle>()!.isOn = true);
        var turns = new List<(float, float)> { (Fov(), rig.turnSpeed) };
        for (int i = 0; i < 4; i++)
        {
            arena[0].Run(toggle.ZoomButton);
            turns.Add((Fov(), rig.turnSpeed));
        }
        Assert.Equal([(15f, 0.3f), (10f, 0.2f), (5f, 0.1f), (1f, 0.02f), (15f, 0.3f)], turns);

        arena[0].Run(() => scope.GetComponent<Toggle>()!.isOn = false);
        Assert.Equal((80f, 2f), (Fov(), rig.turnSpeed));
        arena[0].Run(() => scope.GetComponent<Toggle>()!.isOn = true);
        arena.Draw(0, wm, 1);
        Assert.Equal(80f, Fov());
        arena[0].RunFrames(5);
        Assert.Equal(80f, Fov());

        // A HUD without the scope control still gets the player's view back when a weapon is drawn.
        arena[0].Run(() => EngineObject.Destroy(scope));
        arena[0].RunFrames(1);
        arena[0].Run(() => Camera.main!.fieldOfView = 15f);
        arena.Draw(0, wm, WeaponManager.SniperSlot);
        arena.Draw(0, wm, 1);
        Assert.Equal(80f, Fov());
    }
}
