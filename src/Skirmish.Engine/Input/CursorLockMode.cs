namespace Skirmish.Engine.Input;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None,
    /// <summary>The cursor is held at the window centre and hidden; only its delta counts.</summary>
    Locked,
    /// <summary>The cursor is kept inside the window.</summary>
    Confined,
}
