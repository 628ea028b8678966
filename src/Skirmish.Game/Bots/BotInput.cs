using System.Numerics;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Bots;

/// <summary>
/// A bot's controls: the movement axes, the fire button and where it looks, set by its behaviour
/// each frame and read by the soldier's own controller and weapons as a person's would be.
/// </summary>
public sealed class BotInput : SoldierInput
{
    private Vector3 look = Vector3.UnitZ;
    private bool fire;
    private long fireReleasedFrame = -10;

    /// <summary>Strafe right (+1) or left (−1), relative to the way the soldier faces.</summary>
    public float Horizontal;

    /// <summary>Forward (+1) or back (−1).</summary>
    public float Vertical;

    public bool Fire
    {
        get => fire;
        set
        {
            if (fire && !value) fireReleasedFrame = Time.frameCount;
            fire = value;
        }
    }

    /// <summary>The unit direction the bot looks and aims along.</summary>
    public Vector3 Look
    {
        get => look;
        set
        {
            float l = value.Length();
            if (l > 1e-4f && float.IsFinite(l)) look = value / l;
        }
    }

    public override Vector3? LookDirection => look;

    public override float GetAxis(string name) => name switch
    {
        Names.Inputs.Horizontal => Horizontal,
        Names.Inputs.Vertical => Vertical,
        _ => 0f,
    };

    public override bool GetButton(string name) => name == Names.Inputs.Fire && fire;

    public override bool GetButtonDown(string name) => name == Names.Inputs.Jump && Time.frameCount == jumpFrame;

    private long jumpFrame = -10;

    /// <summary>Jumps in this frame.</summary>
    public void Jump() => jumpFrame = Time.frameCount;

    // A release is seen in the frame it happens and the next, whichever of the two the weapon reads.
    public override bool GetButtonUp(string name) => name == Names.Inputs.Fire && !fire && Time.frameCount - fireReleasedFrame <= 1;

    /// <summary>Stands still and lets go of everything.</summary>
    public void Release()
    {
        Horizontal = Vertical = 0f;
        Fire = false;
    }
}
