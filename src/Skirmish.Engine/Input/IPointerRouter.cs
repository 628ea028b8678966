namespace Skirmish.Engine.Input;

/// <summary>
/// What the input system asks of the UI while it builds a frame: route the pointers and the
/// keyboard, then say which pointers the UI took so they do not also steer the game.
/// </summary>
internal interface IPointerRouter
{
    void Route(InputSystem input);

    /// <summary>True when the pointer is over a raycast-target element.</summary>
    bool IsOverUi(int pointerId);

    /// <summary>True when the pointer is over an element that takes clicks itself; a look area is scene.</summary>
    bool IsOverControl(int pointerId);

    /// <summary>True while a text field has keyboard focus; the game then sees no keys.</summary>
    bool CapturesKeyboard { get; }
}
