using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Player;

namespace Skirmish.Game.Lobby;

/// <summary>
/// Looking round the map behind the menu with a free camera: the menu hides, the mouse turns the
/// view and the movement keys fly; Escape brings the menu back.
/// </summary>
public sealed class FreeCameraMode : Component
{
    private static readonly ContextLocal<bool> startFree = new();

    /// <summary>Set by the host for --free-camera: the menu opens straight into the free camera.</summary>
    public static bool StartInFreeCamera { get => startFree.Value; set => startFree.Value = value; }

    public GameObject? menuCanvas;
    public Camera? menuCamera;

    private GameObject? rig;
    private Component? orbit;
    private bool startedThisFrame;

    public bool Active => rig is not null;

    protected override void Start()
    {
        if (StartInFreeCamera) Enter();
    }

    public void Enter()
    {
        if (Active || menuCamera is null) return;
        orbit = menuCamera.GetComponent<OrbitCamera>();
        if (orbit is not null) orbit.enabled = false;
        var eye = menuCamera.transform;
        rig = new GameObject("Free Camera");
        rig.transform.position = eye.position;
        var flat = new Vector3(eye.forward.X, 0f, eye.forward.Z);
        var controller = rig.AddComponent<SimpleFPSController>();
        eye.SetParent(rig.transform, true);
        eye.localPosition = Vector3.Zero;
        controller.SetForward(flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ);
        menuCanvas?.SetActive(false);
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        startedThisFrame = true;
    }

    public void Leave()
    {
        if (rig is null || menuCamera is null) return;
        menuCamera.transform.SetParent(null, true);
        Destroy(rig);
        rig = null;
        if (orbit is not null) orbit.enabled = true;
        menuCanvas?.SetActive(true);
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    protected override void Update()
    {
        // The click that opened the free camera must not also be read as leaving it.
        if (startedThisFrame) { startedThisFrame = false; return; }
        if (Active && VirtualInput.GetButtonDown(Core.Names.Inputs.Cancel)) Leave();
    }
}
