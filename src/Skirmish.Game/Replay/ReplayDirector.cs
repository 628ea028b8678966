using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Vehicles;
using Skirmish.Net.Recording;

namespace Skirmish.Game.Replay;

/// <summary>
/// Runs a replay in the game's window: paces the <see cref="ReplayViewer"/>, flies the free camera or
/// follows a soldier or vehicle, and answers the replay controls (<see cref="ReplayInputs"/>: by default
/// Space pause, "." step, "-"/"=" speed, PageUp/PageDown 5 s back/ahead, C next camera; a click on the
/// timeline seeks, Escape goes back to the menu).
/// Lives across the scene loads of a seek.
/// </summary>
public sealed class ReplayDirector : Component
{
    private static readonly ContextLocal<ReplayDirector?> current = new();

    /// <summary>The replay running in this context, or null.</summary>
    public static ReplayDirector? Current { get => current.Value; private set => current.Value = value; }

    /// <summary>How far PageUp and PageDown jump.</summary>
    public const double JumpSeconds = 5;

    public ReplayViewer? Viewer { get; private set; }

    /// <summary>The bar's parts, set by its template.</summary>
    public Text? time_text, state_text, camera_text;
    public RectTransform? timeline, timeline_fill;
    public GameObject? bar;

    /// <summary>The parts of the players' HUD that belong to a soldier of one's own; a spectator has none.</summary>
    public static readonly string[] OwnHudParts = ["Crosshair", "HealthPanel", "AmmoPanel", "MobilePanel", "ExitButton", "ChatInput", Names.Hud.SpawnMenuButton];

    private readonly List<ReplayTarget> targets = new();
    private readonly List<GameObject> ownHud = new();
    private Hud.GuiManager? hudOf;
    // -1: the free camera; otherwise an index into the targets.
    private int following = -1;
    private string followLabel = "";
    private float yaw, pitch = 15f;
    private Vector3 freePosition;
    private bool placed;

    /// <summary>Starts watching <paramref name="recording"/> in the current context.</summary>
    public static ReplayDirector Begin(MatchRecording recording, Func<GameObject> buildBar)
    {
        Current?.End(toMenu: false);
        var go = buildBar();
        EngineObject.DontDestroyOnLoad(go);
        var director = go.GetComponent<ReplayDirector>()!;
        director.Viewer = new ReplayViewer(go.Context, recording);
        Current = director;
        director.Viewer.Start();
        return director;
    }

    /// <summary>Stops watching; back to the main menu unless another replay takes over.</summary>
    public void End(bool toMenu = true)
    {
        if (Current == this) Current = null;
        var ctx = gameObject.Context;
        ctx.Clock.TimeScale = 1f;
        if (ctx.Network.Client.State != Net.Client.ClientState.Disconnected) ctx.Network.Client.Disconnect();
        ctx.Network.AutoJoinLobby = true;
        Destroy(gameObject);
        if (toMenu) SceneManager.LoadScene(Names.Scenes.MainMenu);
    }

    /// <summary>Jumps to a time; the camera keeps following whom it followed.</summary>
    public void Seek(double seconds)
    {
        Viewer?.Seek(seconds);
        placed = false;
    }

    public void TogglePause()
    {
        if (Viewer is not null) Viewer.Paused = !Viewer.Paused;
    }

    /// <summary>What the camera follows; null for the free camera.</summary>
    public ReplayTarget? Following => following >= 0 && Followed() is { Object: not null } t ? t : null;

    // The followed target among those collected (default when it is not there), without a delegate per frame.
    private ReplayTarget Followed()
    {
        foreach (var t in targets)
            if (t.Label == followLabel) return t;
        return default;
    }

    /// <summary>The free camera, then each soldier and vehicle in turn.</summary>
    public void NextCamera()
    {
        CollectTargets();
        int i = following < 0 ? -1 : targets.FindIndex(t => t.Label == followLabel);
        i++;
        if (i >= targets.Count) Free();
        else Follow(targets[i]);
    }

    public void Follow(ReplayTarget target)
    {
        CollectTargets();
        following = Math.Max(0, targets.FindIndex(t => t.Object == target.Object));
        followLabel = target.Label;
    }

    public void Free()
    {
        following = -1;
        followLabel = "";
    }

    /// <summary>The soldiers (by player) and vehicles on the map now.</summary>
    public IReadOnlyList<ReplayTarget> CollectTargets()
    {
        targets.Clear();
        foreach (var p in EngineObject.FindObjectsOfType<PlayerManager>())
            if (p.networkView is { viewID: > 0 } v) targets.Add(new ReplayTarget(p.gameObject, v.Owner?.NickName is { Length: > 0 } n ? n : "soldier " + v.viewID));
        foreach (var s in VehicleSeat.All)
            if (s.networkView is { viewID: > 0 } v) targets.Add(new ReplayTarget(s.gameObject, $"{s.gameObject.name.Replace("(Clone)", "")} #{v.viewID}"));
        targets.Sort((a, b) => string.CompareOrdinal(a.Label, b.Label));
        return targets;
    }

