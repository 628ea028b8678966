using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Ui;

namespace Skirmish.Game.Content.Menu;

/// <summary>What shows behind the menu panels.</summary>
public static class MenuBackdrop
{
    public static void Build()
    {
        var canvas = UiKit.Canvas("MenuBackground", -10);
        UiKit.Backdrop(canvas.transform, "Shade", new Skirmish.Engine.Mathematics.Color(0.05f, 0.06f, 0.10f, 1f)).GetComponent<Image>()!.raycastTarget = false;
        var stripe = UiKit.Panel(canvas.transform, "Stripe", UiKit.Top, new Vector2(0, 182), new Vector2(240, 4), Palette.Accent, 0);
        stripe.GetComponent<Image>()!.raycastTarget = false;
    }
}
