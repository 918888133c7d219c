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
        if (Clip is { } clip && clip.Intersect(quad.Bounds).IsEmpty) return;
        Renderer.DrawQuad(texture, quad);
        Submitted++;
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
