using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.Game.Player;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Gamepad;

/// <summary>A match played from a scripted pad alone, through the input backend as a real pad feeds it.</summary>
public sealed class GamepadPlayTests
{
    private static (GameCluster G, ScriptedInputDevice Pad) InMatch()
    {
        var g = new GameCluster(1);
        var pad = new ScriptedInputDevice().ConnectPad();
        g[0].Context.Input.Device = pad;
        g.CreateRoom(0);
        return (g, pad);
    }

    private static void Tap(GameCluster g, ScriptedInputDevice pad, GamepadButton b)
    {
        pad.Press(b);
        g.Cluster.RunFrames(1);
        pad.Release(b);
        g.Cluster.RunFrames(1);
    }

    private static GameObject Avatar(GameCluster g) => g[0].Run(() => GameManager.Instance!.player!);

    [Fact]
    public void On_foot_the_left_stick_walks_the_right_stick_looks_the_left_trigger_aims_and_the_right_one_fires()
    {
        var (g, pad) = InMatch();
        using var _ = g;
        var avatar = Avatar(g);
        var rig = g[0].Run(() => avatar.GetComponent<PlayerManager>()!.camera!.GetComponent<LookRig>()!);
        var start = g[0].Run(() => avatar.transform.position);

        pad.LeftStick(0f, 1f);
        g.Cluster.RunSeconds(1f);
        pad.LeftStick(0f, 0f);
        var walked = g[0].Run(() => avatar.transform.position) - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 1.5f, $"walked {walked}");

        float angle = rig.lookAngle;
        pad.RightStick(1f, 0f);
        g.Cluster.RunSeconds(0.5f);
        pad.RightStick(0f, 0f);
        Assert.True(rig.lookAngle - angle > 30f, $"turned {rig.lookAngle - angle}°"); // about 60° at full tilt for half a second

        var controller = avatar.GetComponent<PlayerMyController>()!;
        float pitch = controller.V_LookAngle;
        pad.RightStick(0f, 1f); // up looks up (a smaller pitch)
        g.Cluster.RunSeconds(0.2f);
        pad.RightStick(0f, 0f);
        Assert.True(controller.V_LookAngle < pitch - 5f, $"pitch {pitch} → {controller.V_LookAngle}");

        pad.SetAxis(GamepadAxis.LeftTrigger, 1f);
        g.Cluster.RunFrames(2);
        pad.SetAxis(GamepadAxis.LeftTrigger, 0f);
        Assert.True(controller.aiming, "the left trigger aims");

