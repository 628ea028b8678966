using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.UI.Events;

/// <summary>One pointer's state as handlers see it: positions in window pixels, y down. Reused between events.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of a touch, or <see cref="Input.PointerIds.Mouse"/>.</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public bool dragging { get; internal set; }

    /// <summary>The object under the pointer (the hit element), or null.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>Pixels per canvas unit where the press landed.</summary>
    public float scale { get; internal set; } = 1f;
}
