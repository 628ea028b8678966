using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Hud;

/// <summary>
/// The pause menu: the "Pause" button opens it, "Cancel" (Escape, a pad's B) closes it, and so does a pad's "Pause" (Start) as pads do; its buttons set the state
/// through <see cref="ResumeButton"/> and the panel follows on the next frame. Nothing stops behind it:
/// the match, the network and the avatar go on. While the settings screen is open over it, Escape goes
/// back from the settings screen first.
/// </summary>
public sealed class Pause : Component
{
    private static readonly ContextLocal<Pause?> instance = new();

    public static Pause? Instance { get => instance.Value; private set => instance.Value = value; }

    public bool isPaused;
    public GameObject? menu;
    public SettingsScreen? settings;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (settings is not null && settings.IsOpen)
        {
            menu?.SetActive(false);
            bool padTaken = settings.TakesPadButtons && gameObject.Context.Input.GamepadButtonDown(Core.Names.Inputs.Cancel);
            if (VirtualInput.GetButtonDown(Core.Names.Inputs.Cancel) && !padTaken) settings.Back();
            return;
        }
        if (!isPaused && VirtualInput.GetButtonDown(Core.Names.Inputs.Pause))
        {
            isPaused = true;
            menu?.SetActive(true);
        }
        else if (isPaused && (VirtualInput.GetButtonDown(Core.Names.Inputs.Cancel) || gameObject.Context.Input.GamepadButtonDown(Core.Names.Inputs.Pause)))
        {
            isPaused = false;
            menu?.SetActive(false);
        }
        else menu?.SetActive(isPaused);
    }

    public void ResumeButton(bool state) => isPaused = state;

    public void OpenSettings() => settings?.Open();
}
