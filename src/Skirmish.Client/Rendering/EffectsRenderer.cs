/*
 * Draws a world's particles and trails as textured quads through raylib's render batch. Draw makes
 * an alpha pass and then an additive pass over the same lists, and each system or trail appears in
 * the pass its additive flag selects. Particles are spanned by the camera's right and up axes,
 * while DrawTrail turns a ribbon towards the eye point by point; both end in Quad. Positions go
 * through GlFrame.Point first, so the quads are built in the mirrored GL frame.
 */
using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Rendering;
using ECamera = Skirmish.Engine.Rendering.Camera;

namespace Skirmish.Client.Rendering;

/// <summary>Camera-facing particles and trail ribbons, drawn after the opaque scene without writing depth.</summary>
internal sealed class EffectsRenderer(TextureCache textures) : IDisposable
{
    public void Draw(RenderWorld world, ECamera cam, RenderStats stats)
    {
        var systems = world.ParticleSystems;
        var trails = world.Trails;
        if (systems.Length == 0 && trails.Length == 0) return;
        var right = GlFrame.Point(cam.transform.right);
        var up = GlFrame.Point(cam.transform.up);
        var eye = GlFrame.Point(cam.transform.position);
        var frustum = cam.frustum;

        // Flushed here and again before the state is restored, because depth and culling settings
        // act when queued quads are drawn, not when they are queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(textures.SoftDot.Id);
            foreach (var ps in systems)
            {
                if (ps.additive != additive || ps.particleCount == 0) continue;
                if ((cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
                foreach (ref readonly var p in ps.Particles)
                {
                    float size = ps.SizeAt(p) * 0.5f;
                    if (!frustum.Intersects(new Skirmish.Engine.Physics.Bounds(p.position, new Vector3(size * 2f)))) continue;
                    var c = GlFrame.ToRaylib(ps.ColorAt(p));
                    var pos = GlFrame.Point(p.position);
                    // Turn each quad by its seed so a cloud of them does not look like a grid of dots.
                    float a = p.seed * MathF.Tau;
                    // Rotates the camera axes by a, scaled to half the particle's size: a seed of
                    // 0.25 is a quarter turn, so r becomes up * size and u becomes -right * size.
                    var r = (right * MathF.Cos(a) + up * MathF.Sin(a)) * size;
                    var u = (up * MathF.Cos(a) - right * MathF.Sin(a)) * size;
                    Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u, c, c);
                    stats.Particles++;
                }
            }
            Rlgl.SetTexture(textures.White.Id);
            foreach (var tr in trails)
            {
                if (tr.additive != additive || tr.positionCount < 2) continue;
                DrawTrail(tr, eye);
            }
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTrail(TrailRenderer tr, Vector3 eye)
    {
        int n = tr.positionCount;
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = GlFrame.Point(tr.GetPoint(i).position);
            // Neighbours are clamped at both ends, so an end point takes its direction from its
            // one segment.
            var next = GlFrame.Point(tr.GetPoint(Math.Min(i + 1, n - 1)).position);
            var prev = GlFrame.Point(tr.GetPoint(Math.Max(i - 1, 0)).position);
            var along = next - prev;
            var side = Vector3.Cross(along, eye - p);
            // A segment of no length, or one pointing at the eye, gives a zero cross product; the
            // fixed axis avoids normalising that into NaN.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Five points give 1, 0.75, 0.5, 0.25 and 0, so the start width and colour belong to
            // the last point.
            float t = n > 1 ? 1f - (float)i / (n - 1) : 0f; // 0 at the head, 1 at the tail
            float w = (tr.startWidth + (tr.endWidth - tr.startWidth) * t) * 0.5f;
            var c = GlFrame.ToRaylib(Skirmish.Engine.Mathematics.Color.Lerp(tr.startColor, tr.endColor, t));
            var l = p - side * w;
            var r = p + side * w;
            if (i > 0) Quad(prevL, prevR, r, l, prevC, c);
            prevL = l; prevR = r; prevC = c;
        }
    }

    /// <summary>
    /// The a-b edge takes ca and the c-d edge cc, which blends a trail's colour from point to
    /// point.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cc)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    public void Dispose() { }
}
