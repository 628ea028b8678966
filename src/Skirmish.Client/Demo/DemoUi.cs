/*
 * Creates HUD objects under a given parent, placing each RectTransform by anchor, offset and size
 * before adding the visible Image or Text. Box returns the GameObject, so callers can hang
 * children and widget components on it, while Label returns its Text, which input fields and
 * drop-downs take directly.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Client.Demo;

/// <summary>The two widget builders the demo scene and its widget panel share.</summary>
internal static class DemoUi
{
    /// <summary>
    /// The radius falls back to 6, which the widget panel uses; the demo HUD passes 10.
    /// </summary>
    public static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, ImageShape shape, float radius = 6f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return go;
    }

    /// <summary>A white label centred in its parent at <paramref name="pos"/>.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = Color.white;
        return t;
    }
}
