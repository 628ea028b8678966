using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>
/// The gamepad's part of the frame: dead zones, trigger buttons, hot-plugging, which device was used
/// last, and the presses the UI keeps from the game.
/// </summary>
public sealed partial class InputSystem
{
    /// <summary>A trigger reads as a held button past this pull.</summary>
    public const float TriggerThreshold = 0.5f;

    /// <summary>Largest dead zone a player may set: more would leave too little of the stick.</summary>
    public const float MaxDeadZone = 0.6f;

    public const float DefaultDeadZone = 0.15f;

    // Clearly meant input, past any dead zone or sensor noise, before a device counts as the one in use.
    private const float ActivityTilt = 0.5f;
    private const float ActivityMousePixels = 3f;

    // What the game sees of the pad's buttons (edges come from the named buttons' own state).
    private readonly bool[] pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] padRaw = new bool[(int)GamepadButton.Count], padRawPrev = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] padSwallowed = new bool[(int)GamepadButton.Count];
    private bool padWasConnected;
    private float deadZone = DefaultDeadZone;

    /// <summary>Whether a gamepad is plugged in this frame.</summary>
    public bool GamepadConnected => Frame.GamepadConnected;

    /// <summary>The device the player last used with intent: a key, click or mouse move, or a pad button or a firm tilt.</summary>
    public InputDeviceKind LastDevice { get; private set; }

    /// <summary>Radial dead zone of the sticks and the triggers' dead band, 0 to <see cref="MaxDeadZone"/>.</summary>
    public float GamepadDeadZone
    {
        get => deadZone;
        set => deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxDeadZone) : DefaultDeadZone;
    }

    // ---- the gamepad, after the dead zone (raw reads for the UI and for rebinding) ----

    /// <summary>The axis after the dead zone: sticks rescaled to start from 0 at its edge, triggers the same.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)padRaw.Length && padRaw[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)padRaw.Length && padRaw[(int)b] && !padRawPrev[(int)b];

    /// <summary>Whether a gamepad button bound to the named button went down this frame (the menus' A and B).</summary>
    public bool GamepadButtonDown(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var c in b.Controls)
            if (c.Kind == InputControlKind.Gamepad && GetGamepadButtonDown(c.Pad)) return true;
        return false;
    }

    /// <summary>Keeps a pad button from the game until it is released: the UI used this press.</summary>
    internal void SwallowGamepad(GamepadButton b)
    {
        if ((uint)b < (uint)padSwallowed.Length && padRaw[(int)b]) padSwallowed[(int)b] = true;
    }

    /// <summary>Swallows the pad buttons bound to the named button that are down.</summary>
    internal void SwallowGamepad(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) return;
        foreach (var c in b.Controls)
            if (c.Kind == InputControlKind.Gamepad) SwallowGamepad(c.Pad);
    }

    private void UpdateGamepad()
    {
        bool connected = Frame.GamepadConnected;
        if (connected != padWasConnected)
        {
            // Plugging and unplugging mid-match is ordinary: one line, and a pad that went lets go of everything.
            if (connected) Context.Log.Info($"Gamepad connected: {(Frame.GamepadName.Length > 0 ? Frame.GamepadName : "unnamed pad")}");
            else Context.Log.Info("Gamepad disconnected");
            padWasConnected = connected;
        }
        Array.Copy(padRaw, padRawPrev, padRaw.Length);
        if (!connected)
        {
            Array.Clear(padRaw);
            Array.Clear(padAxes);
            return;
        }
        Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        Stick(GamepadAxis.RightX, GamepadAxis.RightY);
        padAxes[(int)GamepadAxis.LeftTrigger] = Band(Frame.GetGamepadAxis(GamepadAxis.LeftTrigger));
        padAxes[(int)GamepadAxis.RightTrigger] = Band(Frame.GetGamepadAxis(GamepadAxis.RightTrigger));
        for (int i = 1; i < padRaw.Length; i++) padRaw[i] = Frame.GetGamepadButton((GamepadButton)i);
        // A trigger is a button past its threshold, whether the pad reports it as an axis, a button or both.
        padRaw[(int)GamepadButton.LeftTrigger] |= Frame.GetGamepadAxis(GamepadAxis.LeftTrigger) >= TriggerThreshold;
        padRaw[(int)GamepadButton.RightTrigger] |= Frame.GetGamepadAxis(GamepadAxis.RightTrigger) >= TriggerThreshold;
    }

    // Radial: a diagonal tilt is not cut to a cross, and the output starts from 0 at the zone's edge.
    private void Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vector2(Frame.GetGamepadAxis(x), Frame.GetGamepadAxis(y));
        float length = v.Length();
        if (length <= deadZone || length == 0f) v = Vector2.Zero;
        else v *= MathF.Min(1f, (length - deadZone) / (1f - deadZone)) / length;
        padAxes[(int)x] = v.X;
        padAxes[(int)y] = v.Y;
    }

    private float Band(float value) => value <= deadZone ? 0f : MathF.Min(1f, (value - deadZone) / (1f - deadZone));

    private void UpdateLastDevice()
    {
        if (Frame.GamepadConnected)
        {
            for (int i = 1; i < padRaw.Length; i++)
                if (padRaw[i] && !padRawPrev[i]) { LastDevice = InputDeviceKind.Gamepad; return; }
            for (int i = 1; i < padAxes.Length; i++)
                if (MathF.Abs(padAxes[i]) >= ActivityTilt) { LastDevice = InputDeviceKind.Gamepad; return; }
        }
        else if (LastDevice == InputDeviceKind.Gamepad)
        {
            LastDevice = InputDeviceKind.KeyboardMouse; // the pad went: prompts name the keys again
            return;
        }
        for (int i = 1; i < rawKeys.Length; i++)
            if (rawKeys[i] && !rawPrev[i]) { LastDevice = InputDeviceKind.KeyboardMouse; return; }
        for (int i = 0; i < 3; i++)
            if (mouse[i] && !mousePrev[i]) { LastDevice = InputDeviceKind.KeyboardMouse; return; }
        if (Frame.HasMouse && (Frame.MouseDelta.LengthSquared() >= ActivityMousePixels * ActivityMousePixels || Frame.WheelDelta != Vector2.Zero))
            LastDevice = InputDeviceKind.KeyboardMouse;
    }

    private float PadAxis(AxisBinding b, float dt)
    {
        float tilt = GetGamepadAxis(b.PadAxis) - GetGamepadAxis(b.PadNegativeAxis);
        if (b.Source == AxisSource.GamepadAxis) return Math.Clamp(tilt * b.Sensitivity, -1f, 1f);
        // Squared for looking: small tilts aim finely, a full one still turns at the full rate.
        return tilt * MathF.Abs(tilt) * b.Sensitivity * dt;
    }
}