    protected override void Update()
    {
        if (Viewer is null) return;
        var clock = gameObject.Context.Clock;
        Keys();
        if (Viewer is null) return;
        Viewer.BeforeTick(clock.UnscaledDeltaTime);
        PlaceCamera(clock.UnscaledDeltaTime);
        HideOwnHud();
        Refresh();
    }

    private void Keys()
    {
        if (VirtualInput.GetButtonDown(Names.Inputs.Cancel)) { End(); Viewer = null; return; }
        if (VirtualInput.GetButtonDown(ReplayInputs.Pause)) TogglePause();
        if (VirtualInput.GetButtonDown(ReplayInputs.Step)) Viewer!.Step();
        if (VirtualInput.GetButtonDown(ReplayInputs.Slower)) Viewer!.ChangeSpeed(-1);
        if (VirtualInput.GetButtonDown(ReplayInputs.Faster)) Viewer!.ChangeSpeed(+1);
        if (VirtualInput.GetButtonDown(ReplayInputs.Back)) Seek(Viewer!.Time - JumpSeconds);
        if (VirtualInput.GetButtonDown(ReplayInputs.Ahead)) Seek(Viewer!.Time + JumpSeconds);
        if (VirtualInput.GetButtonDown(ReplayInputs.Camera)) NextCamera();
        if (Input.GetMouseButtonDown(0) && timeline is { } line)
        {
            var r = line.ScreenRect;
            var m = Input.mousePosition;
            var at = new Vector2(m.X, Input.screenSize.Y - m.Y);
            if (r.width > 0 && at.X >= r.x && at.X <= r.x + r.width && at.Y >= r.y - 6 && at.Y <= r.y + r.height + 6)
                Seek((at.X - r.x) / r.width * Viewer!.Duration);
        }
    }

    private void PlaceCamera(float dt)
    {
        if (GameManager.Instance?.scene_camera is not { } cam) return;
        var eye = cam.transform;
        if (!placed)
        {
            freePosition = eye.position;
            var f = eye.forward;
            yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
            placed = true;
        }
        if (Input.GetMouseButton(1))
        {
            yaw += Input.GetAxisRaw("Mouse X") * 2f;
            pitch = Math.Clamp(pitch - Input.GetAxisRaw("Mouse Y") * 2f, -85f, 85f);
        }
        var look = QuaternionMath.Euler(pitch, yaw, 0f);
        if (following >= 0)
        {
            var target = Followed();
            if (target.Object is null || !target.Object.IsAlive() || !target.Object.activeInHierarchy)
            {
                // A soldier that died comes back as a new avatar: follow that player's new one.
                CollectTargets();
                target = Followed();
            }
            if (target.Object is not null && target.Object.IsAlive())
            {
                var at = target.Object.transform.position + Vector3.UnitY * 1.6f;
                var back = Vector3.Transform(-Vector3.UnitZ, look) * 6f;
                eye.position = at + back;
                eye.rotation = QuaternionMath.LookRotation(at - eye.position, Vector3.UnitY);
                freePosition = eye.position;
                return;
            }
        }
        // The free camera flies on the real clock: it moves while the match stands paused.
        float h = Input.GetAxisRaw("Horizontal"), v = Input.GetAxisRaw("Vertical");
        float up = (VirtualInput.GetButton(ReplayInputs.Up) ? 1f : 0f) - (VirtualInput.GetButton(ReplayInputs.Down) ? 1f : 0f);
        var speed = VirtualInput.GetButton(ReplayInputs.Fast) ? 40f : 14f;
        freePosition += (Vector3.Transform(Vector3.UnitZ, look) * v + Vector3.Transform(Vector3.UnitX, look) * h + Vector3.UnitY * up) * speed * dt;
        eye.position = freePosition;
        eye.rotation = look;
    }

    private void HideOwnHud()
    {
        if (Hud.GuiManager.Instance is not { } gui) return;
        if (gui != hudOf)
        {
            hudOf = gui;
            ownHud.Clear();
            foreach (var name in OwnHudParts)
                if (FindObject.Find(gui.gameObject, name) is { } part) ownHud.Add(part);
        }
        foreach (var part in ownHud)
            if (part.IsAlive() && part.activeSelf) part.SetActive(false);
    }

    private void Refresh()
    {
        var viewer = Viewer!;
        if (time_text is not null) time_text.text = $"{Clock(viewer.Time)} / {Clock(viewer.Duration)}";
        if (state_text is not null)
            state_text.text = (viewer.Paused ? "PAUSED" : viewer.AtEnd ? "END" : "PLAYING") + "  " + viewer.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        if (camera_text is not null) camera_text.text = following >= 0 ? "Following " + followLabel : "Free camera";
        if (timeline is not null && timeline_fill is not null)
        {
            var fraction = viewer.Duration > 0 ? (float)(viewer.Time / viewer.Duration) : 0f;
            timeline_fill.sizeDelta = new Vector2(timeline.sizeDelta.X * Math.Clamp(fraction, 0f, 1f), timeline_fill.sizeDelta.Y);
        }
    }

    private static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return $"{(int)t.TotalMinutes}:{t.Seconds:00}";
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
