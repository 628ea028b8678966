using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Player;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;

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
        });
        if (options.SmokeRole == "join")
            Add("a room in the list", () => Find("ServerButton(Clone)") is not null || (framesInStep % 60 == 59 && RefreshList()), () => Click("ServerButton(Clone)"));
        else
            Add("the room name", () => framesInStep > 3, () => Click("CreateButton"));
        Add("the avatar and the HUD", () => GameManager.Instance?.player.IsAlive() == true && GuiManager.Instance is not null && framesInStep > 10,
            () => device.Press(Key.W));
        Add("a walk of two seconds", () => framesInStep >= 60, () =>
        {
            device.Release(Key.W);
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
        if (options.SmokePanel is { } panel)
            Add("the scene before the panel", () => framesInStep > options.Frames, () => OpenPanel(panel));
        Add("the scene to settle", () => framesInStep > options.Frames, () => { });
        if (options.SmokeScope) AddScopeSteps();
        else if (options.SmokePanel is null && options.SmokeExpect is null) AddCombatSteps();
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
        if (options.SmokeChat is not { } line) return;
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

    private static bool ChatShows(string nickname)
    {
        var chat = GuiManager.Instance?.chat;
        if (chat is null) return false;
        foreach (var text in chat.GetComponentsInChildren<Text>())
            if (text.PlainText.StartsWith(nickname + ":", StringComparison.Ordinal)) return true;
        return false;
    }

    private sealed record Step(string What, Func<bool> Ready, Action Then);
}
