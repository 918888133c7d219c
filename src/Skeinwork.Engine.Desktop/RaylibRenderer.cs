using System.Numerics;
using Raylib_cs;
using Skeinwork.Engine.Rendering;
using EngineColor = Skeinwork.Engine.Mathematics.Color;
using Rect = Skeinwork.Engine.Rendering.Rect;
using RayShader = Raylib_cs.Shader;
using Shader = Skeinwork.Engine.Rendering.Shader;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Draws the engine's quads and glyphs into the Raylib window. A frame runs from <see cref="BeginFrame"/> to
/// <see cref="Present"/>; between <see cref="EndFrame"/> and <see cref="Present"/> the drawn frame can be read back.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRenderer3D, IRenderTargets, IDisposable
{
    private readonly GlyphCache _glyphs = new();
    private readonly List<Texture2D> _owned = new();
    private Rect? _clip;
    private bool _scissor;
    private Rendering.BlendMode _blend = Rendering.BlendMode.Alpha;
    private bool _inFrame;
    private int _height;
    private RenderBatch* _batch;
    private long _flushTicks;
    private MeshPainter? _painter;
    private Matrix4x4 _savedProjection, _savedModelview;
    private bool _inWorld;
    private readonly List<RenderTarget> _targets = new();
    private readonly BlitPrograms _blitPrograms = new();
    private RenderTarget? _target;

    private const int GlOne = 1, GlZero = 0, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    private const uint DepthBufferBit = 0x100;

    /// <summary>Meshes drawn in the current or last frame.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Quads one batch holds before the driver must draw it: room for a screen of thousands of widgets and their glyphs.</summary>
    public const int BatchQuads = 32768;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Quads drawn in the current or last frame.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Glyphs drawn in the current or last frame.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Times new glyphs were rasterised into the atlas since start.</summary>
    public int FontBakes => _glyphs.Rebakes;

    /// <summary>Glyphs rasterised into the atlas since start.</summary>
    public int GlyphsRasterised => _glyphs.GlyphsRasterised;

    /// <summary>Textures the glyph atlas holds.</summary>
    public int GlyphPages => _glyphs.PageCount;

    /// <summary>Time spent handing batches to the graphics driver in the last frame.</summary>
    public TimeSpan LastFlushTime { get; private set; }

    public void BeginFrame(EngineColor clear)
    {
        if (_batch == null)
        {
            // One large batch: the default one fills with a few thousand quads and makes the driver draw mid-frame.
            _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
            Rlgl.SetRenderBatchActive(_batch);
        }
        if (!_inFrame) Raylib.BeginDrawing();
        _flushTicks = 0;
        _inFrame = true;
        _height = Height;
        QuadCount = 0;
        GlyphCount = 0;
        MeshCount = 0;
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRay(clear));
        _clip = null;
        _scissor = false;
        _blend = Rendering.BlendMode.Alpha;
    }

    public void SetClip(Rect? screenRect)
    {
        if (_clip == screenRect) return;
        _clip = screenRect;
        if (_scissor) Raylib.EndScissorMode();
        _scissor = false;
        if (screenRect is not { } r) return;
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int top = _height - (int)MathF.Ceiling(r.YMax), bottom = _height - (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        _scissor = true;
    }

    public void SetBlend(Rendering.BlendMode mode)
    {
        if (mode == _blend) return;
        if (_blend != Rendering.BlendMode.Alpha) Raylib.EndBlendMode();
        _blend = mode;
        if (mode == Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else if (_target != null) TargetBlend();
    }

    public void DrawQuad(Texture? texture, in Quad quad)
    {
        // Untextured quads sample the 1x1 white texture; id 0 would keep the previous draw's texture.
        uint id = texture != null ? Upload(texture) : Rlgl.GetTextureIdDefault();
        var c = ToRay(quad.Color);
        var uv = quad.Uv;
        float h = _height;
        bool faded = quad.CornerFade != Vector4.Zero;
        var alpha = faded ? quad.CornerAlpha : default;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, faded ? ToByte(alpha.Y) : c.A);
        Rlgl.TexCoord2f(uv.X, 1f - uv.YMax);
        Rlgl.Vertex2f(quad.TopLeft.X, h - quad.TopLeft.Y);
        if (faded) Rlgl.Color4ub(c.R, c.G, c.B, ToByte(alpha.X));
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(quad.BottomLeft.X, h - quad.BottomLeft.Y);
        if (faded) Rlgl.Color4ub(c.R, c.G, c.B, ToByte(alpha.W));
        Rlgl.TexCoord2f(uv.XMax, 1f - uv.Y);
        Rlgl.Vertex2f(quad.BottomRight.X, h - quad.BottomRight.Y);
        if (faded) Rlgl.Color4ub(c.R, c.G, c.B, ToByte(alpha.Z));
        Rlgl.TexCoord2f(uv.XMax, 1f - uv.YMax);
        Rlgl.Vertex2f(quad.TopRight.X, h - quad.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadCount++;
    }

    public void DrawGlyphs(FontFace face, float size, EngineColor color, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        var bake = _glyphs.Get(face, size, glyphs);
        var c = ToRay(color);
        float h = _height;
        float scale = size / bake.Size;
        const float pad = GlyphCache.Padding;
        const float inv = 1f / AtlasPage.Size;
        Rlgl.CheckRenderBatchLimit(4 * glyphs.Length);
        int page = -1;
        foreach (var g in glyphs)
        {
            if (!bake.Glyphs.TryGetValue(g.CodePoint, out var a) || a.Page < 0) continue;
            if (a.Page != page)
            {
                // A run that spans pages switches texture between its glyphs.
                if (page >= 0) Rlgl.End();
                page = a.Page;
                Rlgl.SetTexture(_glyphs.Page(page).Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            // As the rasteriser places a glyph: its offsets from the line's top-left, padding around its atlas cell.
            float x0 = g.X + (a.OffsetX - pad) * scale, y0 = h - g.Y + (a.OffsetY - pad) * scale;
            float x1 = x0 + a.Width * scale, y1 = y0 + a.Height * scale;
            float u0 = a.X * inv, v0 = a.Y * inv;
            float u1 = (a.X + a.Width) * inv, v1 = (a.Y + a.Height) * inv;
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1, y0);
        }
        if (page >= 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        GlyphCount += glyphs.Length;
    }

    public void BeginWorld(in WorldView view)
    {
        if (_inWorld) EndWorld();
        // What was queued so far draws with the 2D matrices.
        Flush();
        _painter ??= new MeshPainter(Texture3D);
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        var r = view.Pixels;
        Rlgl.Viewport((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(1, (int)MathF.Round(r.Width)), Math.Max(1, (int)MathF.Round(r.Height)));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (view.ClearDepth) glClear(DepthBufferBit);
        Rlgl.EnableBackfaceCulling();
        _painter.Begin(view);
        _inWorld = true;
    }

    public void DrawMesh(in MeshDraw draw)
    {
        if (!_inWorld) throw new InvalidOperationException("a mesh drawn outside a world block");
        _painter!.Draw(draw);
        // The painter returns additive meshes to the plain blend.
        if (_target != null && draw.Material.Shader.Blend == Rendering.BlendMode.Additive) TargetBlend();
        MeshCount++;
    }

    public void EndWorld()
    {
        if (!_inWorld) return;
        _inWorld = false;
        Flush();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>A texture on the card for meshes, repeating beyond its edges so tiling and offsets wrap.</summary>
    private Texture2D Texture3D(Texture texture)
    {
        uint id = Upload(texture);
        var g = (GpuTexture)texture.NativeHandle!;
        if (!g.Repeats)
        {
            Raylib.SetTextureWrap(g.Texture, TextureWrap.Repeat);
            g.Repeats = true;
        }
        return g.Texture with { Id = id };
    }

    /// <summary>Off-screen images made and not yet released.</summary>
    public int TargetCount => _targets.Count;

    public RenderTarget CreateTarget(int width, int height)
    {
        var made = Raylib.LoadRenderTexture(width, height);
        if (made.Id == 0) throw new InvalidOperationException($"an off-screen image of {width}x{height} could not be made");
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        var target = new RenderTarget(width, height) { NativeHandle = made };
        Settle();
        // A new framebuffer's contents are undefined until cleared.
        Bind(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Bind(_target);
        _targets.Add(target);
        return target;
    }

    public void ReleaseTarget(RenderTarget target)
    {
        if (target.IsReleased) return;
        if (_target == target) EndTarget();
        if (target.NativeHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.NativeHandle = null;
        target.IsReleased = true;
        _targets.Remove(target);
    }

    public void BeginTarget(RenderTarget target)
    {
        if (target.Width != Width || target.Height != Height)
            throw new ArgumentException($"drawing goes into an image of the screen's size ({Width}x{Height}), not {target.Width}x{target.Height}", nameof(target));
        Settle();
        _target = target;
        Bind(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        TargetBlend();
    }

    public void EndTarget()
    {
        if (_target == null) return;
        Settle();
        _target = null;
        Bind(null);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Alpha blending into an image keeps its colours multiplied by their coverage and its alpha the coverage itself,
    /// so that the image later lies over the screen as the same drawing straight onto it would have.
    /// </summary>
    private static void TargetBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    public bool Blit(RenderTarget source, Rect from, RenderTarget? destination, Rect into, Shader? shader = null, string? uniform = null, float value = 0, bool blend = false)
    {
        if (source.NativeHandle is not RenderTexture2D src) throw new ArgumentException("the source image was released", nameof(source));
        if (destination is { NativeHandle: not RenderTexture2D }) throw new ArgumentException("the destination image was released", nameof(destination));
        Settle();
        Bind(destination);
        RayShader? program = shader != null ? _blitPrograms.For(shader) : null;
        if (blend) Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        else
        {
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        }
        if (program is { } p)
        {
            Raylib.BeginShaderMode(p);
            if (uniform != null)
            {
                int loc = Raylib.GetShaderLocation(p, uniform);
                if (loc >= 0) Raylib.SetShaderValue(p, loc, &value, ShaderUniformDataType.Float);
            }
        }
        // Both kinds of framebuffer are drawn with the origin at the top; an image's rows run from its bottom.
        float dh = destination?.Height ?? _height;
        float u0 = from.X / source.Width, u1 = from.XMax / source.Width;
        float v0 = from.Y / source.Height, v1 = from.YMax / source.Height;
        Rlgl.SetTexture(src.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(into.X, dh - into.YMax);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(into.X, dh - into.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(into.XMax, dh - into.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(into.XMax, dh - into.YMax);
        Rlgl.End();
        Flush();
        Rlgl.SetTexture(0);
        if (program != null) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        QuadCount++;
        Bind(_target);
        if (_target != null) TargetBlend();
        return shader == null || program != null;
    }

    /// <summary>Ends what the drawing state holds open (a world block, a clip, a blend) and draws what is queued.</summary>
    private void Settle()
    {
        EndWorld();
        SetClip(null);
        SetBlend(Rendering.BlendMode.Alpha);
        Flush();
    }

    // Points the framebuffer at an image, or at the screen for null; queued drawing must already be flushed.
    private RenderTarget? _bound;

    private void Bind(RenderTarget? target)
    {
        if (_bound == target) return;
        if (_bound != null) Raylib.EndTextureMode();
        _bound = target;
        if (target?.NativeHandle is RenderTexture2D rt) Raylib.BeginTextureMode(rt);
    }

    public void EndFrame()
    {
        EndTarget();
        EndWorld();
        SetClip(null);
        SetBlend(Rendering.BlendMode.Alpha);
        Flush();
        LastFlushTime = System.Diagnostics.Stopwatch.GetElapsedTime(0, _flushTicks);
    }

    /// <summary>Sends the queued drawing to the framebuffer.</summary>
    public void Flush()
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        _flushTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
    }

    /// <summary>Shows the frame (and reads the window's events).</summary>
    public void Present()
    {
        if (!_inFrame) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        _inFrame = false;
        _glyphs.FreeRetired();
    }

    /// <summary>Frees a texture's copy on the graphics card.</summary>
    public void Release(Texture texture)
    {
        if (texture.NativeHandle is GpuTexture g)
        {
            Raylib.UnloadTexture(g.Texture);
            _owned.Remove(g.Texture);
        }
        texture.NativeHandle = null;
    }

    private TextureFilter _filter = TextureFilter.Bilinear;

    /// <summary>Smooth (bilinear) texture sampling, or the sharper and cheaper nearest pixel; applies to every texture.</summary>
    public bool SmoothTextures
    {
        get => _filter != TextureFilter.Point;
        set
        {
            _filter = value ? TextureFilter.Bilinear : TextureFilter.Point;
            foreach (var t in _owned) Raylib.SetTextureFilter(t, _filter);
        }
    }

    private uint Upload(Texture texture)
    {
        if (texture.NativeHandle is GpuTexture g)
        {
            if (g.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(g.Texture, p);
                g.Version = texture.Version;
            }
            return g.Texture.Id;
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, _filter);
        _owned.Add(tex);
        texture.NativeHandle = new GpuTexture { Texture = tex, Version = texture.Version };
        return tex.Id;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRay(EngineColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (_batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        _painter?.Dispose();
        _painter = null;
        Bind(null);
        _target = null;
        foreach (var t in _targets.ToArray()) ReleaseTarget(t);
        _blitPrograms.Dispose();
        _glyphs.Dispose();
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
    }
}
