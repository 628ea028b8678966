using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Engine.Input.TouchControls;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Content.Vehicles;
using Skirmish.Game.Core;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Hud;

/// <summary>
/// The in-match HUD "PlayerCanvas": health and ammunition, touch controls, crosshair, chat, kill feed,
/// scoreboard, spawn menu, respawn panel, exit, and the vehicle and scope panels that start hidden.
/// </summary>
public static class PlayerCanvasTemplate
{
    public static GameObject Build()
    {
        var canvas = Canvas(Names.Templates.PlayerCanvas, 10);
        canvas.tag = Names.Tags.PlayerCanvas;
        var gui = canvas.AddComponent<GuiManager>();
        canvas.AddComponent<CursorCapture>();
        var spawnKey = canvas.AddComponent<SpawnMenuKey>();
        var root = canvas.transform;

        // Crosshair.
        var cross = Element(root, "Crosshair", Center, Vector2.Zero, new Vector2(24, 24));
        Dot(cross.transform, new Vector2(0, -8), new Vector2(2, 8));
        Dot(cross.transform, new Vector2(0, 8), new Vector2(2, 8));
        Dot(cross.transform, new Vector2(-8, 0), new Vector2(8, 2));
        Dot(cross.transform, new Vector2(8, 0), new Vector2(8, 2));

        // Health and ammunition.
        var hp = Panel(root, "HealthPanel", TopLeft, new Vector2(20, 20), new Vector2(190, 54), Palette.Panel, 10);
        Label(hp.transform, "HealthIcon", "+", 34, Left, new Vector2(12, -2), new Vector2(36, 50), color: Palette.Health, bold: true);
        gui.hp_text = Label(hp.transform, "HpText", "100", 30, Left, new Vector2(54, 0), new Vector2(120, 50), TextAnchor.MiddleLeft, Palette.Text, true);
        var ammo = Panel(root, "AmmoPanel", BottomRight, new Vector2(-20, -20), new Vector2(200, 54), Palette.Panel, 10);
        gui.bullets_text = Label(ammo.transform, "BulletsText", "30 / 90", 28, Center, Vector2.Zero, new Vector2(190, 50), TextAnchor.MiddleCenter, Palette.Text, true);

        // Chat and kill feed.
        gui.chat = Column(root, "Chat", TopLeft, new Vector2(20, 90), new Vector2(520, 240));
        // Touch controls: joystick, look area, action buttons.
        var mobile = Group(root, "MobilePanel");
        var look = Group(mobile.transform, "LookArea");
        var lookRect = look.GetComponent<RectTransform>()!;
        lookRect.anchorMin = new Vector2(0.45f, 0f);
        look.AddComponent<Image>().color = new Skirmish.Engine.Mathematics.Color(0, 0, 0, 0);
        look.AddComponent<TouchDragArea>();
        var joystick = Joystick(mobile.transform, Names.Hud.JoyStick, BottomLeft, new Vector2(70, -70), 170);
        TouchButton(mobile.transform, Names.Hud.Fire, Names.Inputs.Fire, "FIRE", BottomRight, new Vector2(-60, -110), 110);
        var aim = TouchButton(mobile.transform, Names.Hud.Aim, Names.Inputs.Aim, "AIM", BottomRight, new Vector2(-190, -150), 74);
        var jump = TouchButton(mobile.transform, Names.Hud.Jump, Names.Inputs.Jump, "JUMP", BottomRight, new Vector2(-60, -240), 74);
        var sit = TouchButton(mobile.transform, Names.Hud.Sit, Names.Inputs.Sit, "SIT", BottomRight, new Vector2(-280, -90), 64);
        TouchButton(mobile.transform, Names.Hud.Reload, Names.Inputs.Reload, "R", BottomRight, new Vector2(-170, -250), 60);
        TouchButton(mobile.transform, Names.Hud.NextWeapon, Names.Inputs.NextWeapon, "SWAP", BottomRight, new Vector2(-240, -330), 60);
        var remove = TouchButton(mobile.transform, Names.Hud.Remove, Names.Inputs.Remove, "DEL", BottomRight, new Vector2(-150, -340), 56);
        gui.mobile_panel = mobile;

        // Above the look area, so a tap on the field focuses it instead of turning the camera.
        var chatInput = InputField(root, "ChatInput", "Press Enter to chat…", Bottom, new Vector2(0, -20), new Vector2(420, 40), ChatManager.MaxMessageLength, 18);
        chatInput.onSubmit.AddListener(text =>
        {
            gui.SendMessageChat(text);
            chatInput.SetTextWithoutNotify("");
        });
        chatInput.onEndEdit.AddListener(_ => chatInput.SetTextWithoutNotify("")); // Escape drops what was typed
        canvas.AddComponent<ChatOpener>().field = chatInput;


        // Spawn menu: one button per spawnable template, with the aircraft categories.
        var spawnButton = Button(root, Names.Hud.SpawnMenuButton, "SPAWN", TopRight, new Vector2(-20, 20), new Vector2(120, 44), gui.ActiveSpawnMenu, fontSize: 18);
        spawnKey.spawnMenuButton = spawnButton.gameObject;
        var spawnMenu = Panel(root, "SpawnMenu", TopRight, new Vector2(-20, 74), new Vector2(260, 420), Palette.Panel, 12);
        spawnMenu.AddComponent<FocusScope>().backButton = spawnButton;
        Label(spawnMenu.transform, "SpawnTitle", "SPAWN", 18, Top, new Vector2(0, 10), new Vector2(240, 26), color: Palette.TextDim, bold: true);
        var items = Column(spawnMenu.transform, "Items", Top, new Vector2(0, 44), new Vector2(236, 360), 8);
        foreach (var template in PropTemplates.Spawnable)
        {
            var name = template;
            ItemButton(items.transform, "Spawn " + name, Pretty(name), () => gui.SpawnOject(name));
        }
        var heli = Group(items.transform, Names.Hud.HeliMenu);
        heli.AddComponent<LayoutElement>().ignoreLayout = true;
        heli.SetActive(false);
        var plane = Group(items.transform, Names.Hud.PlaneMenu);
        plane.AddComponent<LayoutElement>().ignoreLayout = true;
        plane.SetActive(false);
        VehicleHudTemplate.SpawnEntries(items.transform, heli, plane, gui);
        spawnMenu.SetActive(false);
        gui.spawn_menu = spawnMenu;

        // Scoreboard.
        var board = Panel(root, "Scoreboard", Center, new Vector2(0, -20), new Vector2(560, 420), Palette.Backdrop, 14);
        board.GetComponent<Image>()!.raycastTarget = false;
        Label(board.transform, "ScoreTitle", "SCOREBOARD", 24, Top, new Vector2(0, 14), new Vector2(500, 32), color: Palette.Accent, bold: true);
        Label(board.transform, "HeadName", "Player", 15, TopLeft, new Vector2(40, 58), new Vector2(260, 20), TextAnchor.MiddleLeft, Palette.TextDim);
        Label(board.transform, "HeadKills", "Kills", 15, TopLeft, new Vector2(340, 58), new Vector2(80, 20), TextAnchor.MiddleCenter, Palette.TextDim);
        Label(board.transform, "HeadDeaths", "Deaths", 15, TopLeft, new Vector2(430, 58), new Vector2(80, 20), TextAnchor.MiddleCenter, Palette.TextDim);
        gui.players_list_root = Column(board.transform, "Rows", Top, new Vector2(0, 86), new Vector2(500, 320), 4);
        board.SetActive(false);

        var reconnecting = Panel(root, "ReconnectingNotice", Top, new Vector2(0, 24), new Vector2(320, 56), Palette.Backdrop, 12);
        Label(reconnecting.transform, "ReconnectingText", "Reconnecting…", 26, Center, Vector2.Zero, new Vector2(300, 50), TextAnchor.MiddleCenter, Palette.Text, true);
        gui.reconnecting_notice = reconnecting;
        reconnecting.SetActive(false);
        gui.players_list = board;

        // Respawn panel.
        var respawn = Backdrop(root, "RespawnPanel", new Skirmish.Engine.Mathematics.Color(0.25f, 0.02f, 0.02f, 0.45f));
        respawn.AddComponent<FocusScope>();
        Label(respawn.transform, "DeadText", "YOU DIED", 64, Center, new Vector2(0, -60), new Vector2(700, 90), color: Palette.Text, bold: true);
        gui.respawn_button = Button(respawn.transform, "RespawnButton", GuiManager.RespawnCaption, Center, new Vector2(0, 50), new Vector2(260, 60), gui.OnClickRespawnButton, fontSize: 24);
        respawn.SetActive(false);
        gui.respawn_panel = respawn;

        Button(root, "ExitButton", "LEAVE", TopRight, new Vector2(-150, 20), new Vector2(100, 44), gui.ExitLobby, Palette.Danger, 18);

        // Panels that the scope and the vehicles show when they need them.
        var combat = CombatHudTemplate.Build(canvas, new CombatHudTemplate.OnFootHud(cross, ammo, gui.bullets_text, spawnButton.gameObject,
            jump.gameObject, sit.gameObject, aim.gameObject, remove.gameObject, joystick.gameObject));
        var avatarHud = canvas.AddComponent<AvatarHudVisibility>();
        avatarHud.onFoot = [ammo.AddComponent<DrawGroup>(), hp.AddComponent<DrawGroup>()];
        avatarHud.aim = [cross.AddComponent<DrawGroup>(), combat.DamageRing.AddComponent<DrawGroup>()];
        avatarHud.respawn_panel = respawn;
        // Vehicle controls, hidden until a vehicle shows them.
        VehicleHudTemplate.Build(root);
        // The scope switch and its zoom step are the touch screen's way to do what V and B do.
        TouchOnly(combat.Scope.gameObject);
        if (combat.Scope.zoom_button is { } zoom) TouchOnly(zoom);
        var pause = BuildSettingsAndPause(canvas, gui, mobile);

        var focus = canvas.AddComponent<PanelFocus>();
        focus.panels = [pause.settings!.panel!, pause.menu!, respawn, board, spawnMenu];
        focus.companions[spawnMenu] = [spawnButton.gameObject];
        return canvas;
    }

