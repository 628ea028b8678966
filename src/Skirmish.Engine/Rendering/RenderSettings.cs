/*
 * Forwards static reads and writes to the current context's scene lighting and keeps no state, so
 * values set here last until a scene unload resets them.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>The current context's <see cref="SceneLighting"/>, in the shape game code reads it.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on every access, never cached, because the current context can change between
    /// calls.
    /// </summary>
    private static SceneLighting L => EngineContext.Current.Rendering.Lighting;

    public static Color ambientLight { get => L.ambientLight; set => L.ambientLight = value; }
    public static bool fog { get => L.fog; set => L.fog = value; }
    public static Color fogColor { get => L.fogColor; set => L.fogColor = value; }
    public static float fogStartDistance { get => L.fogStartDistance; set => L.fogStartDistance = value; }
    public static float fogEndDistance { get => L.fogEndDistance; set => L.fogEndDistance = value; }
    public static SkyStyle sky { get => L.sky; set => L.sky = value; }
    /// <summary>
    /// When null, disabled or not directional, RenderWorld.Sun falls back to the brightest
    /// directional light.
    /// </summary>
    public static Light? sun { get => L.sun; set => L.sun = value; }
}
