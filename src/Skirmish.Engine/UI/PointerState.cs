/*
 * Stores one pointer's id in both Id and Data; the readonly Data and hover lists can only be
 * changed in place, while the targets start null.
 */
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>What the router remembers about one pointer between frames.</summary>
internal sealed class PointerState(int id)
{
    public readonly int Id = id;
    public readonly PointerEventData Data = new() { pointerId = id };
    public readonly List<GameObject> Hovered = new();
    public readonly List<GameObject> NextHovered = new();
    public GameObject? Hit;
    public bool HasPosition;
    public bool Held;
    public GameObject? Press, Click, Drag;
    public bool Seen;
}
