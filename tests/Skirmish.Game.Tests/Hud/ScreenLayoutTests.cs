using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Game.Settings;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Hud;

/// <summary>
/// Walks every screen a player meets, from the main menu into a match and into each vehicle, and
/// audits each one at the window sizes below. A new screen joins by adding one <see cref="Screen"/>
/// call where the walk passes it.
/// </summary>
public sealed class ScreenLayoutTests
{
    private static readonly Vector2[] WindowSizes = [new(1280, 720), new(1920, 1080), new(1024, 768)];

    private sealed class Walk(GameCluster g, ScriptedInputDevice device)
    {
        public readonly List<string> Problems = new();
        public readonly List<string> Seen = new();

        /// <summary>Opens a screen, audits it at every size, closes it and checks the screen before it came back unchanged.</summary>
        public void Screen(string name, Action open, Func<GameObject?> panel, Action? close = null, Func<GameObject[]>? companions = null)
        {
            string before = Signature();
            g[0].Run(open);
            g.Cluster.RunFrames(3);
            Audit(name, panel, companions);
            if (close is null) return;
            g[0].Run(close);
            g.Cluster.RunFrames(3);
            string after = Signature();
            if (after != before) Problems.Add($"{name}: closing it left [{after}] where [{before}] was");
        }

        public void Audit(string name, Func<GameObject?>? panel = null, Func<GameObject[]>? companions = null)
        {
            Seen.Add(name);
            foreach (var size in WindowSizes)
            {
                device.WindowSize = size;
                g.Cluster.RunFrames(1);
                var found = g[0].Run(() => LayoutAudit.Problems(g[0].Context, panel?.Invoke(), companions?.Invoke() ?? []));
                Problems.AddRange(found.Select(p => $"{name} ({size.X}x{size.Y}): {p}"));
            }
            device.WindowSize = WindowSizes[0];
            g.Cluster.RunFrames(1);
        }

        /// <summary>Checks every text of the loaded scene, hidden ones too, against the font.</summary>
        public void AllTexts(string scene)
        {
            Seen.Add(scene + " texts");
            Problems.AddRange(g[0].Run(() => LayoutAudit.BuiltTexts(g[0].Context)).Select(p => $"{scene}: {p}"));
        }

        private string Signature() => g[0].Run(() => LayoutAudit.Signature(g[0].Context));
    }

    [Fact]
    public void Every_screen_from_the_main_menu_to_each_vehicle_keeps_its_controls_apart_on_screen_and_in_the_font()
    {
        using var g = new GameCluster(2);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var walk = new Walk(g, device);
        var menu = g.Get<MainMenu>(0);

        walk.Audit("main menu");
        walk.AllTexts("main menu");
        Skirmish.Engine.Core.Application.StateOf(g[0].Context).UrlOpener = _ => "no browser here";
        var links = g.Get<LinkNotice>(0);
        walk.Screen("link notice", () => FindObject.Find(menu.gameObject, "PhotosLink")!.GetComponent<Button>()!.onClick.Invoke(),
            () => links.panel, links.Close);
        var replays = g.Get<Game.Replay.ReplayList>(0);
        walk.Screen("replay list", () => FindObject.Find(menu.gameObject, "ReplaysButton")!.GetComponent<Button>()!.onClick.Invoke(),
            () => replays.panel, replays.Close);
        SettingsTabs(g, walk, "main menu settings", () => EngineObject.FindObjectOfType<SettingsScreen>()!,
            () => FindObject.Find(menu.gameObject, "SettingsButton")!.GetComponent<Button>()!.onClick.Invoke());

        g.CreateRoom(1, "listed");
        g.ConnectThroughMenu(0);
        g.Cluster.RunSeconds(0.5f);
        walk.Audit("room browser and room creation", () => menu.multiplayer_menu);
        walk.Screen("main menu after the room browser", () => FindObject.Find(menu.gameObject, "BackButton")!.GetComponent<Button>()!.onClick.Invoke(),
            () => null, menu.Connect);

        g[0].Run(() => g.Get<ServerList>(0).ConnectRoom("listed"));
        g.WaitForAvatar(0);
        PutInView(g);
        var gui = g.Get<GuiManager>(0);
        Assert.Contains(g[0].Run(() => Immediate(g)), t => t == GameCluster.NickName(1)); // a name label is on screen to be checked

        walk.Audit("match HUD");
        walk.AllTexts("match");
        walk.Screen("spawn menu", gui.ActiveSpawnMenu, () => gui.spawn_menu, gui.ActiveSpawnMenu, () => [SpawnButton(g)]);
        walk.Screen("scoreboard", () => device.Press(Key.Tab), () => gui.players_list, () => device.Release(Key.Tab));
        var pause = g.Get<Pause>(0);
        walk.Screen("pause menu", () => pause.isPaused = true, () => pause.menu, () => pause.ResumeButton(false));
        g[0].Run(() => pause.isPaused = true);
        SettingsTabs(g, walk, "pause settings", () => pause.settings!, pause.OpenSettings);
        g[0].Run(() => pause.ResumeButton(false));

        var weapons = g[0].Run(() => GameManager.Instance!.player!.GetComponent<WeaponManager>()!);
        g[0].Run(() => weapons.AddWeapon(WeaponManager.SniperSlot));
        g.Cluster.RunFrames(3);
        walk.Audit("match HUD, sniper rifle drawn");
        walk.Screen("spawn menu, sniper rifle drawn", gui.ActiveSpawnMenu, () => gui.spawn_menu, gui.ActiveSpawnMenu, () => [SpawnButton(g)]);
        g[0].Run(() => GameSettings.Current.SetTouchControls(TouchControlsMode.Always));
        walk.Audit("match HUD with touch controls, sniper rifle drawn");
        walk.Screen("spawn menu with touch controls", gui.ActiveSpawnMenu, () => gui.spawn_menu, gui.ActiveSpawnMenu, () => [SpawnButton(g)]);
        g[0].Run(() => GameSettings.Current.SetTouchControls(TouchControlsMode.Automatic));

        walk.Screen("respawn panel", () => gui.RespawnPanelActive(), () => gui.respawn_panel);
        g.Cluster.RunSeconds(GuiManager.RespawnDelay + 0.1f);
        walk.Audit("respawn panel, button ready", () => gui.respawn_panel);
        ClickOn(g, device, () => gui.respawn_button!.gameObject);
        g.Cluster.RunFrames(3);
        Assert.False(gui.respawn_panel!.activeSelf); // one click respawns
        g.WaitForAvatar(0);

        Vehicle<CarControlCS>(g, walk, "car", Names.Hud.CarKeys, Names.Hud.LeaveCar, null);
        Vehicle<HelicopterController>(g, walk, "helicopter", Names.Hud.HeliKeys, Names.Hud.LeaveHeli, Names.Vehicles.Helicopter);
        Vehicle<GetInAndOutPlane>(g, walk, "plane", Names.Hud.PlaneKeys, Names.Hud.LeavePlane, Names.Vehicles.Plane);

        Assert.True(walk.Problems.Count == 0, $"Screens walked: {string.Join(", ", walk.Seen)}.\n" + string.Join("\n", walk.Problems));
    }

