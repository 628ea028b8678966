using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Smoke.Flow;

// The gamepad: the HUD's hints naming its buttons, and the car driven from it.
internal sealed partial class SmokeFlow
{
    private readonly Queue<GamepadButton> padTaps = new();
    private int padPhase;

    private void QueuePad(GamepadButton button) => padTaps.Enqueue(button);

    // One tap a frame pair, like the keys: press, then release the frame after.
    private void TickPad()
    {
        if (padTaps.Count == 0) return;
        var b = padTaps.Peek();
        if (padPhase++ % 2 == 0) device.Press(b);
        else
        {
            device.Release(b);
            padTaps.Dequeue();
        }
    }

    /// <summary>Beside the car with the pad in use: its enter button names the pad's button.</summary>
    private void AddPadHintSteps()
    {
        Add("the car nearby", () => EngineObject.FindObjectOfType<CarControlCS>() is not null && framesInStep > 5, () => StandBeside<CarControlCS>());
        Add("the car's enter button", () => Find(Names.Hud.CarKeys) is { activeInHierarchy: true }, () => QueuePad(GamepadButton.X));
    }

    /// <summary>Into the car with the pad's Y and three seconds on its right trigger.</summary>
    private void AddPadCarSteps()
    {
        Add("the car nearby", () => EngineObject.FindObjectOfType<CarControlCS>() is not null && framesInStep > 5, () => StandBeside<CarControlCS>());
        Add("the car's enter button", () => Find(Names.Hud.CarKeys) is { activeInHierarchy: true }, () => QueuePad(GamepadButton.Y));
        Add("the car seat", () => EngineObject.FindObjectOfType<CarControlCS>()?.canDrive == true && framesInStep > 10,
            () => device.SetAxis(GamepadAxis.RightTrigger, 1f));
        Add("three seconds on the throttle", () => framesInStep >= 180, () => device.SetAxis(GamepadAxis.RightTrigger, 0f));
    }

    /// <summary>On a settings tab: the pad moves the focus down the page so its frame shows.</summary>
    private void AddPadSettingsSteps(int taps)
    {
        Add("the tab with the pad", () => framesInStep > 3, () =>
        {
            for (int i = 0; i < taps; i++) QueuePad(GamepadButton.DPadDown);
        });
    }
}
