using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>A scene's ambient light, fog and sky. Scene builders set it; loading a scene restores the defaults first.</summary>
public sealed class SceneLighting
{
    public Color ambientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.55f, 0.62f, 0.72f);

    /// <summary>Distance where fog begins, and where it hides everything.</summary>
    public float fogStartDistance { get; set; } = 60f;
    public float fogEndDistance { get; set; } = 400f;

    public SkyStyle sky { get; set; } = SkyStyle.Day;
    public Color skyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color skyHorizonColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    /// <summary>The directional light that stands for the sun or moon; null picks the brightest one.</summary>
    public Light? sun { get; set; }

    public void Reset()
    {
        var d = new SceneLighting();
        ambientLight = d.ambientLight;
        fog = d.fog;
        fogColor = d.fogColor;
        fogStartDistance = d.fogStartDistance;
        fogEndDistance = d.fogEndDistance;
        sky = d.sky;
        skyTopColor = d.skyTopColor;
        skyHorizonColor = d.skyHorizonColor;
        sun = null;
    }

    /// <summary>A moonlit night: dark blue sky with stars, dim blue ambient, dark fog.</summary>
    public void UseNight()
    {
        sky = SkyStyle.Night;
        skyTopColor = new Color(0.01f, 0.015f, 0.05f);
        skyHorizonColor = new Color(0.06f, 0.08f, 0.16f);
        ambientLight = new Color(0.08f, 0.09f, 0.14f);
        fogColor = new Color(0.04f, 0.05f, 0.1f);
        fog = true;
    }
}
