using System.Numerics;
using Skirmish.Engine.Input;

namespace Skirmish.Game.Player;

/// <summary>
/// Where a soldier's controls come from. A person's avatar reads the virtual axes and buttons and
/// looks where its camera rig looks; a bot's avatar gets its own source, so its controls never mix
/// with the screen's input and its view is its own.
/// </summary>
public class SoldierInput
{
    /// <summary>The local person's controls.</summary>
    public static readonly SoldierInput Local = new();

    public virtual float GetAxis(string name) => VirtualInput.GetAxis(name);
    public virtual bool GetButton(string name) => VirtualInput.GetButton(name);
    public virtual bool GetButtonDown(string name) => VirtualInput.GetButtonDown(name);
    public virtual bool GetButtonUp(string name) => VirtualInput.GetButtonUp(name);

    /// <summary>The unit direction the soldier looks and shoots along, when no camera decides it.</summary>
    public virtual Vector3? LookDirection => null;
}
