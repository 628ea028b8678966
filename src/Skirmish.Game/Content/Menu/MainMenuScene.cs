using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Lobby;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Ui.UiKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>The start scene: title, nickname, connect and exit; then the room browser and room creation.</summary>
public static class MainMenuScene
{
    public static readonly string[] GameModes = [.. Lobby.GameModes.Names];
    /// <summary>
    /// The map dropdown reports a position in this array, and SetMap receives that number, so
    /// reordering the entries changes what a number means.
    /// </summary>
    public static readonly string[] Maps = [Names.Scenes.CityNight, Names.Scenes.Forest];

    public static void Build()
    {
        var menuCamera = MenuBackdrop.Build();
        var canvas = Canvas("MenuCanvas");
        var menu = canvas.AddComponent<MainMenu>();
        canvas.AddComponent<FocusScope>();
        var root = canvas.transform;

        Label(root, "Title", "SKIRMISH", 84, Top, new Vector2(0, 70), new Vector2(900, 100), color: Palette.Accent, bold: true);
        Label(root, "Subtitle", "sandbox combat with your friends", 22, Top, new Vector2(0, 150), new Vector2(900, 30), color: Palette.TextDim);
        Label(root, "Version", $"version {Engine.Core.Application.version} (commit {Net.Hosting.BuildInfo.Commit})", 14, BottomRight, new Vector2(-16, -12), new Vector2(300, 20),
            TextAnchor.MiddleRight, Palette.TextDim);

        // Main panel: nickname, connect, exit.
        var main = Panel(root, "MainPanel", Center, new Vector2(0, 60), new Vector2(460, 300), Palette.Panel, 14);
        Label(main.transform, "NicknameLabel", "NICKNAME", 16, Top, new Vector2(0, 24), new Vector2(380, 24), TextAnchor.MiddleLeft, Palette.TextDim, true);
        var nick = InputField(main.transform, "NicknameField", "Your name", Top, new Vector2(0, 54), new Vector2(380, 48), MainMenu.MaxNicknameLength, 22);
        nick.onValueChanged.AddListener(menu.SetName);
        Button(main.transform, "ConnectButton", "PLAY ONLINE", Top, new Vector2(0, 130), new Vector2(380, 56), menu.Connect, fontSize: 24);
        Button(main.transform, "ExitButton", "EXIT", Top, new Vector2(0, 206), new Vector2(380, 48), menu.ExitGame, Palette.PanelLight);
        menu.message_text = Label(root, "DisconnectMessage", "", 18, Center, new Vector2(0, 236), new Vector2(760, 30),
            TextAnchor.MiddleCenter, Palette.Danger);
        menu.message_text.gameObject.SetActive(false);

        // Multiplayer panel: room list on the left, room creation on the right.
        var multi = Group(root, "MultiplayerPanel");
        var list = multi.AddComponent<ServerList>();
        var rooms = Panel(multi.transform, "RoomsPanel", Center, new Vector2(-210, 70), new Vector2(560, 440), Palette.Panel, 14);
        Label(rooms.transform, "RoomsTitle", "ROOMS", 22, TopLeft, new Vector2(24, 16), new Vector2(300, 30), TextAnchor.MiddleLeft, Palette.Text, true);
        Button(rooms.transform, "RefreshButton", "REFRESH", TopRight, new Vector2(-20, 14), new Vector2(130, 34), list.UpdateServerList, Palette.PanelLight, 16);
        // Over the entry's columns (ServerEntryTemplate): the list and its padding put an entry 26 units in.
        Label(rooms.transform, "HeaderName", "Name", 15, TopLeft, new Vector2(42, 60), new Vector2(190, 20), TextAnchor.MiddleLeft, Palette.TextDim);
        Label(rooms.transform, "HeaderMap", "Map", 15, TopLeft, new Vector2(238, 60), new Vector2(120, 20), TextAnchor.MiddleLeft, Palette.TextDim);
        Label(rooms.transform, "HeaderMode", "Mode", 15, TopLeft, new Vector2(362, 60), new Vector2(100, 20), TextAnchor.MiddleLeft, Palette.TextDim);
        Label(rooms.transform, "HeaderPlayers", "Players", 15, TopLeft, new Vector2(466, 60), new Vector2(70, 20), TextAnchor.MiddleLeft, Palette.TextDim);
        var (_, content) = ScrollList(rooms.transform, "RoomList", Top, new Vector2(0, 86), new Vector2(520, 334));
        list.button_parent = content;
        list.server_button = ServerEntryTemplate.Prefab;
        list.empty_hint = Label(rooms.transform, "NoRooms", "No rooms yet. Create one and your friends will see it here.", 18,
            Top, new Vector2(0, 220), new Vector2(440, 60), TextAnchor.MiddleCenter, Palette.TextDim).gameObject;

        list.status_text = Label(multi.transform, "StatusText", "", 18, Center, new Vector2(-210, 305), new Vector2(520, 30),
            TextAnchor.MiddleCenter, Palette.Danger);
        list.status_text.gameObject.SetActive(false);

        var create = Panel(multi.transform, "CreatePanel", Center, new Vector2(300, 100), new Vector2(400, 500), Palette.Panel, 14);
        Label(create.transform, "CreateTitle", "CREATE ROOM", 22, TopLeft, new Vector2(24, 16), new Vector2(340, 30), TextAnchor.MiddleLeft, Palette.Text, true);
        Caption(create.transform, "Room name", 62);
        list.server_create_setup.server_name_input_field =
            InputField(create.transform, "RoomNameField", "Room name (optional)", Top, new Vector2(0, 84), new Vector2(352, 42), 32, 18);
        Caption(create.transform, "Map", 136);
        var map = Dropdown(create.transform, "MapDropdown", Maps, Top, new Vector2(0, 158), new Vector2(352, 40));
        map.onValueChanged.AddListener(list.SetMap);
        Caption(create.transform, "Game mode", 208);
        var mode = Dropdown(create.transform, "GameModeDropdown", GameModes, Top, new Vector2(0, 230), new Vector2(352, 40));
        mode.onValueChanged.AddListener(_ => list.SetMode());
        list.gamemode_dropdown = mode;
        Caption(create.transform, "Max players", 280);
        var players = Dropdown(create.transform, "MaxPlayersDropdown", ServerList.MaxPlayerChoices.Select(n => n.ToString()), Top,
            new Vector2(0, 302), new Vector2(352, 40));
        players.onValueChanged.AddListener(list.SetMaxPlayers);
        // The room's default limit is not one of the choices; show it until one is picked.
        players.noneText = list.max_players.ToString(System.Globalization.CultureInfo.InvariantCulture);
        players.ClearSelection();
        // Bots fill a Deathmatch room up to a number of soldiers; the default leaves it to the server.
        Label(create.transform, "BotsCaption", "BOTS", 14, TopLeft, new Vector2(24, 352), new Vector2(170, 20), TextAnchor.MiddleLeft, Palette.TextDim, true);
        Label(create.transform, "BotLevelCaption", "BOT LEVEL", 14, TopLeft, new Vector2(206, 352), new Vector2(170, 20), TextAnchor.MiddleLeft, Palette.TextDim, true);
        var bots = Dropdown(create.transform, "BotsDropdown", ServerList.BotChoices, Top, new Vector2(-91, 374), new Vector2(170, 40));
        bots.onValueChanged.AddListener(list.SetBots);
        var level = Dropdown(create.transform, "BotLevelDropdown", ServerList.BotLevels, Top, new Vector2(91, 374), new Vector2(170, 40));
        level.SetValueWithoutNotify(list.bot_level);
        level.onValueChanged.AddListener(list.SetBotLevel);
        Button(create.transform, "CreateButton", "CREATE", Top, new Vector2(0, 432), new Vector2(352, 52), list.CreateServer, fontSize: 22);

        multi.AddComponent<FocusScope>().backButton = Button(multi.transform, "BackButton", "BACK", BottomLeft, new Vector2(24, -24), new Vector2(140, 44), () =>
        {
            multi.SetActive(false);
            main.SetActive(true);
        }, Palette.PanelLight);
        multi.SetActive(false);

        menu.input_field = nick;
        menu.main_menu = main;
        menu.multiplayer_menu = multi;
        menu.server_list = list;
        var settings = BuildSettingsAndExtras(canvas, main, menuCamera);
        var focus = canvas.AddComponent<PanelFocus>();
        focus.panels = [canvas.GetComponent<LinkNotice>()!.panel!, settings.panel!, canvas.GetComponentInChildren<Game.Replay.ReplayList>(true)!.panel!, multi];
    }

