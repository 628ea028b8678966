namespace Skirmish.Client.Rendering;

/// <summary>What the last frame drew, for the debug overlay and the benchmark.</summary>
public sealed class RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int Culled;
    public int Triangles;
    public int Particles;
    public int Lights;

    /// <summary>Flushes made mid-frame to start the rasteriser early.</summary>
    public int Flushes;

    /// <summary>Size of the 3D scene in pixels (below the window's at a reduced render scale).</summary>
    public int Width, Height;

    public void Reset() => Cameras = DrawCalls = Culled = Triangles = Particles = Lights = Flushes = Width = Height = 0;
}
