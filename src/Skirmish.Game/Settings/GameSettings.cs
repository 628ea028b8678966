using System.Globalization;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Storage;

namespace Skirmish.Game.Settings;

/// <summary>
/// The player's settings for one context, read from the stored settings once and written back on
/// every change. A stored value that cannot be read, or lies outside its range, falls back to its
/// default with a log line. What the engine holds (binding table, volumes) is applied here at once;
/// the desktop host applies the window settings when <see cref="Revision"/> moves.
/// </summary>
public sealed class GameSettings
{
    public const string WidthKey = "Window.Width", HeightKey = "Window.Height", WindowModeKey = "Window.Mode";
    public const string VSyncKey = "Display.VSync", FrameRateCapKey = "Display.FrameRateCap", ShowFpsKey = "Display.ShowFps";
    public const string FieldOfViewKey = "Camera.FieldOfView", SensitivityKey = "Mouse.Sensitivity", InvertYKey = "Mouse.InvertY";
    public const string MasterKey = "Audio.Master", EffectsKey = "Audio.Effects", MusicKey = "Audio.Music";
    public const string TouchKey = "Touch.Controls";
    public const string PadSensitivityKey = "Gamepad.Sensitivity", PadInvertYKey = "Gamepad.InvertY", PadDeadZoneKey = "Gamepad.DeadZone";
    public const float MaxDeadZone = InputSystem.MaxDeadZone, DefaultDeadZone = InputSystem.DefaultDeadZone;

    /// <summary>
    /// Shared by the setters and Load, so a value the setter bounded is in range when read back.
    /// </summary>
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f, DefaultFieldOfView = 60f;
    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;

    /// <summary>Window sizes offered; the stored size may be another one the player dragged the window to.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame-rate caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144, 240];

    private static readonly ContextLocal<GameSettings?> instance = new();

    private readonly EngineContext context;
    private SettingsStore Store => context.Settings;

    private GameSettings(EngineContext context) => this.context = context;

    /// <summary>The current context's settings, loaded on first use.</summary>
    public static GameSettings Current => For(EngineContext.Current);

    public static GameSettings For(EngineContext context)
    {
        var s = instance.Get(context);
        if (s is null)
        {
            // Registered before loading, so a call to For for the same context during Load gets
            // this object instead of starting a second load.
            instance.Set(context, s = new GameSettings(context));
            s.Load();
            s.ApplyToEngine();
        }
        return s;
    }

    /// <summary>Moves on every change, so a host can apply what it owns only when something changed.</summary>
    public int Revision { get; private set; }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public WindowMode WindowMode { get; private set; }
    public bool VSync { get; private set; } = true;
    public int FrameRateCap { get; private set; }
    public bool ShowFps { get; private set; }
    public float FieldOfView { get; private set; } = DefaultFieldOfView;
    public float MouseSensitivity { get; private set; } = 1f;
    public bool InvertY { get; private set; }
    public float MasterVolume { get; private set; } = 1f;
    public float EffectsVolume { get; private set; } = 1f;
    public float MusicVolume { get; private set; } = 0.8f;
    public TouchControlsMode TouchControls { get; private set; }
    public KeyBindingTable Keys { get; } = new();
    public float GamepadSensitivity { get; private set; } = 1f;
    public bool GamepadInvertY { get; private set; }
    public float GamepadDeadZone { get; private set; } = DefaultDeadZone;
    public GamepadBindingTable Pad { get; } = new();

    public void SetResolution(int width, int height)
    {
        // Uses the same limits as Load. A request for 100 by 100 becomes 320 by 240.
        Width = Math.Clamp(width, 320, 7680);
        Height = Math.Clamp(height, 240, 4320);
        Store.SetInt(WidthKey, Width);
        Store.SetInt(HeightKey, Height);
        Changed();
    }

    /// <summary>The host's record of a window the player resized by hand; stored, without asking the host to resize again.</summary>
    public void NoteWindowSize(int width, int height)
    {
        Width = width;
        Height = height;
        Store.SetInt(WidthKey, width);
        Store.SetInt(HeightKey, height);
    }

