using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using System.Collections;
using Skirmish.Game.Player;

namespace Skirmish.Game.Hud;

/// <summary>
/// The in-match HUD: health and ammunition texts, the respawn panel, the spawn menu, the chat input,
/// the scoreboard panel, and leaving the match.
/// </summary>
public sealed class GuiManager : Component, IAvatarHud, IAmmoReadout
{
    private static readonly ContextLocal<GuiManager?> instance = new();

    /// <summary>Seconds after death before the respawn button can be pressed.</summary>
    public const float RespawnDelay = 2f;

    public static GuiManager? Instance { get => instance.Value; private set => instance.Value = value; }

    public Text? bullets_text;
    public Text? hp_text;
    public GameObject? players_list;
    public GameObject? players_list_root;
    public GameObject? respawn_panel;
    public GameObject? mobile_panel;
    public Button? respawn_button;
    public GameObject? spawn_menu;
    public List<GameObject> gravity_buttons = new();
    public GameObject? chat;
    /// <summary>"Reconnecting…", shown while the connection is being brought back.</summary>
    public GameObject? reconnecting_notice;

    Text? IAvatarHud.hp_text => hp_text;

    Text? IAmmoReadout.bullets_text => bullets_text;

    protected override void Awake()
    {
        Instance = this;
        AvatarHud.Current = this;
        CombatHud.Ammo = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (AvatarHud.Current == this) AvatarHud.Current = null;
        if (CombatHud.Ammo == this) CombatHud.Ammo = null;
    }

    public void RespawnPanelActive()
    {
        StartCoroutine(RespawnPanelRoutine());
        StartCoroutine(RespawnCountdown());
    }

    // A button that looks ready but ignores clicks gets clicked twice; the wait is counted down on it instead.
    private IEnumerator RespawnCountdown()
    {
        var caption = respawn_button?.GetComponentInChildren<Text>(true);
        if (caption is null) yield break;
        float readyAt = Time.time + RespawnDelay;
        int shown = -1;
        while (respawn_button is { interactable: false })
        {
            int left = Math.Max(1, (int)MathF.Ceiling(readyAt - Time.time));
            if (left != shown) caption.text = "RESPAWN IN " + (shown = left).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
        }
        caption.text = RespawnCaption;
    }

    public const string RespawnCaption = "RESPAWN";

    private IEnumerator RespawnPanelRoutine()
    {
        mobile_panel?.SetActive(false);
        respawn_panel?.SetActive(true);
        if (respawn_button is not null) respawn_button.interactable = false;
        yield return new WaitForSeconds(RespawnDelay);
        if (respawn_button is not null) respawn_button.interactable = true;
    }

    public void OnClickRespawnButton()
    {
        respawn_panel?.SetActive(false);
        mobile_panel?.SetActive(true);
        var gm = GameManager.Instance;
        gm?.StartCoroutine(gm.RespawnIE(0f));
    }

    /// <summary>Leaves the room and goes back to the main menu; the connection stays.</summary>
    public void ExitLobby()
    {
        Network.LeaveRoom();
        SceneManager.LoadScene(Names.Scenes.MainMenu);
    }

    public void SpawnOject(string name) => GameManager.Instance?.SpawnOjectGui(name);

    public void ActiveSpawnMenu()
    {
        if (spawn_menu is not null) spawn_menu.SetActive(!spawn_menu.activeSelf);
        if (SceneManager.ActiveSceneName == Names.Scenes.Construct) return;
        FindObject.Find(gameObject, Names.Hud.HeliMenu)?.SetActive(true);
        FindObject.Find(gameObject, Names.Hud.PlaneMenu)?.SetActive(true);
    }

    public void SendMessageChat(string message)
    {
        if (message != "") ChatManager.Instance?.SendMessagePlayer(message);
    }

    public void ActiveGravityGunButtons(bool value)
    {
        foreach (var b in gravity_buttons)
            if (b.IsAlive()) b.SetActive(value);
    }
}
