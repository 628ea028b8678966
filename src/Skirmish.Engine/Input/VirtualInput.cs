using Skirmish.Engine.Core;

namespace Skirmish.Engine.Input;

/// <summary>
/// The named inputs the game's controls read in the current context: keyboard and mouse bindings
/// combined with on-screen touch controls (joystick, buttons, drag area), which write through
/// <see cref="SetButtonDown"/>, <see cref="SetButtonUp"/> and <see cref="SetAxis"/>.
/// An axis reads whichever source is further from 0; a button is held while any source holds it.
/// </summary>
public static class VirtualInput
{
    private static InputSystem System => EngineContext.Current.Input;

    public static float GetAxis(string name) => System.GetVirtualAxis(name);
    public static float GetAxis(string name, bool raw) => raw ? System.GetVirtualAxisRaw(name) : System.GetVirtualAxis(name);
    public static float GetAxisRaw(string name) => System.GetVirtualAxisRaw(name);
    public static bool GetButton(string name) => System.GetVirtualButton(name);
    public static bool GetButtonDown(string name) => System.GetVirtualButtonDown(name);
    public static bool GetButtonUp(string name) => System.GetVirtualButtonUp(name);

    public static void SetButtonDown(string name) => System.SetButtonDown(name);
    public static void SetButtonUp(string name) => System.SetButtonUp(name);
    public static void SetAxis(string name, float value) => System.SetAxis(name, value);
    public static void SetAxisZero(string name) => System.SetAxis(name, 0f);
    public static void SetAxisPositive(string name) => System.SetAxis(name, 1f);
    public static void SetAxisNegative(string name) => System.SetAxis(name, -1f);

    public static bool AxisExists(string name) => System.AxisExists(name);
    public static bool ButtonExists(string name) => System.ButtonExists(name);
}
