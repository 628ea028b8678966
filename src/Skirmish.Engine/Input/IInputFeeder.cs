namespace Skirmish.Engine.Input;

/// <summary>
/// A touch control that writes virtual inputs once per frame, after the UI has routed the pointers
/// and before the axes and buttons are evaluated.
/// </summary>
internal interface IInputFeeder
{
    void FeedInput(InputSystem input);
}
