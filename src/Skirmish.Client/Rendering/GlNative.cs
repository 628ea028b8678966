using System.Runtime.InteropServices;

namespace Skirmish.Client.Rendering;

/// <summary>
/// GL calls raylib does not expose: clearing depth alone (for cameras that draw over others), copying a
/// scaled scene to the window, flushing and finishing, and what the renderer and the window are.
/// </summary>
public static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint ColorBufferBit = 0x00004000;
    private const uint Nearest = 0x2600, Linear = 0x2601;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint RendererString = 0x1F01, SampleBuffers = 0x80A8;
    private static bool unavailable, noBlit;
    private static int windowSampled = -1;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, out int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>Starts GL on what it was given so far without waiting for it.</summary>
    public static void Flush()
    {
        if (unavailable) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>Waits until GL has drawn everything asked of it, so the time a frame's drawing takes can be measured.</summary>
    public static void Finish()
    {
        if (unavailable) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="source"/> (<paramref name="width"/> by <paramref name="height"/>)
    /// over the whole window, <paramref name="sharp"/> taking the nearest pixel rather than blending four. A software
    /// rasteriser does this copy at a fraction of the cost of drawing the picture as a textured quad; false when the
    /// call is missing, and the caller draws the quad instead.
    /// </summary>
    public static bool BlitToWindow(uint source, int width, int height, int windowWidth, int windowHeight, bool sharp)
    {
        if (unavailable || noBlit) return false;
        try
        {
            if (WindowIsMultisampled()) return false;
            Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, source);
            Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            GlBlitFramebuffer(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColorBufferBit, sharp ? Nearest : Linear);
            Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noBlit = true;
            Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
            return false;
        }
    }

    /// <summary>The name the current GL context gives its renderer ("llvmpipe (LLVM 15.0.6, 256 bits)"), null when it gives none.</summary>
    public static string? RendererName()
    {
        if (unavailable) return null;
        try { return Marshal.PtrToStringUTF8(GlGetString(RendererString)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return null; }
    }

    // A blit may not write into a multisampled window (GL reports an error and draws nothing), so such a window gets the quad.
    private static bool WindowIsMultisampled()
    {
        if (windowSampled < 0)
        {
            Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
            GlGetIntegerv(SampleBuffers, out int buffers);
            windowSampled = buffers > 0 ? 1 : 0;
        }
        return windowSampled == 1;
    }

    public static void ClearDepth()
    {
        if (unavailable) return;
        try { GlClear(DepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
