using Skirmish.Engine.Core;

namespace Skirmish.Engine.Input;

/// <summary>Cursor lock and visibility of the current context; the client applies them to the window.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => EngineContext.Current.Input.LockState;
        set => EngineContext.Current.Input.LockState = value;
    }

    public static bool visible
    {
        get => EngineContext.Current.Input.CursorVisible;
        set => EngineContext.Current.Input.CursorVisible = value;
    }
}
