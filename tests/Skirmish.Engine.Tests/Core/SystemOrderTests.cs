/*
 * Checks that a context lists its systems in one fixed order, even when physics and UI are
 * requested first.
 */
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.Core;

public sealed class SystemOrderTests
{
    [Fact]
    public void Systems_run_in_the_fixed_order_whichever_is_touched_first()
    {
        using var context = new EngineContext();
        _ = context.Physics; // touched first, still not first
        _ = context.UI;
        // Compares position by position, so a missing or additional system fails as well as a
        // swapped one.
        Assert.Equal(
            [typeof(NetworkSystem), typeof(InputSystem), typeof(UiSystem), typeof(PhysicsWorld), typeof(AudioSystem), typeof(RenderWorld)],
            context.Systems.Select(s => s.GetType()));
    }
}
