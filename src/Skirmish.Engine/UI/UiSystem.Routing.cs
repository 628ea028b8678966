using Skirmish.Engine.Input;

namespace Skirmish.Engine.UI;

public sealed partial class UiSystem
{
    private bool capturesKeyboard;

    bool IPointerRouter.CapturesKeyboard => capturesKeyboard;

    bool IPointerRouter.IsOverUi(int pointerId) => false;

    void IPointerRouter.Route(InputSystem input)
    {
        EnsureLayout();
    }
}
