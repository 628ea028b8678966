using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>Holds the cursor's lock mode and visibility at the values set on it, every frame.</summary>
public sealed class CurserControl : Component
{
    public CursorLockMode _lockMode = CursorLockMode.None;
    public bool _cursorVisible = true;

    protected override void Update()
    {
        Cursor.lockState = _lockMode;
        Cursor.visible = _cursorVisible;
    }
}
