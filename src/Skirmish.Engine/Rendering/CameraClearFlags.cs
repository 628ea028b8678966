namespace Skirmish.Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before, clear only depth (overlays, scopes).</summary>
    Depth,
    Nothing,
}