    /// <summary>
    /// Stored by member name, as ReadEnum expects, so renaming an enum member makes saved values
    /// fall back.
    /// </summary>
    public void SetWindowMode(WindowMode mode) { WindowMode = mode; Store.SetString(WindowModeKey, mode.ToString()); Changed(); }
    public void SetVSync(bool on) { VSync = on; Store.SetString(VSyncKey, Bool(on)); Changed(); }
    /// <summary>
    /// Negative caps clamp to 0, which means no cap.
    /// </summary>
    public void SetFrameRateCap(int fps) { FrameRateCap = Math.Clamp(fps, 0, 1000); Store.SetInt(FrameRateCapKey, FrameRateCap); Changed(); }
    public void SetShowFps(bool on) { ShowFps = on; Store.SetString(ShowFpsKey, Bool(on)); Changed(); }

    public void SetFieldOfView(float degrees)
    {
        FieldOfView = Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView);
        Store.SetFloat(FieldOfViewKey, FieldOfView);
        Changed();
    }

    public void SetMouseSensitivity(float value)
    {
        // Two decimals are kept, so 1.234 becomes 1.23. Rounding after the clamp cannot leave the
        // range, since both limits have at most two decimals.
        MouseSensitivity = MathF.Round(Math.Clamp(value, MinSensitivity, MaxSensitivity), 2);
        Store.SetFloat(SensitivityKey, MouseSensitivity);
        ApplyBindings();
        Changed();
    }

    public void SetInvertY(bool on) { InvertY = on; Store.SetString(InvertYKey, Bool(on)); ApplyBindings(); Changed(); }

    public void SetGamepadSensitivity(float value)
    {
        GamepadSensitivity = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinSensitivity, MaxSensitivity), 2) : 1f;
        Store.SetFloat(PadSensitivityKey, GamepadSensitivity);
        ApplyBindings();
        Changed();
    }

    public void SetGamepadInvertY(bool on) { GamepadInvertY = on; Store.SetString(PadInvertYKey, Bool(on)); ApplyBindings(); Changed(); }

    public void SetGamepadDeadZone(float value)
    {
        GamepadDeadZone = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, MaxDeadZone), 2) : DefaultDeadZone;
        Store.SetFloat(PadDeadZoneKey, GamepadDeadZone);
        context.Input.GamepadDeadZone = GamepadDeadZone;
        Changed();
    }

    /// <summary>Binds an action to a pad button; returns the actions of an overlapping group on the same button.</summary>
    public List<RebindableAction> RebindGamepad(string actionId, GamepadButton button)
    {
        Pad.Rebind(actionId, button, Store);
        ApplyBindings();
        Changed();
        return Pad.ConflictsOf(actionId);
    }

    public void ResetGamepad()
    {
        Pad.ResetToDefaults(Store);
        ApplyBindings();
        Changed();
    }

    public void SetMasterVolume(float v) { MasterVolume = Volume(v); Store.SetFloat(MasterKey, MasterVolume); ApplyAudio(); Changed(); }
    public void SetEffectsVolume(float v) { EffectsVolume = Volume(v); Store.SetFloat(EffectsKey, EffectsVolume); ApplyAudio(); Changed(); }
    public void SetMusicVolume(float v) { MusicVolume = Volume(v); Store.SetFloat(MusicKey, MusicVolume); ApplyAudio(); Changed(); }

    public void SetTouchControls(TouchControlsMode mode) { TouchControls = mode; Store.SetString(TouchKey, mode.ToString()); Changed(); }

    /// <summary>Binds an action to a control; returns the actions of its group that now share the control.</summary>
    public List<RebindableAction> Rebind(string actionId, InputControl control)
    {
        // The table changes first, so both the rebuilt bindings and the returned conflicts reflect
        // the new control. A conflict does not undo the rebind here.
        Keys.Rebind(actionId, control, Store);
        ApplyBindings();
        Changed();
        return Keys.ConflictsOf(actionId);
    }

    public void ResetKeys()
    {
        Keys.ResetToDefaults(Store);
        ApplyBindings();
        Changed();
    }

    /// <summary>
    /// Loading does not pass through here, so Revision is 0 afterwards. A watcher must start from
    /// another value, such as -1, to apply the loaded settings too.
    /// </summary>
    private void Changed() => Revision++;

    private void Load()
    {
        Width = ReadInt(WidthKey, 1280, 320, 7680);
        Height = ReadInt(HeightKey, 720, 240, 4320);
        WindowMode = ReadEnum(WindowModeKey, WindowMode.Windowed);
        VSync = ReadBool(VSyncKey, true);
        FrameRateCap = ReadInt(FrameRateCapKey, 0, 0, 1000);
        ShowFps = ReadBool(ShowFpsKey, false);
        FieldOfView = ReadFloat(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        MouseSensitivity = ReadFloat(SensitivityKey, 1f, MinSensitivity, MaxSensitivity);
        InvertY = ReadBool(InvertYKey, false);
        MasterVolume = ReadFloat(MasterKey, 1f, 0f, 1f);
        EffectsVolume = ReadFloat(EffectsKey, 1f, 0f, 1f);
        MusicVolume = ReadFloat(MusicKey, 0.8f, 0f, 1f);
        TouchControls = ReadEnum(TouchKey, TouchControlsMode.Automatic);
        Keys.Load(Store, context.Log);
        GamepadSensitivity = ReadFloat(PadSensitivityKey, 1f, MinSensitivity, MaxSensitivity);
        GamepadInvertY = ReadBool(PadInvertYKey, false);
        GamepadDeadZone = ReadFloat(PadDeadZoneKey, DefaultDeadZone, 0f, MaxDeadZone);
        Pad.Load(Store, context.Log);
    }

    private void ApplyToEngine()
    {
        ApplyBindings();
        ApplyAudio();
        context.Input.GamepadDeadZone = GamepadDeadZone;
    }

    private void ApplyBindings()
    {
        var table = Keys.Build(MouseSensitivity, InvertY);
        Pad.ApplyTo(table, GamepadSensitivity, GamepadInvertY);
        context.Input.Bindings = table;
    }

    private void ApplyAudio()
    {
        context.Audio.MasterVolume = MasterVolume;
        context.Audio.EffectsVolume = EffectsVolume;
        context.Audio.MusicVolume = MusicVolume;
    }

    /// <summary>
    /// The finite check is needed because Clamp passes NaN through. Thus 0.456 gives 0.46, 1.7
    /// gives 1, and NaN gives full volume.
    /// </summary>
    private static float Volume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 2) : 1f;
    /// <summary>
    /// Lower case on purpose: bool.ToString would write "True", which ReadBool rejects.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Null means nothing is stored, which lets the readers tell a first run from bad text.
    /// </summary>
    private string? Raw(string key) => Store.HasKey(key) ? Store.GetString(key) : null;

    /// <summary>
    /// Formats the default independently of the system language, so 0.8 is logged with a point.
    /// </summary>
    private void Fallback(string key, string text, object fallback) =>
        context.Log.Warning($"Settings: '{text}' is not a valid value for {key}; using {Convert.ToString(fallback, CultureInfo.InvariantCulture)}.");

    /// <summary>
    /// Limits are inclusive, and a number outside them is replaced, not clamped: a stored width of
    /// 100 gives 1280, where SetResolution would give 320. Text too large for an int fails to parse
    /// and falls back as well.
    /// </summary>
    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (Raw(key) is not { } text) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        Fallback(key, text, fallback);
        return fallback;
    }

    /// <summary>
    /// Expects a decimal point whatever the system language. Exponents are accepted, so "1e2" reads
    /// as 100. A field of view of 120 gives the default 60, not the maximum.
    /// </summary>
    private float ReadFloat(string key, float fallback, float min, float max)
    {
        if (Raw(key) is not { } text) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max) return v;
        Fallback(key, text, fallback);
        return fallback;
    }

    /// <summary>
    /// Takes exactly the two words Bool writes; "True" or "1" falls back with a warning.
    /// </summary>
    private bool ReadBool(string key, bool fallback)
    {
        if (Raw(key) is not { } text) return fallback;
        if (text is "true" or "false") return text == "true";
        Fallback(key, text, Bool(fallback));
        return fallback;
    }

    private T ReadEnum<T>(string key, T fallback) where T : struct, Enum
    {
        if (Raw(key) is not { } text) return fallback;
        // Enum.TryParse also takes numbers, so these are ruled out first and "1" falls back. It
        // accepts comma-separated names too, and IsDefined rejects a combination that matches no
        // member. Case must match.
        if (!int.TryParse(text, out _) && Enum.TryParse<T>(text, false, out var v) && Enum.IsDefined(v)) return v;
        Fallback(key, text, fallback);
        return fallback;
    }
}