    // ---- settings screen, links, free camera and screenshots ----

    /// <summary>Settings, link buttons, the free camera and the screenshot key, added below the main panel.</summary>
    public static SettingsScreen BuildSettingsAndExtras(GameObject canvas, GameObject main, Engine.Rendering.Camera menuCamera)
    {
        var root = canvas.transform;
        var extras = Group(root, "MenuExtras");
        var settings = SettingsScreenTemplate.Build(root);
        settings.onClosed = () => { main.SetActive(true); extras.SetActive(true); };
        Button(extras.transform, "SettingsButton", "SETTINGS", Center, new Vector2(-100, 250), new Vector2(190, 48), () =>
        {
            main.SetActive(false);
            extras.SetActive(false);
            settings.Open();
        }, Palette.PanelLight);
        var free = canvas.AddComponent<FreeCameraMode>();
        free.menuCanvas = canvas;
        free.menuCamera = menuCamera;
        Button(extras.transform, "FreeCameraButton", "FREE CAMERA", Center, new Vector2(100, 250), new Vector2(190, 48), free.Enter, Palette.PanelLight);
        var replays = Replay.ReplayScreenTemplate.BuildList(root);
        replays.onClosed = () => { main.SetActive(true); extras.SetActive(true); };
        Button(extras.transform, "ReplaysButton", "REPLAYS", Center, new Vector2(0, 306), new Vector2(190, 44), () =>
        {
            main.SetActive(false);
            extras.SetActive(false);
            replays.Open();
        }, Palette.PanelLight);

        var links = canvas.AddComponent<Url>();
        var store = canvas.AddComponent<Url2>();
        var video = canvas.AddComponent<Url3>();
        Button(extras.transform, "PhotosLink", "PHOTOS", BottomLeft, new Vector2(20, -16), new Vector2(120, 36), links.url, Palette.PanelLight, 15);
        Button(extras.transform, "StoreLink", "MORE GAMES", BottomLeft, new Vector2(150, -16), new Vector2(140, 36), store.url2, Palette.PanelLight, 15);
        Button(extras.transform, "VideoLink", "VIDEOS", BottomLeft, new Vector2(300, -16), new Vector2(120, 36), video.url3, Palette.PanelLight, 15);
        BuildLinkNotice(canvas);

        canvas.AddComponent<ScreenCap>()._captureSound = Engine.Audio.AudioSynth.UiClick("Shutter Click", 2400f);
        SoldierPreviewTemplate.Build(extras.transform, main, menuCamera);
        return settings;
    }


