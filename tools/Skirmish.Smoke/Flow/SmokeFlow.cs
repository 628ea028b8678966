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

namespace Skirmish.Smoke.Flow;

/// <summary>
/// Plays the way in from the main menu as a player would, through the interface: types a nickname,
/// connects, creates a room (or joins the listed one), waits for the avatar and the HUD, optionally
/// sends a chat line and waits to see another player and their line, then settles for the screenshot.
/// </summary>
internal sealed partial class SmokeFlow
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private readonly System.Diagnostics.Stopwatch stepClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly ScriptedInputDevice device;
    private readonly SmokeOptions options;
    private readonly Queue<Step> steps = new();
    private int framesInStep;
    private int pendingRelease = -1;
    private bool sawExpectedChat;

    public SmokeFlow(ScriptedInputDevice device, SmokeOptions options)
    {
        this.device = device;
        this.options = options;
        var nick = options.Nickname ?? "Smoke Tester";
        // Both players of a two-client run start from the same seeded spawn point; the joiner walks the other way, so they stand apart.
        var walk = options.SmokeRole == "join" ? Key.S : Key.W;
        if (options.SmokePad) device.ConnectPad("Smoke pad");
        if (options.SmokeReplay is { } replay)
        {
            AddReplaySteps(replay == "play");
            return;
        }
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
            if (options.SmokeBots is { } fill) PickBots(fill);
        });
        if (options.SmokePanel == "lobby")
        {
            // The room browser itself, with the room name typed: the picture is taken before creating.
            Add("the room browser to settle", () => framesInStep > options.Frames, () => { });
            return;
        }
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
        if (options.SmokePad && options.SmokeVehicle == "car") AddPadCarSteps();
        else if (options.SmokePad && options.SmokeVehicle is null) AddPadHintSteps();
        else if (options.SmokeVehicle == "plane") AddPlaneSteps();
        else if (options.SmokeVehicle is { } vehicle) AddVehicleSteps(vehicle is "heli" or "heli-top", vehicle == "heli-top");
        // In the aircraft the flight is flown on the keys; a pad button at the end turns the hints to the pad.
        if (options.SmokePad && options.SmokeVehicle is "plane" or "heli" or "heli-top")
            Add("the pad in use", () => framesInStep > 2, () => QueuePad(Engine.Input.GamepadButton.X));
        if (options.SmokeMode == "Zombies" && options.SmokeEnemy is null) AddZombiesSteps();
        if (options.SmokeEnemy is { } kind) AddEnemyCloseUpSteps(kind);
        if (options.SmokePause) AddPauseSteps();
        if (options.SmokeWall) AddWallSteps();
        if (options.SmokePanel is { } panel)
            Add("the scene before the panel", () => framesInStep > options.Frames, () => OpenPanel(panel));
        Add("the scene to settle", () => framesInStep > options.Frames, () => { });
        if (options.SmokeScope) AddScopeSteps();
        else if (options.SmokeWeapon is { } slot) AddWeaponSteps(slot);
        else if (options is { SmokeBots: not null, SmokePanel: null }) AddBotSteps();
        else if (options is { SmokePanel: null, SmokeExpect: null, SmokeVehicle: null, SmokeBonus: false, SmokeTurn: 0, SmokeEnemy: null, SmokePause: false, SmokeWall: false, SmokePad: false, SmokeBots: null } && options.SmokeMode != "Zombies") AddCombatSteps();
    }

    private void OpenPanel(string panel)
    {
        switch (panel)
        {
            case "spawn": Click(Names.Hud.SpawnMenuButton); break;
            case "score": device.Press(Key.Tab); break; // the table shows while the key is held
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
        TickPad();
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
