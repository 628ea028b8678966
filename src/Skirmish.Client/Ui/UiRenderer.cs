using System.Numerics;
using Raylib_cs;
using Skirmish.Client.Rendering;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;
using ERect = Skirmish.Engine.Mathematics.Rect;

namespace Skirmish.Client.Ui;

/// <summary>Draws the UI system's command list in order, each command clipped to its mask.</summary>
public sealed class UiRenderer(FontSet fonts, TextureCache textures)
{
    private readonly List<UiDrawCommand> commands = new();
    private byte[] utf8 = new byte[256];

    public int Drawn { get; private set; }

    public void Draw(EngineContext ctx, int screenW, int screenH)
    {
        ctx.UI.CollectDrawables(commands);
        Drawn = 0;
        var full = new ERect(0, 0, screenW, screenH);
        ERect current = full;
        bool scissor = false;
        foreach (var c in commands)
        {
            var clip = c.Clip.width <= 0 && c.Clip.height <= 0 && c.Clip.x == 0 && c.Clip.y == 0 ? full : c.Clip;
            if (clip.width <= 0 || clip.height <= 0) continue;
            if (clip != current)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = clip != full;
                if (scissor) Raylib.BeginScissorMode((int)clip.x, (int)clip.y, (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
                current = clip;
            }
            DrawOne(c);
            Drawn++;
        }
        if (scissor) Raylib.EndScissorMode();
    }

    private void DrawOne(in UiDrawCommand c)
    {
        var r = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
        var col = GlFrame.ToRaylib(c.Color);
        switch (c.Kind)
        {
            case UiDrawKind.Rectangle:
                Raylib.DrawRectangleRec(r, col);
                break;
            case UiDrawKind.RoundedRectangle:
            {
                float shortSide = MathF.Min(r.Width, r.Height);
                float roundness = shortSide > 0 ? Math.Clamp(2f * c.Radius / shortSide, 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(r, roundness, 8, col);
                break;
            }
            case UiDrawKind.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), c.Radius > 0 ? c.Radius : MathF.Min(r.Width, r.Height) * 0.5f, col);
                break;
            case UiDrawKind.Texture when c.Texture is not null:
            {
                var tex = textures.Upload(c.Texture);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0f, col);
                break;
            }
            case UiDrawKind.Text when c.Text is not null:
                foreach (var run in c.Text.Runs)
                {
                    if (run.Chars.IsEmpty) continue;
                    var rc = run.Color * c.Color;
                    var font = fonts.Get(run.Bold, run.Italic);
                    DrawText(font, run.Chars.Span, new Vector2(MathF.Round(run.Position.X), MathF.Round(run.Position.Y)), run.FontSize, GlFrame.ToRaylib(rc));
                }
                break;
        }
    }

    // Raylib takes a NUL-terminated UTF-8 string; encoding into one reused buffer draws a label's
    // characters without a string or a native allocation per run and frame.
    private unsafe void DrawText(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Color tint)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, FontSet.Spacing(size), tint);
    }
}