    // Where the desktop opens no browser: the address to copy, over the menu.
    private static void BuildLinkNotice(GameObject canvas)
    {
        var notice = canvas.AddComponent<LinkNotice>();
        var panel = Panel(canvas.transform, "LinkNotice", Center, new Vector2(0, 40), new Vector2(680, 250), Palette.Backdrop, 14);
        Label(panel.transform, "LinkTitle", "COULD NOT OPEN THE PAGE", 22, Top, new Vector2(0, 18), new Vector2(620, 30), color: Palette.Accent, bold: true);
        notice.message_text = Label(panel.transform, "LinkMessage", "", 17, Top, new Vector2(0, 56), new Vector2(620, 50), TextAnchor.MiddleCenter, Palette.Text);
        var field = InputField(panel.transform, "LinkAddress", "", Top, new Vector2(0, 116), new Vector2(620, 44), 512, 17);
        field.readOnly = true;
        notice.address_field = field;
        var copy = Button(panel.transform, "LinkCopy", "COPY", BottomLeft, new Vector2(30, -22), new Vector2(200, 46), notice.Copy, fontSize: 19);
        notice.copy_caption = copy.GetComponentInChildren<Text>();
        panel.AddComponent<FocusScope>().backButton =
            Button(panel.transform, "LinkClose", "CLOSE", BottomRight, new Vector2(-30, -22), new Vector2(200, 46), notice.Close, Palette.PanelLight, 19);
        notice.panel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Captions sit 22 units above their field, as with 62 and 84 or 136 and 158. Invariant
    /// upper-casing gives the same letters under any system language.
    /// </summary>
    private static void Caption(Transform parent, string text, float y) =>
        Label(parent, text + "Caption", text.ToUpperInvariant(), 14, TopLeft, new Vector2(24, y), new Vector2(340, 20), TextAnchor.MiddleLeft, Palette.TextDim, true);
}
