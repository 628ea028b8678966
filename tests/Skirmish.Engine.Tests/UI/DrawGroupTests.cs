using Skirmish.Engine.Input;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public sealed class DrawGroupTests
{
    [Fact]
    public void A_hidden_group_is_neither_drawn_nor_hit_and_keeps_its_active_flags()
    {
        using var ui = new UiFixture();
        var group = ui.Box("Group", 0, 0, 400, 400);
        var inner = ui.Box("Inner", 10, 10, 100, 100, group.transform);
        var draw = ui.Add<DrawGroup>(group);
        ui.Host.Tick();
        Assert.Same(inner.GetComponent<Image>(), ui.Ui.Raycast(new System.Numerics.Vector2(50, 50)));

        draw.drawn = false;
        ui.Host.Tick();
        Assert.True(inner.activeInHierarchy);
        Assert.DoesNotContain(ui.Ui.Graphics, g => g.gameObject == inner || g.gameObject == group);
        Assert.Null(ui.Ui.Raycast(new System.Numerics.Vector2(50, 50)));

        draw.drawn = true;
        ui.Host.Tick();
        Assert.Contains(ui.Ui.Graphics, g => g.gameObject == inner);

        // A second owner's group on the same object hides it for its own reason, whatever the first says.
        var other = ui.Add<DrawGroup>(group);
        other.drawn = false;
        ui.Host.Tick();
        Assert.DoesNotContain(ui.Ui.Graphics, g => g.gameObject == inner);
        other.drawn = true;
        ui.Host.Tick();
        Assert.Contains(ui.Ui.Graphics, g => g.gameObject == inner);
    }

    [Fact]
    public void A_touch_is_remembered_from_the_frame_it_lands()
    {
        using var ui = new UiFixture();
        ui.MoveTo(100, 100);
        Assert.False(ui.Input.TouchSeen);
        ui.Device.Touch(1, new System.Numerics.Vector2(100, 100), TouchPhase.Began);
        ui.Host.Tick();
        Assert.True(ui.Input.TouchSeen);
        // No new touch is scripted for this frame, so the flag has to carry over from the one
        // before.
        ui.Host.Tick();
        Assert.True(ui.Input.TouchSeen);
    }
}