    // ---- touch-control drawing, frame-time label, pause menu, settings screen, screenshots ----

    /// <summary>The HUD's settings-driven parts and the pause menu, on top of everything else.</summary>
    public static Pause BuildSettingsAndPause(GameObject canvas, GuiManager gui, GameObject mobile)
    {
        var root = canvas.transform;
        mobile.AddComponent<TouchControlsVisibility>();
        canvas.AddComponent<FieldOfViewApplier>();
        canvas.AddComponent<ScreenCap>()._captureSound = Engine.Audio.AudioSynth.UiClick("Shutter Click", 2400f);

        // A dark plate under the figures keeps them readable over lit windows and the sky.
        var plate = Panel(root, "FpsPlate", TopLeft, new Vector2(222, 28), new Vector2(210, 34), Palette.Backdrop, 8);
        plate.GetComponent<Image>()!.raycastTarget = false;
        var fps = Label(plate.transform, "FpsDisplay", "", 20, Left, new Vector2(10, 0), new Vector2(196, 30), TextAnchor.MiddleLeft, Palette.Text, true);
        var counter = fps.gameObject.AddComponent<FpsDisplay>();
        counter.backing = plate.GetComponent<Image>();
        counter.interval = 0.5f;
        counter.followSetting = true;

        var menu = Backdrop(root, "PauseMenu", new Skirmish.Engine.Mathematics.Color(0.02f, 0.03f, 0.05f, 0.55f));
        menu.AddComponent<FocusScope>();
        var box = Panel(menu.transform, "PauseBox", Center, Vector2.Zero, new Vector2(400, 400), Palette.Panel, 14);
        Label(box.transform, "PauseTitle", "PAUSED", 34, Top, new Vector2(0, 22), new Vector2(360, 44), color: Palette.Accent, bold: true);
        Label(box.transform, "PauseNote", "the match goes on around you", 15, Top, new Vector2(0, 66), new Vector2(360, 22), color: Palette.TextDim);
        var pause = canvas.AddComponent<Pause>();
        pause.menu = menu;
        Button(box.transform, "ResumeButton", "RESUME", Top, new Vector2(0, 110), new Vector2(300, 52), () => pause.ResumeButton(false), fontSize: 22);
        Button(box.transform, "PauseSettingsButton", "SETTINGS", Top, new Vector2(0, 176), new Vector2(300, 52), pause.OpenSettings, Palette.PanelLight);
        Button(box.transform, "LeaveMatchButton", "LEAVE THE MATCH", Top, new Vector2(0, 242), new Vector2(300, 52), gui.ExitLobby, Palette.PanelLight);
        Button(box.transform, "QuitButton", "QUIT THE GAME", Top, new Vector2(0, 308), new Vector2(300, 52), Engine.Core.Application.Quit, Palette.Danger);
        menu.SetActive(false);

        var settings = SettingsScreenTemplate.Build(root);
        settings.handleEscape = false;
        pause.settings = settings;
        return pause;
    }

