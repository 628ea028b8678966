using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Settings;

/// <summary>
/// The settings screen, reached from the main menu and the pause menu: tabs of settings that are
/// stored and applied the moment they change, and the key table, where a click on a key waits for
/// the next key or mouse button (Escape cancels) and conflicts are shown on both rows. The gamepad
/// table works the same way: activating a row waits for the next pad button (Escape, or leaving
/// the screen, cancels), and while it waits the pad does not move the focus.
/// </summary>
public sealed class SettingsScreen : Component
{
    public GameObject? panel;

    /// <summary>Called as the screen opens, before its widgets refresh (the tabs show the page last chosen).</summary>
    public Action? onOpened;

    /// <summary>In the main menu the screen reads Escape itself; over a match the pause menu hands it on.</summary>
    public bool handleEscape = true;

    /// <summary>Called when the screen closes (the menu it came from shows again).</summary>
    public Action? onClosed;

    private readonly List<Action> refreshers = new();

    /// <summary>The action waiting for a key, or null.</summary>
    public string? CapturingAction { get; private set; }

    /// <summary>The action waiting for a pad button, or null.</summary>
    public string? CapturingPadAction { get; private set; }

    // The press that started waiting (A on the row) is not the new button.
    private long padCaptureFrame, padCaptureEnded = -1;

    /// <summary>
    /// True while the screen waits for a pad button and in the frame it took one: a pad's B then is
    /// the new binding, not "back" for whoever reads "Cancel" around the screen.
    /// </summary>
    public bool TakesPadButtons => CapturingPadAction is not null || padCaptureEnded == gameObject.Context.Clock.FrameCount;

    public bool IsOpen => panel is not null && panel.activeSelf;

    /// <summary>Keeps a widget in step with the settings: run on opening and after every change.</summary>
    public void AddRefresh(Action refresh) => refreshers.Add(refresh);

    public void Open()
    {
        panel?.SetActive(true);
        onOpened?.Invoke();
        CapturingAction = null;
        StopPadCapture();
        Refresh();
    }

    /// <summary>Escape or the back button: stops waiting for a key, or else closes the screen.</summary>
    public void Back()
    {
        if (CapturingAction is not null || CapturingPadAction is not null)
        {
            CapturingAction = null;
            StopPadCapture();
            Refresh();
            return;
        }
        panel?.SetActive(false);
        onClosed?.Invoke();
    }

    public void BeginRebind(string actionId)
    {
        StopPadCapture();
        CapturingAction = actionId;
        Refresh();
    }

    public void BeginPadRebind(string actionId)
    {
        CapturingAction = null;
        CapturingPadAction = actionId;
        padCaptureFrame = gameObject.Context.Clock.FrameCount;
        gameObject.Context.UI.NavigationSuspended = true;
        Refresh();
    }

    private void StopPadCapture()
    {
        if (CapturingPadAction is null) return;
        CapturingPadAction = null;
        padCaptureEnded = gameObject.Context.Clock.FrameCount;
        gameObject.Context.UI.NavigationSuspended = false;
    }

    /// <summary>Runs a change and shows its effect on every widget.</summary>
    public void Change(Action<GameSettings> change)
    {
        change(GameSettings.Current);
        Refresh();
    }

    public void Refresh()
    {
        foreach (var r in refreshers) r();
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            StopPadCapture();
            return;
        }
        bool capturing = CapturingAction is not null || CapturingPadAction is not null;
        if (handleEscape && (!capturing ? VirtualInput.GetButtonDown(Core.Names.Inputs.Cancel) : Input.GetKeyDown(Key.Escape)))
        {
            Back();
            return;
        }
        if (CapturingPadAction is { } padId)
        {
            if (Input.GetKeyDown(Key.Escape)) return; // the pause menu hands Escape on as Back
            if (PressedPad() is { } button)
            {
                StopPadCapture();
                GameSettings.Current.RebindGamepad(padId, button);
                Refresh();
            }
            return;
        }
        if (CapturingAction is not { } id || Input.GetKeyDown(Key.Escape)) return;
        if (Pressed() is { } control)
        {
            CapturingAction = null;
            GameSettings.Current.Rebind(id, control);
            Refresh();
        }
    }

    private GamepadButton? PressedPad()
    {
        var input = gameObject.Context.Input;
        if (gameObject.Context.Clock.FrameCount == padCaptureFrame) return null;
        for (int b = 1; b < (int)GamepadButton.Count; b++)
            if (input.GetGamepadButtonDown((GamepadButton)b)) return (GamepadButton)b;
        return null;
    }

    private static InputControl? Pressed()
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if ((Key)k != Key.Escape && Input.GetKeyDown((Key)k)) return InputControl.Of((Key)k);
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonDown(b)) return InputControl.Of((MouseButton)b);
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel > 0f) return InputControl.WheelUp;
        if (wheel < 0f) return InputControl.WheelDown;
        return null;
    }
}