        var wm = avatar.GetComponent<WeaponManager>()!;
        int before = g[0].Run(() => wm.weapons[wm.current_local_weapon].AMMO_IN_CLIP);
        pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        g.Cluster.RunSeconds(1f);
        pad.SetAxis(GamepadAxis.RightTrigger, 0f);
        g.Cluster.RunFrames(2);
        Assert.True(g[0].Run(() => wm.weapons[wm.current_local_weapon].AMMO_IN_CLIP) < before, "the right trigger fires");
    }

    [Fact]
    public void Y_gets_into_the_car_the_triggers_drive_it_the_stick_steers_and_a_pad_pulled_out_mid_drive_lets_go()
    {
        var (g, pad) = InMatch();
        using var _ = g;
        var car = g[0].Run(() => EngineObject.FindObjectsOfType<CarControlCS>().First());
        g[0].Run(() =>
        {
            var t = car.transform;
            Avatar(g).transform.position = t.position + t.right * 2.2f + Vector3.UnitY * 0.2f;
        });
        g.Require(() => g[0].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.activeInHierarchy), "the car's enter button");
        string Caption() => g[0].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("ENTER CAR  [F]", Caption());
        Tap(g, pad, GamepadButton.X); // the pad in use: the hint names its button
        Assert.Equal("ENTER CAR  [Y]", Caption());

        Tap(g, pad, GamepadButton.Y);
        g.Require(() => car.canDrive, "the seat");
        var start = g[0].Run(() => car.transform.position);
        var heading = g[0].Run(() => car.transform.forward);
        pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        g.Cluster.RunSeconds(2f);
        var moved = g[0].Run(() => car.transform.position) - start;
        Assert.True(Vector3.Dot(moved, heading) > 3f, $"moved {moved} along {heading}");

        pad.DisconnectPad();
        g.Cluster.RunFrames(2);
        Assert.Equal(0f, g[0].Run(() => VirtualInput.GetAxis(Names.Inputs.Throttle)));
        Assert.Equal(0f, g[0].Run(() => VirtualInput.GetAxis(Names.Inputs.Horizontal)));
        float coasting = car.currentSpeed;
        g.Cluster.RunSeconds(1f);
        Assert.True(car.currentSpeed < coasting, $"speed {coasting} → {car.currentSpeed} with no pad");
        Assert.True(car.canDrive);
        Assert.Equal("EXIT CAR  [F]", g[0].Run(() => VehicleHud.Find(Names.Hud.LeaveCar)!.GetComponentInChildren<Text>()!.text));

        pad.ConnectPad("Another pad");
        g.Cluster.RunFrames(2);
        pad.SetAxis(GamepadAxis.LeftTrigger, 1f); // the brake and reverse
        g.Cluster.RunSeconds(2.5f);
        pad.SetAxis(GamepadAxis.LeftTrigger, 0f);
        Assert.True(car.localCurrentSpeed.Z < 0f, $"reversing at {car.localCurrentSpeed}");
        pad.Press(GamepadButton.A); // the handbrake, to a stop
        g.Cluster.RunSeconds(4f);
        pad.Release(GamepadButton.A);
        Assert.True(car.currentSpeed < 1f, $"{car.currentSpeed} mph on the handbrake");

        heading = g[0].Run(() => car.transform.forward);
        pad.SetAxis(GamepadAxis.RightTrigger, 1f).LeftStick(1f, 0f);
        g.Cluster.RunSeconds(1.5f);
        pad.SetAxis(GamepadAxis.RightTrigger, 0f).LeftStick(0f, 0f);
        var now = g[0].Run(() => car.transform.forward);
        Assert.True(Vector3.Cross(heading, now).Y > 0.2f, $"heading {heading} → {now} steering right");

        Tap(g, pad, GamepadButton.Y);
        g.Require(() => !car.canDrive, "leaving the car");
    }

    [Fact]
    public void The_pad_walks_the_main_menu_to_play_online_and_creates_a_room()
    {
        using var g = new GameCluster(1);
        var pad = new ScriptedInputDevice().ConnectPad();
        g[0].Context.Input.Device = pad;
        g.Cluster.RunFrames(2);
        var menu = g.Get<MainMenu>(0);
        string? Focused() => g[0].Run(() => g[0].Context.UI.Selected?.name);

        var path = new List<string?>();
        for (int i = 0; i < 2; i++)
        {
            Tap(g, pad, GamepadButton.DPadDown);
            path.Add(Focused());
        }
        Assert.Equal(["NicknameField", "ConnectButton"], path);
        Tap(g, pad, GamepadButton.A);
        g.Require(() => g[0].Context.Network.Client.InLobby && menu.multiplayer_menu!.activeSelf, "the lobby");
        g.Cluster.RunFrames(5);

        path.Clear();
        for (int i = 0; i < 8 && Focused() != "CreateButton"; i++)
        {
            Tap(g, pad, GamepadButton.DPadDown);
            path.Add(Focused());
        }
        Assert.Equal(["RefreshButton", "RoomNameField", "MapDropdown", "GameModeDropdown", "MaxPlayersDropdown", "BotsDropdown", "CreateButton"], path);

        // A dropdown opens on A and B closes it again without leaving the room browser.
        Tap(g, pad, GamepadButton.DPadUp);
        Assert.Equal("BotsDropdown", Focused());
        Tap(g, pad, GamepadButton.A);
        Assert.True(g[0].Run(() => FindObject.Find(menu.gameObject, "BotsDropdown")!.GetComponent<Dropdown>()!.IsExpanded));
        Tap(g, pad, GamepadButton.B);
        Assert.False(g[0].Run(() => FindObject.Find(menu.gameObject, "BotsDropdown")!.GetComponent<Dropdown>()!.IsExpanded));
        Assert.True(menu.multiplayer_menu!.activeSelf);
        Assert.Equal("BotsDropdown", Focused());

        Tap(g, pad, GamepadButton.DPadDown);
        Tap(g, pad, GamepadButton.A);
        g.WaitForAvatar(0);
        Assert.Equal(1, g[0].Context.Network.Client.CurrentRoom?.PlayerCount);
    }
}
