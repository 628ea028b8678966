using Raylib_cs;
using Skirmish.Client.Rendering;

namespace Skirmish.Client.Hosting;

/// <summary>
/// Opens the window the game and its benchmarks draw in. Anti-aliasing (four samples a pixel) is for
/// graphics hardware, which does it for next to nothing; a software renderer would store, test and blend
/// every sample, which halves its frame rate (the match at High: 58 → 29 fps). Which renderer it is shows
/// only once a window is open, and the sample count is read only when a window opens, so the window opens
/// plain and, on hardware, opens again with anti-aliasing.
/// </summary>
public static class GameWindow
{
    /// <summary>Opens the window; false when there is none (no display).</summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags, Action<string>? log = null)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        var renderer = GlNative.RendererName();
        if (renderer is null || IsSoftware(renderer))
        {
            log?.Invoke($"Software GL ({renderer ?? "unnamed"}): drawing without anti-aliasing, which would cost half the frame rate here.");
            return true;
        }
        Raylib.CloseWindow();
        // Raylib adds these flags to the ones above.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic"];

    /// <summary>Whether GL renderer name <paramref name="renderer"/> is a rasteriser running on the processor.</summary>
    public static bool IsSoftware(string renderer) => SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));
}
