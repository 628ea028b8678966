using Skirmish.Engine.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The helicopter's six control flags, shared by the whole game on one client: the "Heli Controls"
/// buttons set them on press and clear them on release; the keyboard feeds the same flags.
/// </summary>
public static class ControlPanel
{
    private static readonly ContextLocal<bool> upFlag = new(), downFlag = new(), forwardFlag = new(), backFlag = new(), leftFlag = new(), rightFlag = new();

    public static bool up { get => upFlag.Value; set => upFlag.Value = value; }
    public static bool down { get => downFlag.Value; set => downFlag.Value = value; }
    public static bool forward { get => forwardFlag.Value; set => forwardFlag.Value = value; }
    public static bool back { get => backFlag.Value; set => backFlag.Value = value; }
    public static bool left { get => leftFlag.Value; set => leftFlag.Value = value; }
    public static bool right { get => rightFlag.Value; set => rightFlag.Value = value; }

    public static void UpTrue() => up = true;
    public static void UpFalse() => up = false;
    public static void DownTrue() => down = true;
    public static void DownFalse() => down = false;
    public static void ForwardTrue() => forward = true;
    public static void ForwardFalse() => forward = false;
    public static void BackTrue() => back = true;
    public static void BackFalse() => back = false;
    public static void LeftTrue() => left = true;
    public static void LeftFalse() => left = false;
    public static void RightTrue() => right = true;
    public static void RightFalse() => right = false;
}