    private static void SettingsTabs(GameCluster g, Walk walk, string name, Func<SettingsScreen> screen, Action open)
    {
        g[0].Run(open);
        g.Cluster.RunFrames(2);
        var s = g[0].Run(screen);
        for (int i = 0; i < Content.Menu.SettingsScreenTemplate.TabNames.Length; i++)
        {
            int tab = i;
            g[0].Run(() => { s.panel!.GetComponentInChildren<Skirmish.Game.Lobby.CategoryChange>(true)!.ChangeCategory(tab); s.Refresh(); });
            g.Cluster.RunFrames(2);
            walk.Audit($"{name}, {Content.Menu.SettingsScreenTemplate.TabNames[i]} tab", () => s.panel);
        }
        g[0].Run(s.Back);
        g.Cluster.RunFrames(2);
    }

    // Beside the vehicle (its enter button), in it, and out again.
    private static void Vehicle<T>(GameCluster g, Walk walk, string name, string enter, string leave, string? spawn) where T : VehicleSeat
    {
        if (spawn is not null)
        {
            g[0].Run(() => GameManager.Instance!.SpawnObject(spawn, GameManager.Instance.player!.transform.position + new Vector3(12f, 1f, 0f)));
            g.Cluster.RunSeconds(2f);
        }
        var vehicle = g[0].Run(() => EngineObject.FindObjectsOfType<T>().First());
        bool shown = false;
        foreach (float side in new[] { 1.9f, 2.5f, 3.5f, -1.9f, -2.5f, -3.5f })
        {
            g[0].Run(() =>
            {
                var t = vehicle.transform;
                GameManager.Instance!.player!.transform.position = t.position + t.right * side + Vector3.UnitY * 0.2f;
            });
            g.Cluster.RunFrames(5);
            if (shown = g[0].Run(() => VehicleHud.Find(enter)?.activeInHierarchy ?? false)) break;
        }
        Assert.True(shown, $"the {name}'s enter button");
        walk.Audit($"beside the {name}");
        g[0].Run(() => VehicleHud.Find(enter)!.GetComponent<Button>()!.onClick.Invoke());
        g.Require(() => g[0].Run(() => VehicleHud.Find(leave)?.activeInHierarchy ?? false), $"the seat of the {name}");
        g.Cluster.RunFrames(3);
        walk.Audit($"in the {name}");
        g[0].Run(() => VehicleHud.Find(leave)!.GetComponent<Button>()!.onClick.Invoke());
        g.WaitForAvatar(0);
        g.Cluster.RunFrames(3);
    }

    private static GameObject SpawnButton(GameCluster g) => g[0].Run(() => VehicleHud.Find(Names.Hud.SpawnMenuButton)!);

    // The other player stands a few metres in front of this one's camera, so its name label is drawn.
    private static void PutInView(GameCluster g)
    {
        var me = g[0].Run(() => GameManager.Instance!.player!.transform);
        var at = g[0].Run(() => me.position + me.forward * 6f);
        g[1].Run(() => GameManager.Instance!.player!.transform.position = at);
        g.Cluster.RunSeconds(1f);
    }

    private static List<string> Immediate(GameCluster g) =>
        g[0].Context.UI.Immediate.Where(c => c.Text is not null).SelectMany(c => c.Text!.Runs.Select(r => r.Text)).ToList();

    private static void ClickOn(GameCluster g, ScriptedInputDevice device, Func<GameObject> target)
    {
        var centre = g[0].Run(() => target().GetComponent<RectTransform>()!.ScreenRect.center);
        device.MoveMouse(centre);
        g.Cluster.RunFrames(1);
        device.Press(MouseButton.Left);
        g.Cluster.RunFrames(1);
        device.Release(MouseButton.Left);
        g.Cluster.RunFrames(1);
    }
}
