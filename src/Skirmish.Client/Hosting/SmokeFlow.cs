using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Game.Player;
using Skirmish.Game.Vehicles;

namespace Skirmish.Client.Hosting;

/// <summary>
/// Plays the way in from the main menu as a player would, through the interface: types a nickname,
/// connects, creates a room (or joins the listed one), waits for the avatar and the HUD, optionally
/// sends a chat line and waits to see another player and their line, then settles for the screenshot.
/// </summary>
internal sealed class SmokeFlow
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private readonly System.Diagnostics.Stopwatch stepClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly ScriptedInputDevice device;
    private readonly ClientOptions options;
    private readonly Queue<Step> steps = new();
    private int framesInStep;
    private int pendingRelease = -1;
    private bool sawExpectedChat;

    public SmokeFlow(ScriptedInputDevice device, ClientOptions options)
    {
        this.device = device;
        this.options = options;
        var nick = options.Nickname ?? "Smoke Tester";
        // Both players of a two-client run start from the same seeded spawn point; the joiner walks the other way, so they stand apart.
        var walk = options.SmokeRole == "join" ? Key.S : Key.W;
        if (options.SmokeSettings is { } tab)
        {
            AddSettingsScreenSteps(tab);
            return;
        }
        Add("the main menu", () => Find("NicknameField") is not null && framesInStep > 5, () =>
        {
            Click("NicknameField");
            for (int i = 0; i < 40; i++) QueueKey(Key.Backspace);
        });
        Add("the nickname", () => keys.Count == 0, () => device.Type(nick));
        Add("typing", () => framesInStep > 2, () => Click("ConnectButton"));
        Add("the lobby", () => Network.InLobby && Find("MultiplayerPanel") is { activeInHierarchy: true } && framesInStep > 15, () =>
        {
            if (options.SmokeRole == "join") return;
            Click("RoomNameField");
            device.Type("Smoke Room");
            if (options.SmokeMap is { } map && EngineObject.FindObjectOfType<ServerList>() is { } list)
            {
                var drop = Find("MapDropdown")?.GetComponent<Dropdown>();
                int index = drop?.options.FindIndex(o => o.text == map) ?? -1;
                if (drop is not null && index >= 0) drop.value = index; // what picking it in the list does
                else list.SetMap(map);
            }
            if (options.SmokeMode is { } mode) PickMode(mode);
        });
        if (options.SmokeRole == "join")
            Add("a room in the list", () => Find("ServerButton(Clone)") is not null || (framesInStep % 60 == 59 && RefreshList()), () => Click("ServerButton(Clone)"));
        else
            Add("the room name", () => framesInStep > 3, () => Click("CreateButton"));
        Add("the avatar and the HUD", () => GameManager.Instance?.player.IsAlive() == true && GuiManager.Instance is not null && framesInStep > 10,
            () => device.Press(walk));
        Add("a walk of two seconds", () => framesInStep >= 60, () =>
        {
            device.Release(walk);
            Click(Names.Hud.SpawnMenuButton);
        });
        Add("the spawn menu", () => Find("Spawn " + Names.Props.ExplosiveBarrel) is { activeInHierarchy: true } && framesInStep > 3,
            () => Click("Spawn " + Names.Props.ExplosiveBarrel));
        Add("the barrel", () => Find(Names.Props.ExplosiveBarrel + "(Clone)") is not null && framesInStep > 3, () => Click(Names.Hud.SpawnMenuButton));
        Add("the spawn menu closed", () => framesInStep > 3, options.SmokeExpect is null ? SendChat : () => { });
        // With another player expected, chat only once they are in: calls are not kept for late joiners.
        if (options.SmokeExpect is { } other)
            Add($"player '{other}'", () => Network.PlayerList.Any(p => p.NickName == other) && framesInStep > 10, SendChat);
        if (options.SmokeExpect is { } expected)
            Add($"player '{expected}' and their chat line", () =>
            {
                // A line that reached the other side before its HUD existed is gone; say it again now and then.
                if (!sawExpectedChat && framesInStep % 150 == 149) SendChat();
                return sawExpectedChat;
            }, () => { });
        if (options.SmokeBonus) AddBonusSteps();
        if (options.SmokeFace && options.SmokeExpect is { } face) AddFacing(face);
        if (options.SmokeTurn != 0)
            Add("the scene before turning", () => framesInStep > 3, () => Turn(Rig()?.lookAngle + options.SmokeTurn ?? 0f));
        if (options.SmokeVehicle == "plane") AddPlaneSteps();
        else if (options.SmokeVehicle is { } vehicle) AddVehicleSteps(vehicle == "heli");
        if (options.SmokeMode == "Zombies" && options.SmokeEnemy is null) AddZombiesSteps();
        if (options.SmokeEnemy is { } kind) AddEnemyCloseUpSteps(kind);
        if (options.SmokePause) AddPauseSteps();
        if (options.SmokePanel is { } panel)
            Add("the scene before the panel", () => framesInStep > options.Frames, () => OpenPanel(panel));
        Add("the scene to settle", () => framesInStep > options.Frames, () => { });
        if (options.SmokeScope) AddScopeSteps();
        else if (options is { SmokePanel: null, SmokeExpect: null, SmokeVehicle: null, SmokeBonus: false, SmokeTurn: 0, SmokeEnemy: null } && options.SmokeMode != "Zombies") AddCombatSteps();
    }

    // ---- settings screen and pause menu ----

    /// <summary>From the main menu into the settings screen, at one tab; the keys tab also shows a conflicting rebinding.</summary>
    private void AddSettingsScreenSteps(int tab)
    {
        Add("the main menu", () => Find("SettingsButton") is { activeInHierarchy: true } && framesInStep > 5, () => Click("SettingsButton"));
        Add("the settings screen", () => Find("SettingsPanel") is { activeInHierarchy: true } && framesInStep > 2,
            () => Click("Tab " + Skirmish.Game.Content.Menu.SettingsScreenTemplate.TabNames[tab]));
        if (tab == 3)
        {
            Add("the keys tab", () => framesInStep > 3, () =>
            {
                var key = FindObject.Find(Find("Key Jump"), "KeyButton")?.GetComponent<RectTransform>()
                          ?? throw new InvalidOperationException("no key button for Jump on screen");
                var r = key.ScreenRect;
                device.MoveMouse(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
                device.Press(MouseButton.Left);
                pendingRelease = 1;
            });
            Add("waiting for a key", () => framesInStep > 3, () => QueueKey(Key.R));
        }
        Add("the tab to settle", () => framesInStep > 20, () => { });
    }

    /// <summary>Escape in the match: the pause menu over the running game.</summary>
    private void AddPauseSteps()
    {
        Add("the match before pausing", () => framesInStep > 10, () => QueueKey(Key.Escape));
        Add("the pause menu", () => Find("PauseMenu") is { activeInHierarchy: true } && framesInStep > 3, () => { });
    }

    // The first bonus appears on the map's first frame; the avatar steps beside it, the bonus ahead of the camera.
    private void AddBonusSteps()
    {
        Add("a bonus", () => EngineObject.FindObjectOfType<Skirmish.Game.Pickups.Bonus>() is not null && framesInStep > 3, () =>
        {
            var bonus = EngineObject.FindObjectOfType<Skirmish.Game.Pickups.Bonus>()!.transform.position;
            var eye = Camera.main?.transform;
            var player = GameManager.Instance?.player;
            if (eye is null || player is null) return;
            var forward = Vector3.Normalize(new Vector3(eye.forward.X, 0f, eye.forward.Z));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            player.transform.position = bonus - forward * 3.2f - right * 1.1f;
        });
    }

    /// <summary>The view toward another player's soldier, saved with it and with it hidden, then a word to them that we are done.</summary>
    private void AddFacing(string other)
    {
        var seen = ShotNear(options.SmokeFile!, "toward");
        var bare = ShotNear(options.SmokeFile!, "bare");
        Add($"{other}'s soldier", () => CopyOf(other) is not null && framesInStep > 3, () =>
        {
            var me = GameManager.Instance!.player!.transform.position;
            var them = CopyOf(other)!.transform.position;
            // A few degrees to the left of them, so they stand clear of our own soldier on the left of the view.
            Turn(MathF.Atan2(them.X - me.X, them.Z - me.Z) * 180f / MathF.PI - 6f);
        });
        Add($"the view toward {other}", () => framesInStep > 20, () =>
        {
            ReportPlace(other);
            shotRequest = seen;
        });
        Add($"the shot of {other}", () => framesInStep > 1, () => CopyOf(other)?.gameObject.SetActive(false));
        Add($"the view without {other}", () => framesInStep > 3, () => shotRequest = bare);
        Add($"the shot without {other}", () => framesInStep > 1, () =>
        {
            CopyOf(other, includeHidden: true)?.gameObject.SetActive(true);
            ChatNow(options.Nickname + " " + SeenWord);
        });
        // Stay until the other has its pictures too, so neither leaves the other's view early.
        Add($"{other} done looking", () => ChatShows(other, other + " " + SeenWord), () => { });
    }

    private const string SeenWord = "saw you";

    private static string ShotNear(string file, string tag) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileNameWithoutExtension(file) + "-" + tag + ".png");

    private string? shotRequest;

    /// <summary>A screenshot the flow wants of the frame just drawn, once.</summary>
    public string? TakeShotRequest()
    {
        var s = shotRequest;
        shotRequest = null;
        return s;
    }

    private static LookRig? Rig() => GameManager.Instance?.player?.GetComponent<PlayerManager>()?.camera?.GetComponent<LookRig>();

    private static void Turn(float yaw)
    {
        if (Rig() is { } rig) rig.lookAngle = yaw;
    }

    private static PlayerManager? CopyOf(string nickname, bool includeHidden = false)
    {
        foreach (var p in EngineObject.FindObjectsOfType<PlayerManager>(includeHidden))
            if (p.networkView is { isMine: false } view && view.Owner?.NickName == nickname) return p;
        return null;
    }

    // Where the other soldier and its name label are on screen, top-left origin, for the test to look at.
    private static void ReportPlace(string other)
    {
        if (CopyOf(other) is not { } copy || Camera.main is not { } cam) return;
        var foot = copy.transform.position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 0f, 0.3f), new Vector3(-0.3f, 1.85f, 0.3f), new Vector3(0.3f, 1.85f, -0.3f),
                     new Vector3(0.3f, 0f, -0.3f), new Vector3(-0.3f, 0f, 0.3f), new Vector3(0.3f, 1.85f, 0.3f), new Vector3(-0.3f, 1.85f, -0.3f) })
        {
            var s = cam.WorldToScreenPoint(foot + corner);
            float y = copy.gameObject.Context.Rendering.ScreenHeight - s.Y;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        var label = cam.WorldToScreenPoint(foot + new Vector3(0f, Skirmish.Game.Content.Avatar.AvatarTemplate.LabelHeight, 0f));
        float ly = copy.gameObject.Context.Rendering.ScreenHeight - label.Y;
        Console.WriteLine(FormattableString.Invariant(
            $"Skirmish smoke: {other} in view, soldier {x0:F0} {y0:F0} {x1:F0} {y1:F0}, label {label.X - 40:F0} {ly - 12:F0} {label.X + 40:F0} {ly + 12:F0}"));
    }

    // Vehicles: walk up to the car, take it with F, drive three seconds; for "heli" leave it, go to the helicopter and climb.
    private void AddVehicleSteps(bool helicopter)
    {
        Add("the car nearby", () => EngineObject.FindObjectOfType<CarControlCS>() is not null && framesInStep > 5, () => StandBeside<CarControlCS>());
        Add("the car's enter button", () => Find(Names.Hud.CarKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the car seat", () => EngineObject.FindObjectOfType<CarControlCS>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.W));
        Add("three seconds of driving", () => framesInStep >= 180, () =>
        {
            device.Release(Key.W);
            if (helicopter) QueueKey(Key.F);
        });
        if (!helicopter) return;
        Add("the avatar out of the car", () => GameManager.Instance?.player.IsAlive() == true && framesInStep > 10, () => StandBeside<HelicopterController>());
        Add("the helicopter's enter button", () => Find(Names.Hud.HeliKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the helicopter seat", () => EngineObject.FindObjectOfType<HelicopterController>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.Space));
        Add("the climb", () => EngineObject.FindObjectOfType<HelicopterController>()!.EngineForce > 14f, () => device.Release(Key.Space));
        Add("the helicopter in the air", () => framesInStep >= 150, () => { });
    }

    // Into the aeroplane at the runway's end, throttle up and roll: the shot shows the plane and its panel.
    private void AddPlaneSteps()
    {
        Add("the aeroplane nearby", () => EngineObject.FindObjectOfType<GetInAndOutPlane>() is not null && framesInStep > 5, () => StandBeside<GetInAndOutPlane>());
        Add("the aeroplane's enter button", () => Find(Names.Hud.PlaneKeys) is { activeInHierarchy: true }, () => QueueKey(Key.F));
        Add("the aeroplane seat", () => EngineObject.FindObjectOfType<GetInAndOutPlane>()?.canDrive == true && framesInStep > 10, () => device.Press(Key.LeftShift));
        Add("the throttle up", () => framesInStep >= 120, () => device.Release(Key.LeftShift));
        Add("the roll along the runway", () => framesInStep >= 120, () => { });
    }

    private static void StandBeside<T>() where T : Component
    {
        var vehicle = EngineObject.FindObjectOfType<T>()!.transform;
        var avatar = GameManager.Instance?.player;
        if (avatar is null) return;
        avatar.transform.position = vehicle.position + vehicle.right * 2.3f - vehicle.forward * 0.5f + Vector3.UnitY * 0.2f;
        avatar.transform.rotation = vehicle.rotation;
    }

    /// <summary>
    /// Shoots the barrel with the starting rifle until it blows up, switches to the rocket launcher
    /// and fires one rocket down the street; the screenshot catches it in flight.
    /// </summary>
    private void AddCombatSteps()
    {
        string? ammoBefore = null;
        CaptureCursor();
        Add("the rifle aimed at the barrel", () => Cursor.lockState == CursorLockMode.Locked && Find(Names.Props.ExplosiveBarrel + "(Clone)") is not null && framesInStep > 5, () =>
        {
            AimAt(Find(Names.Props.ExplosiveBarrel + "(Clone)")!.transform.position + new Vector3(0f, 0.45f, 0f));
            ammoBefore = AmmoText();
            device.Press(MouseButton.Left);
        });
        Add("the barrel exploding", () =>
        {
            if (EngineObject.FindObjectOfType<Prop>() is not { } barrel || barrel.explode_setup.explode) return true;
            AimAt(barrel.transform.position + new Vector3(0f, 0.45f, 0f)); // it rolls when it lands
            return false;
        }, () =>
        {
            device.Release(MouseButton.Left);
            Console.WriteLine($"Skirmish smoke: ammunition {ammoBefore} before the shots, {AmmoText()} after");
            for (int i = 0; i < 4; i++) QueueKey(Key.Q);
        });
        Add("the rocket launcher", () => keys.Count == 0 && DrawnSlot() == 4 && framesInStep > 20, () =>
        {
            var me = GameManager.Instance!.player!.transform;
            AimAt(me.position + me.forward * 25f + new Vector3(0f, 0.5f, 0f));
        });
        Add("the rocket aimed", () =>
        {
            var me = GameManager.Instance!.player!.transform;
            AimAt(me.position + me.forward * 25f + new Vector3(0f, 0.5f, 0f));
            return framesInStep > 10;
        }, () => device.Press(MouseButton.Left));
        // Fire stays held, so the launcher stays at the shoulder; the next rocket waits for the reload.
        Add("the rocket in flight", () => EngineObject.FindObjectOfType<Rocket>() is not null && framesInStep > 14,
            () => Console.WriteLine($"Skirmish smoke: rocket launcher ammunition {AmmoText()}"));
    }

    /// <summary>Draws the sniper rifle and looks through its scope at the second zoom step.</summary>
    private void AddScopeSteps()
    {
        CaptureCursor();
        Add("the weapons to cycle", () => framesInStep > 2, () => { for (int i = 0; i < WeaponManager.SniperSlot; i++) QueueKey(Key.Q); });
        Add("the sniper rifle", () => keys.Count == 0 && DrawnSlot() == WeaponManager.SniperSlot && framesInStep > 5, () => QueueKey(SniperScopeToggle.ScopeKey));
        Add("the scope", () => keys.Count == 0 && Find(Names.Hud.SniperPanel) is not null && framesInStep > 5, () => QueueKey(SniperScopeToggle.ZoomKey));
        Add("the zoomed view", () => keys.Count == 0 && framesInStep > 20, () => { });
    }

    // A click into the scene, away from the buttons, takes the mouse for looking and firing.
    private void CaptureCursor()
    {
        Add("the mouse over the scene", () => framesInStep > 2, () => device.MoveMouse(device.WindowSize.X * 0.5f, device.WindowSize.Y * 0.5f));
        Add("the mouse in the scene", () => framesInStep > 2, () =>
        {
            device.Press(MouseButton.Left);
            pendingRelease = 1;
        });
    }

    // A scripted hand cannot steer the mouse onto a target by feel; it turns the view there directly.
    private static void AimAt(Vector3 target)
    {
        if (GameManager.Instance?.player is not { } avatar || Camera.main is not { } cam) return;
        var rig = EngineObject.FindObjectOfType<LookRig>();
        var controller = avatar.GetComponent<PlayerMyController>();
        var to = target - cam.transform.position;
        if (rig is not null) rig.lookAngle = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        if (controller is not null) controller.V_LookAngle = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * Mathf.Rad2Deg;
    }

    private static int DrawnSlot() => GameManager.Instance?.player?.GetComponent<WeaponManager>()?.current_local_weapon ?? -1;

    private static string AmmoText() => GuiManager.Instance?.bullets_text?.text ?? "";

    private static void PickMode(string mode)
    {
        var drop = Find("GameModeDropdown")?.GetComponent<Dropdown>();
        int index = drop?.options.FindIndex(o => o.text == mode) ?? -1;
        if (drop is null || index < 0) throw new InvalidOperationException($"no game mode '{mode}' in the menu");
        drop.value = index;
        EngineObject.FindObjectOfType<ServerList>()?.SetMode();
    }

    // Zombies mode: the camera turns to the nearest enemy and waits until the pack is close.
    private void AddZombiesSteps()
    {
        Add("enemies", () => GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length >= 6, () => { });
        Add("an enemy coming close", () => LookAtNearestEnemy() < 13f && framesInStep > 10, () => { });
        Add("the pack closing in", () => { LookAtNearestEnemy(); return EnemiesWithin(16f) >= 4 || framesInStep > 1200; }, () => { });
    }

    private static int EnemiesWithin(float metres)
    {
        var p = GameManager.Instance?.player?.transform.position ?? Vector3.Zero;
        return GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Count(e => Vector3.Distance(e.transform.position, p) < metres);
    }

    /// <summary>Turns the camera rig towards the nearest enemy; its distance, or infinity.</summary>
    private static float LookAtNearestEnemy()
    {
        var player = GameManager.Instance?.player;
        var rig = EngineObject.FindObjectOfType<Skirmish.Game.Player.LookRig>();
        if (player is null || rig is null) return float.PositiveInfinity;
        var enemies = GameObject.FindGameObjectsWithTag(Names.Tags.Enemy);
        if (enemies.Length == 0) return float.PositiveInfinity;
        var p = player.transform.position;
        var nearest = enemies.MinBy(e => Vector3.DistanceSquared(e.transform.position, p))!.transform.position;
        var d = nearest - p;
        rig.lookAngle = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        rig.smoothX = 0f;
        return new Vector2(d.X, d.Z).Length();
    }

    // One enemy, held still, a few metres in front of the camera and facing it.
    private void AddEnemyCloseUpSteps(string kind)
    {
        Add($"a {kind} up close", () => framesInStep > 20, () =>
        {
            var eye = Camera.main?.transform;
            var player = GameManager.Instance?.player;
            if (eye is null || player is null) return;
            var forward = Vector3.Normalize(new Vector3(eye.forward.X, 0f, eye.forward.Z));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var at = player.transform.position + forward * 2.4f + right * 1.3f;
            var face = Engine.Mathematics.QuaternionMath.Euler(0, MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI - 20f, 0);
            var enemy = Network.InstantiateRoomObject(kind, at with { Y = player.transform.position.Y }, face, 0);
            if (enemy is null) return;
            foreach (var b in enemy.GetComponents<Engine.AI.AIBehavior>()) b.enabled = false;
            if (enemy.GetComponent<Engine.AI.AIManager>() is { } brain) brain.enabled = false;
            if (enemy.GetComponent<Engine.Navigation.NavMeshAgent>() is { } agent) agent.enabled = false;
            if (enemy.GetComponent<Skirmish.Game.Enemies.AttackScript>() is { } bite) bite.enabled = false;
        });
    }

    private void OpenPanel(string panel)
    {
        switch (panel)
        {
            case "spawn": Click(Names.Hud.SpawnMenuButton); break;
            case "score": QueueKey(Key.Tab); break;
            default: GuiManager.Instance?.RespawnPanelActive(); break;
        }
    }

    private void SendChat()
    {
        if (options.SmokeChat is { } line) ChatNow(line);
    }

    private void ChatNow(string line)
    {
        Click("ChatInput");
        // Typing goes to the field only once the click has focused it.
        InsertNext(
            new Step("the chat field", () => Find("ChatInput")?.GetComponent<InputField>()?.isFocused == true, () => device.Type(line)),
            new Step("the chat line typed", () => framesInStep > 2, () => QueueKey(Key.Enter)));
    }

    // Puts steps right after the current one, ahead of those already queued.
    private void InsertNext(params Step[] next)
    {
        var rest = steps.ToArray();
        steps.Clear();
        foreach (var s in next) steps.Enqueue(s);
        foreach (var s in rest) steps.Enqueue(s);
    }

    public bool Done => steps.Count == 0;
    public string? Failure { get; private set; }
    private readonly Queue<Key> keys = new();

    /// <summary>Drives the next frame's input; call before each tick.</summary>
    public void BeforeTick(int windowWidth, int windowHeight)
    {
        device.WindowSize = new Vector2(windowWidth, windowHeight);
        if (pendingRelease == 0) device.Release(MouseButton.Left);
        if (pendingRelease >= 0) pendingRelease--;
        if (keys.Count > 0)
        {
            // One key a frame: press it, and release it the frame after.
            var k = keys.Peek();
            if (framesInStep % 2 == 0) device.Press(k);
            else
            {
                device.Release(k);
                keys.Dequeue();
            }
        }
        if (steps.Count == 0 || Failure is not null) return;
        // Chat lines live two seconds; watch for the other player's line all along, not only in its step.
        if (!sawExpectedChat && options.SmokeExpect is { } who && ChatShows(who)) sawExpectedChat = true;
        framesInStep++;
        var step = steps.Peek();
        bool ready;
        try { ready = step.Ready(); }
        catch (Exception e) { Failure = $"waiting for {step.What}: {e.Message}"; return; }
        if (ready)
        {
            steps.Dequeue();
            framesInStep = 0;
            stepClock.Restart();
            step.Then();
            Console.WriteLine($"Skirmish smoke: reached {step.What}");
        }
        else if (stepClock.Elapsed > StepLimit) Failure = $"gave up waiting for {step.What}";
    }

    private void Add(string what, Func<bool> ready, Action then) => steps.Enqueue(new Step(what, ready, then));

    private void QueueKey(Key key) => keys.Enqueue(key);

    private static GameObject? Find(string name) => GameObject.Find(name);

    private void Click(string name)
    {
        var target = Find(name)?.GetComponent<RectTransform>();
        if (target is null) throw new InvalidOperationException($"no '{name}' on screen");
        var r = target.ScreenRect;
        device.MoveMouse(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        device.Press(MouseButton.Left);
        pendingRelease = 1;
    }

    private static bool RefreshList()
    {
        EngineObject.FindObjectOfType<ServerList>()?.UpdateServerList();
        return false;
    }

    private static bool ChatShows(string nickname, string? words = null)
    {
        var chat = GuiManager.Instance?.chat;
        if (chat is null) return false;
        foreach (var text in chat.GetComponentsInChildren<Text>())
            if (text.PlainText.StartsWith(nickname + ":", StringComparison.Ordinal) && (words is null || text.PlainText.EndsWith(words, StringComparison.Ordinal))) return true;
        return false;
    }

    private sealed record Step(string What, Func<bool> Ready, Action Then);
}
