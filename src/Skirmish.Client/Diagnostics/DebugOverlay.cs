/*
 * Keeps the last 120 frame times in a ring and draws a two-line summary when visible. ClientApp
 * calls Record on each frame, even while the overlay is hidden, so the worst time already covers
 * recent frames when F3 shows it.
 */
using Raylib_cs;
using Skirmish.Client.Rendering;

namespace Skirmish.Client.Diagnostics;

/// <summary>F3: frame time and what the renderer drew, in the top-left corner.</summary>
internal sealed class DebugOverlay
{
    private readonly float[] times = new float[120];
    private int next;
    private string line = "";
    private int refresh;
    private float smoothed;

    public bool Visible { get; set; }

    public void Record(float frameSeconds)
    {
        times[next] = frameSeconds;
        smoothed = Game.Hud.FpsDisplay.Smooth(smoothed, frameSeconds);
        next = (next + 1) % times.Length;
    }

    public void Draw(Ui.FontSet fonts, RenderStats s, int uiCommands)
    {
        if (!Visible) return;
        // Rebuilds the text on every 16th visible draw, so the numbers stay readable: the counter
        // is set to 15, and 15 draws reuse the line before it reaches 0 again.
        if (refresh-- <= 0)
        {
            float max = 0;
            foreach (var t in times) max = MathF.Max(max, t);
            line = $"{Game.Hud.FpsDisplay.Format(smoothed)}, worst {max * 1000f:0.0} ms\n" +
                   $"draws {s.DrawCalls}  culled {s.Culled}  tris {s.Triangles}  lights {s.Lights}  particles {s.Particles}  ui {uiCommands}  cameras {s.Cameras}";
            refresh = 15;
        }
        Raylib.DrawRectangle(6, 6, 640, 46, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(fonts.Get(false, false), line, new System.Numerics.Vector2(12, 10), 16, Ui.FontSet.Spacing(16), Color.RayWhite);
    }
}
