using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>A renderer without a window: it keeps the last frame's calls so tests can look at what was drawn.</summary>
public sealed class HeadlessRenderer : IRenderer, IRenderer3D
{
    private List<DrawRecord> _building = new();
    private Rect? _clip;

    public HeadlessRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public int FramesDrawn { get; private set; }

    public Color LastClear { get; private set; }

    /// <summary>The calls of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<DrawRecord> Frame { get; private set; } = Array.Empty<DrawRecord>();

    public void BeginFrame(Color clear)
    {
        LastClear = clear;
        _building = new List<DrawRecord>();
        _clip = null;
    }

    public void SetClip(Rect? screenRect) => _clip = screenRect;

    public void SetBlend(BlendMode mode) => Blend = mode;

    public BlendMode Blend { get; private set; }

    public void DrawQuad(Texture? texture, in Quad quad) =>
        _building.Add(new DrawRecord(texture, quad, null, 0, quad.Color, Array.Empty<PlacedGlyph>(), _clip));

    public void DrawGlyphs(FontFace face, float size, Color color, ReadOnlySpan<PlacedGlyph> glyphs) =>
        _building.Add(new DrawRecord(null, null, face, size, color, glyphs.ToArray(), _clip));

    /// <summary>The meshes of the last finished frame, in drawing order, with the view each was drawn through.</summary>
    public IReadOnlyList<(MeshDraw Draw, WorldView View)> Meshes { get; private set; } = Array.Empty<(MeshDraw, WorldView)>();

    private List<(MeshDraw, WorldView)> _meshes = new();
    private WorldView? _view;

    public void BeginWorld(in WorldView view)
    {
        if (_view != null) throw new InvalidOperationException("a world block is already open");
        _view = view;
    }

    public void DrawMesh(in MeshDraw draw) => _meshes.Add((draw, _view ?? throw new InvalidOperationException("a mesh drawn outside a world block")));

    public void EndWorld() => _view = _view == null ? throw new InvalidOperationException("no world block is open") : null;

    public void EndFrame()
    {
        Meshes = _meshes;
        _meshes = new List<(MeshDraw, WorldView)>();
        Frame = _building;
        FramesDrawn++;
    }
}