    /// <summary>
    /// Draws one crosshair bar. It ignores raycasts, so the middle of the screen does not catch
    /// touches or clicks.
    /// </summary>
    private static void Dot(Transform parent, Vector2 position, Vector2 size)
    {
        var dot = Panel(parent, "Line", Center, position, size, new Skirmish.Engine.Mathematics.Color(1, 1, 1, 0.85f), 0);
        dot.GetComponent<Image>()!.raycastTarget = false;
    }

    private static void ItemButton(Transform parent, string name, string caption, Action onClick)
    {
        // The position is zero because the parent column places the button; the preferred height
        // set below matches its own 40 units.
        var b = Button(parent, name, caption, Top, Vector2.Zero, new Vector2(236, 40), onClick, Palette.PanelLight, 17);
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
    }

    /// <summary>"ExplosiveBarrel" reads "Explosive Barrel" on its button.</summary>
    private static string Pretty(string templateName)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < templateName.Length; i++)
        {
            char c = templateName[i];
            // A space goes in only where a capital follows a character that is not one, so a run
            // such as "TNT" stays whole. The i > 0 test keeps a space from the front and guards
            // the look back at the previous character. An empty name gives an empty caption.
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(templateName[i - 1])) sb.Append(' ');
            sb.Append(c == '_' ? ' ' : c);
        }
        return sb.ToString();
    }
}
