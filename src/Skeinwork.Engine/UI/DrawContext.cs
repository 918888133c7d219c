using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>What a widget draws into: projects its local rectangles and glyphs through the camera to the renderer.</summary>
internal sealed class DrawContext
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[256];

    public DrawContext(IRenderer renderer)
    {
        Renderer = renderer;
    }

    public IRenderer Renderer { get; }

    public Camera Camera { get; set; } = null!;

    /// <summary>Alpha of the panel being drawn, parents included.</summary>
    public float PanelAlpha { get; set; } = 1f;

    /// <summary>The screen clip of the panel being drawn; null for none.</summary>
    public Rect? Clip { get; set; }

    /// <summary>Screen pixels over which widgets fade out towards the clip's edges (0 for a hard edge).</summary>
    public Vector2 Softness { get; set; }

    /// <summary>Quads and glyph runs handed to the renderer this frame.</summary>
    public int Submitted { get; set; }

    public Color Tint(Widget w) => w.Color with { A = w.Alpha * PanelAlpha };

    public Color Tint(Color c) => c with { A = c.A * PanelAlpha };

    /// <summary>Draws a local rectangle of an object whose local-to-world matrix is <paramref name="m"/>.</summary>
    public void Rect(in Matrix4x4 m, Rect local, Rect uv, Texture? texture, Color color)
    {
        if (color.A <= 0.001f || local.IsEmpty) return;
        var bl = Camera.Project(Vector3.Transform(new Vector3(local.X, local.Y, 0), m));
        var tl = Camera.Project(Vector3.Transform(new Vector3(local.X, local.YMax, 0), m));
        var tr = Camera.Project(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m));
        var br = Camera.Project(Vector3.Transform(new Vector3(local.XMax, local.Y, 0), m));
        var quad = new Quad(bl, tl, tr, br, uv, color);
        if (Clip is { } clip)
        {
            if (clip.Intersect(quad.Bounds).IsEmpty) return;
            bool upright = bl.X == tl.X && br.X == tr.X && bl.Y == br.Y && tl.Y == tr.Y && tr.X > tl.X && tl.Y > bl.Y;
            if (upright && (Softness.X > 0 || Softness.Y > 0))
            {
                SoftRect(texture, quad, clip);
                return;
            }
        }
        Renderer.DrawQuad(texture, quad);
        Submitted++;
    }

    private void SoftRect(Texture? texture, in Quad quad, Rect clip)
    {
        // Cut the quad where the fade starts and ends so that a straight blend between corners is exact.
        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        int nx = Cuts(quad.BottomLeft.X, quad.BottomRight.X, clip.X, clip.XMax, Softness.X, xs);
        int ny = Cuts(quad.BottomLeft.Y, quad.TopLeft.Y, clip.Y, clip.YMax, Softness.Y, ys);
        float x0 = quad.BottomLeft.X, w = quad.BottomRight.X - x0, y0 = quad.BottomLeft.Y, h = quad.TopLeft.Y - y0;
        var uv = quad.Uv;
        for (int i = 0; i + 1 < nx; i++)
        {
            for (int j = 0; j + 1 < ny; j++)
            {
                float a = xs[i], b = xs[i + 1], c = ys[j], d = ys[j + 1];
                if (b <= clip.X || a >= clip.XMax || d <= clip.Y || c >= clip.YMax) continue;
                var cellUv = Rendering.Rect.FromMinMax(uv.X + (a - x0) / w * uv.Width, uv.Y + (c - y0) / h * uv.Height,
                    uv.X + (b - x0) / w * uv.Width, uv.Y + (d - y0) / h * uv.Height);
                var cell = Quad.FromRect(Rendering.Rect.FromMinMax(a, c, b, d), cellUv, quad.Color) with
                {
                    CornerFade = new Vector4(1 - Fade(a, c, clip), 1 - Fade(a, d, clip), 1 - Fade(b, d, clip), 1 - Fade(b, c, clip)),
                };
                if (cell.CornerFade.X >= 1 && cell.CornerFade.Y >= 1 && cell.CornerFade.Z >= 1 && cell.CornerFade.W >= 1) continue;
                Renderer.DrawQuad(texture, cell);
                Submitted++;
            }
        }
    }

    private static int Cuts(float from, float to, float clipMin, float clipMax, float soft, Span<float> cuts)
    {
        int n = 0;
        cuts[n++] = from;
        if (soft > 0)
        {
            foreach (float c in stackalloc float[] { clipMin, clipMin + soft, clipMax - soft, clipMax })
                if (c > cuts[n - 1] && c < to) cuts[n++] = c;
        }
        cuts[n++] = to;
        return n;
    }

    private float Fade(float x, float y, Rect clip)
    {
        float fx = Softness.X > 0 ? Math.Clamp(MathF.Min(x - clip.X, clip.XMax - x) / Softness.X, 0, 1) : 1;
        float fy = Softness.Y > 0 ? Math.Clamp(MathF.Min(y - clip.Y, clip.YMax - y) / Softness.Y, 0, 1) : 1;
        return fx * fy;
    }

    /// <summary>Screen pixels per local unit along the object's y axis.</summary>
    public float PixelsPerUnit(in Matrix4x4 m)
    {
        var a = Camera.Project(Vector3.Transform(Vector3.Zero, m));
        var b = Camera.Project(Vector3.Transform(Vector3.UnitY, m));
        return Vector2.Distance(a, b);
    }

    /// <summary>
    /// Draws a run of glyphs of one face; each is given by its code point and the local position of the top-left
    /// corner of its line box.
    /// </summary>
    public void Glyphs(in Matrix4x4 m, FontFace face, float localSize, Color color, ReadOnlySpan<LaidGlyph> glyphs)
    {
        if (color.A <= 0.001f || glyphs.Length == 0) return;
        if (_glyphs.Length < glyphs.Length) _glyphs = new PlacedGlyph[Math.Max(glyphs.Length, _glyphs.Length * 2)];
        float size = localSize * PixelsPerUnit(m);
        if (size < 0.5f) return;
        int n = 0;
        foreach (var g in glyphs)
        {
            var p = Camera.Project(Vector3.Transform(new Vector3(g.X, g.Y, 0), m));
            _glyphs[n++] = new PlacedGlyph(g.CodePoint, p.X, p.Y);
        }
        Renderer.DrawGlyphs(face, size, color, _glyphs.AsSpan(0, n));
        Submitted++;
    }
}
