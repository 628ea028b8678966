using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Combat;

/// <summary>
/// The sniper rifle's scope switch on the HUD ("SniperAim"), shown while the rifle is drawn. On, it
/// hides the touch controls, shows the overlay, narrows the view to 15 degrees and slows the look;
/// the zoom button steps 15, 10, 5, 1 and back to 15. Off restores the normal view.
/// </summary>
public sealed class SniperScopeToggle : Component
{
    public const float ScopedFieldOfView = 15f;
    public const float NormalLookSensitivity = 2f;
    public const float NormalTurnSpeed = 2f;
    public const float ScopedLookSensitivity = 0.15f;
    public const float ScopedTurnSpeed = 0.3f;

    public GameObject? spawnmenu;
    public GameObject? jump;
    public GameObject? sit;
    public GameObject? aim;
    public GameObject? delprop;
    public GameObject? sniperpanel;
    public GameObject? joystick;
    public int zoomlvl;

    public Toggle? toggle;

    /// <summary>The overlay's zoom button; it sits above the touch controls, so it is shown and hidden with the overlay.</summary>
    public GameObject? zoom_button;

    private readonly List<MeshRenderer> hidden = new();

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(_ => ToggleScope());
    }

    protected override void OnEnable()
    {
        if (toggle is not null) toggle.isOn = false;
    }

    protected override void Update()
    {
        if (toggle is null) return;
        // Keyboard stand-ins for the toggle and the zoom button.
        if (VirtualInput.GetButtonDown(Names.Inputs.Scope)) toggle.isOn = !toggle.isOn;
        if (VirtualInput.GetButtonDown(Names.Inputs.Zoom) && toggle.isOn) ZoomButton();
    }

    public void ToggleScope()
    {
        if (toggle?.isOn == true) ZoomIn();
        else ZoomOut();
    }

    public void ZoomIn()
    {
        Show(false);
        sniperpanel?.SetActive(true);
        zoom_button?.SetActive(true);
        HideOwnAvatar();
        if (Camera.main is { } cam)
        {
            cam.fieldOfView = ScopedFieldOfView;
            zoomlvl = (int)ScopedFieldOfView;
        }
        SetLook(ScopedLookSensitivity, ScopedTurnSpeed);
    }

    public void ZoomOut()
    {
        Show(true);
        sniperpanel?.SetActive(false);
        zoom_button?.SetActive(false);
        ShowOwnAvatar();
        if (Camera.main is { } cam) cam.fieldOfView = Weapon.UnscopedFieldOfView;
        SetLook(NormalLookSensitivity, NormalTurnSpeed);
    }

    /// <summary>The next magnification: 15 → 10 → 5 → 1 → 15 degrees; any other level stays.</summary>
    public void ZoomButton()
    {
        if (!Step(zoomlvl, out int next, out float sensitivity, out float turn)) return;
        if (zoomlvl == 15) Debug.Log("gfgggg");
        zoomlvl = next;
        SetLook(sensitivity, turn);
        if (Camera.main is { } cam) cam.fieldOfView = zoomlvl;
    }

    public static bool Step(int level, out int next, out float sensitivity, out float turnSpeed)
    {
        (next, sensitivity, turnSpeed) = level switch
        {
            15 => (10, 0.1f, 0.2f),
            10 => (5, 0.05f, 0.1f),
            5 => (1, 0.01f, 0.02f),
            1 => (15, 0.15f, 0.3f),
            _ => (level, 0f, 0f),
        };
        return level is 15 or 10 or 5 or 1;
    }

    private void Show(bool visible)
    {
        spawnmenu?.SetActive(visible);
        jump?.SetActive(visible);
        joystick?.SetActive(visible);
        sit?.SetActive(visible);
        aim?.SetActive(visible);
        delprop?.SetActive(visible);
    }

    // Through the scope the camera still sits behind the shoulder; at 1 to 15 degrees the player's own
    // head and rifle would fill the lens, so they are hidden here, for this player only.
    private void HideOwnAvatar()
    {
        if (hidden.Count > 0 || GameManager.Instance?.player is not { IsDestroyed: false } avatar) return;
        foreach (var r in avatar.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled) continue;
            r.enabled = false;
            hidden.Add(r);
        }
    }

    private void ShowOwnAvatar()
    {
        foreach (var r in hidden)
            if (r.IsAlive()) r.enabled = true;
        hidden.Clear();
    }

    protected override void OnDisable() => ShowOwnAvatar();

    private static void SetLook(float sensitivity, float turnSpeed)
    {
        if (GameManager.Instance?.player is { IsDestroyed: false } avatar && avatar.GetComponent<PlayerMyController>() is { } controller)
        {
            controller.mouseXSens = sensitivity;
            controller.mouseYSens = sensitivity;
        }
        if (GameObject.Find(Names.Objects.FreeLookCameraRig)?.GetComponent<LookRig>() is { } rig) rig.turnSpeed = turnSpeed;
    }
}
