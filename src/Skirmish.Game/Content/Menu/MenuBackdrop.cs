using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Maps;
using Skirmish.Game.Content.Ui;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.Content.Menu;

/// <summary>What shows behind the menu panels: the night city seen from a slowly circling camera, dimmed.</summary>
public static class MenuBackdrop
{
    /// <summary>Builds the backdrop and hands back its camera ("Menu Camera").</summary>
    public static Camera Build()
    {
        CityNightScene.BuildScenery();
        var camera = new GameObject("Menu Camera") { tag = Skirmish.Game.Core.Names.Tags.MainCamera };
        var lens = camera.AddComponent<Camera>();
        lens.fieldOfView = 55f;
        camera.AddComponent<OrbitCamera>();
        camera.AddComponent<Skirmish.Engine.Audio.AudioListener>();

        var canvas = UiKit.Canvas("MenuBackground", -10);
        var shade = UiKit.Backdrop(canvas.transform, "Shade", new Skirmish.Engine.Mathematics.Color(0.03f, 0.04f, 0.08f, 0.45f)).GetComponent<Image>()!;
        shade.raycastTarget = false;
        var band = UiKit.Panel(canvas.transform, "TitleBand", UiKit.Top, new Vector2(0, 56), new Vector2(760, 140),
            new Skirmish.Engine.Mathematics.Color(0.02f, 0.03f, 0.06f, 0.6f), 16);
        band.GetComponent<Image>()!.raycastTarget = false;
        var stripe = UiKit.Panel(canvas.transform, "Stripe", UiKit.Top, new Vector2(0, 182), new Vector2(240, 4), Palette.Accent, 0);
        stripe.GetComponent<Image>()!.raycastTarget = false;
        return lens;
    }
}
