using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Physics.Vehicles;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class VehicleBehaviourTests
{
    // Each vehicle with the key that enters it and the button that leaves it.
    public static TheoryData<Type, string, string> Seats => new()
    {
        { typeof(CarControlCS), Names.Hud.CarKeys, Names.Hud.LeaveCar },
        { typeof(GetInAndOutPlane), Names.Hud.PlaneKeys, Names.Hud.LeavePlane },
        { typeof(HelicopterController), Names.Hud.HeliKeys, Names.Hud.LeaveHeli },
    };

    /// <summary>
    /// Compares the exact type, because the search by VehicleSeat returns cars, aeroplanes and
    /// helicopters alike.
    /// </summary>
    private static VehicleSeat SeatOf(GameCluster g, Type kind) =>
        g[0].Run(() => EngineObject.FindObjectsOfType<VehicleSeat>().First(v => v.GetType() == kind));

    /// <summary>
    /// Finds the panel by its tag at each click, since it is there while the seat is taken and gone
    /// after leaving. A click without a panel fails the test.
    /// </summary>
    private static void PanelClick(GameCluster g, string button) => g[0].Run(() =>
        FindObject.Find(GameObject.FindWithTag(Names.Tags.PlaneControls), button)!.GetComponent<Button>()!.onClick.Invoke());

    [Fact]
    public void The_aeroplane_switches_mass_panel_air_brakes_and_engine_with_the_seat()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var plane = g.Get<GetInAndOutPlane>(0);
        var flight = plane.flightModel!;
        VehicleSteps.Enter(g, 0, plane, Names.Hud.PlaneKeys);
        Assert.Equal(GetInAndOutPlane.FlownMass, g[0].Run(() => plane.GetComponent<Rigidbody>()!.mass));
        Assert.False(flight.Parked);
        Assert.True(plane.engineSound!.EngineSoundOn);
        Assert.NotNull(g[0].Run(() => GameObject.Find(Names.Objects.MobileAircraftControlsClone)));
        bool ExhaustShown() => g[0].Run(() => FindObject.Find(plane.gameObject, Names.VehicleParts.Particles)!.activeSelf
            && FindObject.Find(plane.gameObject, Names.VehicleParts.Trails)!.activeSelf);
        Assert.True(ExhaustShown());

        string BrakeText() => g[0].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlaneControls), Names.VehicleParts.BreakingText)!.GetComponent<Text>()!.text);
        PanelClick(g, Names.VehicleParts.Break);
        Assert.True(flight.AirBrakes && !plane.breakingoff);
        Assert.Equal(GetInAndOutPlane.AirBrakesText, BrakeText());
        PanelClick(g, Names.VehicleParts.Break);
        Assert.Equal("", BrakeText());
        PanelClick(g, Names.VehicleParts.Break);

        PanelClick(g, Names.VehicleParts.OnOff);
        Assert.True(plane.on && !flight.Immobilized);
        PanelClick(g, Names.VehicleParts.OnOff);
        Assert.True(!plane.on && flight.Immobilized);

        g[0].Run(() => VehicleHud.Find(Names.Hud.LeavePlane)!.GetComponent<Button>()!.onClick.Invoke());
        g.Cluster.RunFrames(2);
        Assert.Null(g[0].Run(() => GameObject.Find(Names.Objects.MobileAircraftControlsClone)));
        Assert.Equal(GetInAndOutPlane.ParkedMass, g[0].Run(() => plane.GetComponent<Rigidbody>()!.mass));
        Assert.True(flight.Parked && !flight.AirBrakes && plane.breakingoff && !plane.engineSound.EngineSoundOn);
        Assert.False(g[0].Run(() => FindObject.Find(plane.gameObject, Names.VehicleParts.Particles)!.activeSelf
            || FindObject.Find(plane.gameObject, Names.VehicleParts.Trails)!.activeSelf));
        Assert.True(g[0].Run(() => VehicleHud.Find(Names.Hud.JoyStick)!.activeSelf));
    }

    private static bool AvatarHudDrawn(GameCluster g, int client, string part) => g[client].Run(() =>
    {
        var go = VehicleHud.Find(part)!;
        // Hiding must work through DrawGroup and leave the active flag alone. This is checked at
        // each call, so code that used SetActive(false) would fail here.
        Assert.True(go.activeSelf, $"{part} keeps its active flag");
        // A part without a DrawGroup counts as drawn.
        return go.GetComponent<DrawGroup>()?.drawn ?? true;
    });

    [Theory]
    [MemberData(nameof(Seats))]
    public void Crosshair_ammunition_and_health_are_not_drawn_while_seated_and_come_back_on_leaving(Type kind, string enter, string leave)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var vehicle = SeatOf(g, kind);
        string[] parts = ["Crosshair", "AmmoPanel", "HealthPanel"];
        Assert.All(parts, p => Assert.True(AvatarHudDrawn(g, 0, p), p));
        VehicleSteps.Enter(g, 0, vehicle, enter);
        g.Cluster.RunFrames(1);
        Assert.All(parts, p => Assert.False(AvatarHudDrawn(g, 0, p), p + " in the seat"));
        g[0].Run(() => VehicleHud.Find(leave)!.GetComponent<Button>()!.onClick.Invoke());
        g.Cluster.RunFrames(2);
        Assert.All(parts, p => Assert.True(AvatarHudDrawn(g, 0, p), p + " on foot again"));
    }

    [Theory]
    [InlineData(typeof(CarControlCS), Names.Hud.CarKeys, "", new[] { Names.Hud.Break, Names.Hud.JoyStick }, new[] { Names.Hud.LeaveCar })]
    [InlineData(typeof(GetInAndOutPlane), Names.Hud.PlaneKeys, Names.Tags.PlaneControls,
        new[] { "Stick", "Throttle Up", "Throttle Down", "Rudder Left", "Rudder Right" },
        new[] { Names.VehicleParts.OnOff, Names.VehicleParts.Break, Names.VehicleParts.BreakingText, "Help" })]
    [InlineData(typeof(HelicopterController), Names.Hud.HeliKeys, "",
        new[] { "UP", "DOWN", "▲", "▼", "TURN L", "TURN R" }, new[] { Names.Hud.LeaveHeli, "Help" })]
    public void Vehicle_touch_controls_follow_the_touch_setting_and_mouse_controls_stay_drawn(Type kind, string enter, string panelTag,
        string[] touchOnly, string[] mouse)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var vehicle = SeatOf(g, kind);
        VehicleSteps.Enter(g, 0, vehicle, enter);
        g.Cluster.RunFrames(2);
        GameObject Part(string name) => g[0].Run(() =>
        {
            var root = panelTag != "" ? GameObject.FindWithTag(panelTag)
                : kind == typeof(HelicopterController) && name != Names.Hud.LeaveHeli ? VehicleHud.Find(Names.Hud.HeliControls) : VehicleHud.Canvas();
            return FindObject.Find(root, name) ?? throw new InvalidOperationException(name + " is missing");
        });
        bool Drawn(string name)
        {
            var go = Part(name);
            Assert.True(go.activeInHierarchy, $"{name} keeps its active flag");
            return g[0].Run(() => g[0].Context.UI.Graphics.Any(x => x.gameObject == go));
        }

        Assert.All(touchOnly, n => Assert.False(Drawn(n), n + " is drawn before any touch"));
        Assert.All(mouse, n => Assert.True(Drawn(n), n + " is needed with a mouse"));

        device.Touch(3, new Vector2(640, 200), TouchPhase.Began);
        g.Cluster.RunFrames(2);
        Assert.All(touchOnly, n => Assert.True(Drawn(n), n + " after a touch"));
    }

    [Theory]
    [MemberData(nameof(Seats))]
    public void The_exit_button_takes_the_enter_buttons_place_far_from_leaving_the_match(Type kind, string enter, string leave)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var vehicle = SeatOf(g, kind);
        Rect Place(string name) => g[0].Run(() => VehicleHud.Find(name)!.GetComponent<RectTransform>()!.ScreenRect);
        g[0].Run(() =>
        {
            var t = vehicle.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 2.2f + Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(5);
        var door = Place(enter);
        VehicleSteps.Enter(g, 0, vehicle, enter);
        g.Cluster.RunFrames(2);

        var exit = Place(leave);
        Assert.Equal(door.center, exit.center);
        Assert.True(Vector2.Distance(exit.center, Place("ExitButton").center) > door.height * 5f, "exit and LEAVE are apart");
    }

    [Theory]
    [InlineData(-2f, true)]
    [InlineData(-1f, false)]
    public void The_chase_camera_swings_to_the_front_only_when_backing_up_faster_than_five_thirds(float speed, bool inFront)
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var cam = t.Host.Run(() =>
        {
            var c = FindObject.Find(t.Vehicle, Names.VehicleParts.CarCamera)!;
            c.SetActive(true);
            return c;
        });
        for (int i = 0; i < 200; i++)
        {
            // The speed is set anew before each frame, because rolling resistance and brakes would
            // otherwise slow the car below the threshold while the camera swings.
            t.Host.Run(() => t.Body.velocity = t.Forward * speed);
            t.Host.RunFrames(1);
        }
        // The dot product is positive when the camera is ahead of the car and negative when it is
        // behind. The threshold of 5/3 is about 1.67, so -2 lies beyond it and -1 does not.
        float side = t.Host.Run(() => Vector3.Dot(cam.transform.position - t.Position, t.Forward));
        Assert.Equal(inFront, side > 0f);
        Assert.InRange(t.Host.Run(() => cam.GetComponent<Camera>()!.fieldOfView), 60f, 61f);
    }

    [Fact]
    public void Pressing_music_switches_every_radio_off_for_the_rest_of_the_match()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var radio = t.Host.Run(() => t.Vehicle.GetComponentInChildren<CarMusic>()!.GetComponent<AudioSource>()!);
        Assert.True(radio.enabled);
        t.Host.Run(() => VirtualInput.SetButtonDown(Names.Inputs.Music));
        t.Host.RunFrames(2);
        // Released after two frames. The further second shows that the radio stays off without the
        // button being held.
        t.Host.Run(() => VirtualInput.SetButtonUp(Names.Inputs.Music));
        t.Host.RunSeconds(1f);
        Assert.False(radio.enabled);
    }

    [Fact]
    public void The_car_radio_follows_the_music_volume_and_not_the_effects_volume()
    {
        using var t = new VehicleTrack(CarTemplate.Build, new Vector3(0f, 0.4f, 0f));
        var radio = t.Host.Run(() => t.Vehicle.GetComponentInChildren<CarMusic>()!.GetComponent<AudioSource>()!);
        t.Host.Run(radio.Play); // a template built in place, not copied, has not started its loop
        // Applies a setting, runs one frame so the mixer can take it up, and returns the volume of
        // the radio's own voice. Single throws if the radio has no voice or more than one.
        float Heard(Action<Skirmish.Game.Settings.GameSettings> set)
        {
            t.Host.Run(() => set(Skirmish.Game.Settings.GameSettings.Current));
            t.Host.RunFrames(1);
            return t.Host.Run(() => t.Host.Context.Audio.Voices.Single(v => v.Source == radio).Volume);
        }
        float full = Heard(s => { s.SetMasterVolume(1f); s.SetEffectsVolume(1f); s.SetMusicVolume(1f); });
        Assert.True(full > 0.1f, $"the radio plays at {full}");
        // Measured against the volume at full settings, so the test does not depend on the radio's
        // own loudness.
        Assert.Equal(full * 0.25f, Heard(s => s.SetMusicVolume(0.25f)), 3);
        // Settings carry over between calls: music is still at 0.25, so the result must stay the
        // same although the effects volume drops to 0.1.
        Assert.Equal(full * 0.25f, Heard(s => s.SetEffectsVolume(0.1f)), 3);
        Assert.Equal(0f, Heard(s => s.SetMusicVolume(0f)));
    }
}
