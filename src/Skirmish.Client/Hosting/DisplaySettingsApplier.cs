/*
 * Compares the settings' revision with the one last applied and, when it differs or the caller
 * forces it, pushes window mode, size, vsync and frame cap to Raylib. The fullscreen toggle only
 * edits the setting, so the window itself follows at the next Apply.
 */
using Raylib_cs;
using Skirmish.Game.Settings;

namespace Skirmish.Client.Hosting;

/// <summary>Applies the player's window settings (size, fullscreen, vsync, frame-rate cap) whenever they change.</summary>
internal sealed class DisplaySettingsApplier
{
    /// <summary>
    /// Starting at -1 lets the first call through for any other revision.
    /// </summary>
    private int applied = -1;
    private int savedW, savedH;

    public void Apply(GameSettings s, bool force = false)
    {
        if (!force && s.Revision == applied) return;
        applied = s.Revision;
        bool full = Raylib.IsWindowFullscreen();
        if (s.WindowMode == WindowMode.Fullscreen && !full)
        {
            // Read before the resize below, which would otherwise leave the monitor's size here as
            // the windowed one.
            savedW = Raylib.GetScreenWidth(); savedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else if (s.WindowMode == WindowMode.Windowed && full)
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(savedW > 0 ? savedW : s.Width, savedH > 0 ? savedH : s.Height);
        }
        // In windowed mode the configured size wins, even over the size just restored.
        if (s.WindowMode == WindowMode.Windowed && (Raylib.GetScreenWidth() != s.Width || Raylib.GetScreenHeight() != s.Height))
            Raylib.SetWindowSize(s.Width, s.Height);
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(s.FrameRateCap);
    }

    /// <summary>F11 and Alt+Enter flip the window mode through the setting, so the settings screen shows the truth.</summary>
    public static void ToggleFullscreen(GameSettings s) =>
        s.SetWindowMode(s.WindowMode == WindowMode.Fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen);
}
