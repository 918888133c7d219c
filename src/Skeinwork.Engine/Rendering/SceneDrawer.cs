using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Draws a world through a renderer once a frame: every enabled camera in depth order, each with the mesh
/// renderers and UI panels on the layers it culls in. Meshes and panels share one order by render queue (panels
/// take 3000, 3001, ... in order of depth); widgets of a panel draw in order of depth.
/// </summary>
public sealed class SceneDrawer
{
    private readonly DrawContext _ctx;
    private readonly List<PanelBucket> _panels = new();
    private readonly Dictionary<Panel, PanelBucket> _bucketOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _meshes = new();
    private readonly List<UiRoot> _roots = new();
    private readonly HashSet<Renderer> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> _wasVisible = new(ReferenceEqualityComparer.Instance);
    private readonly IRenderer3D? _renderer3D;
    private readonly Material _defaultMaterial = new(ShaderRegistry.Find(ShaderRegistry.StandardName), "default");
    private bool _in3D;
    private bool _depthCleared;
    private Matrix4x4 _viewProjection;
    private readonly PanelBucket _loose = new(null);
    private readonly WidgetDepthOrder _depthOrder = new();
    private readonly Stack<(Transform T, Panel? P, Matrix4x4 Parent)> _walk = new();
    private int _bucketsUsed;
    private readonly List<PanelBucket> _bucketPool = new();
    private readonly List<IImageEffect> _effects = new();
    private readonly HashSet<IImageEffect> _failedEffects = new(ReferenceEqualityComparer.Instance);
    private RenderTargetPool? _pool;

    public SceneDrawer(IRenderer renderer)
    {
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _renderer3D = renderer as IRenderer3D;
        _ctx = new DrawContext(renderer);
    }

    public IRenderer Renderer { get; }

    /// <summary>Drawn over everything after the cameras, with no clip (frame-rate readouts, debug text).</summary>
    public event Action<IRenderer>? Overlay;

    /// <summary>Colour of the screen where no camera draws.</summary>
    public Color ScreenColor { get; set; } = Color.Black;

    /// <summary>Quads and glyph runs handed over in the last frame.</summary>
    public int LastSubmitted { get; private set; }

    /// <summary>Time spent in the last <see cref="Draw"/> (layout and submission, not the renderer's own flush).</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>Draws the whole frame, from clearing to the overlay, and finishes it.</summary>
    public void Draw(World world)
    {
        long start = Stopwatch.GetTimestamp();
        if (Renderer.Width > 0 && Renderer.Height > 0) Screen.SetSize(Renderer.Width, Renderer.Height);
        Collect(world);
        Renderer.BeginFrame(ScreenColor);
        _ctx.Submitted = 0;
        foreach (var cam in Camera.All.ToArray())
        {
            if (!cam.IsActiveAndEnabled || cam.World != world) continue;
            DrawCamera(cam);
        }
        foreach (var m in _wasVisible)
            if (!_seen.Contains(m) && !m.IsDestroyed) m.SetVisible(false);
        _wasVisible.Clear();
        foreach (var m in _seen) _wasVisible.Add(m);
        _seen.Clear();
        Renderer.SetClip(null);
        Renderer.SetBlend(BlendMode.Alpha);
        ScreenOverlay.Flush(Renderer);
        Overlay?.Invoke(Renderer);
        _pool?.EndFrame();
        LastSubmitted = _ctx.Submitted;
        LastDrawTime = Stopwatch.GetElapsedTime(start);
        Renderer.EndFrame();
    }

    private sealed class PanelBucket
    {
        public PanelBucket(Panel? panel) => Panel = panel;

        public Panel? Panel;
        public int Order;
        public float Alpha;
        public List<(Widget W, int Order, Matrix4x4 M)> Widgets = new();
        // The other half of the depth ordering's double buffer.
        public List<(Widget W, int Order, Matrix4x4 M)> Spare = new();
    }

    private void Collect(World world)
    {
        _bucketsUsed = 0;
        _bucketOf.Clear();
        _meshes.Clear();
        _roots.Clear();
        _loose.Widgets.Clear();
        _panels.Clear();
        int order = 0;
        _walk.Clear();
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push((roots[i].Transform, null, Matrix4x4.Identity));
        while (_walk.Count > 0)
        {
            var (t, panel, parent) = _walk.Pop();
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            // Each object's world matrix from its parent's, once per frame.
            var toWorld = t.LocalMatrix * parent;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case Panel p:
                        panel = p;
                        var b = Bucket(p);
                        b.Order = order++;
                        break;
                    case UiRoot r:
                        _roots.Add(r);
                        break;
                    case Renderer m:
                        _meshes.Add(m);
                        break;
                }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Widget w && w.Enabled && !w.IsDestroyed)
                    (panel == null ? _loose : _bucketOf[panel]).Widgets.Add((w, order++, toWorld));
            }
            for (int i = t.ChildCount - 1; i >= 0; i--) _walk.Push((t.GetChild(i), panel, toWorld));
        }
        foreach (var r in _roots) r.Apply();
        // Buckets no panel took this frame let go of the widgets and panel they held.
        for (int i = _bucketsUsed; i < _bucketPool.Count; i++)
        {
            _bucketPool[i].Panel = null;
            _bucketPool[i].Widgets.Clear();
            _bucketPool[i].Spare.Clear();
        }
        foreach (var b in _bucketOf.Values)
        {
            b.Alpha = b.Panel!.FinalAlpha;
            _panels.Add(b);
        }
        _panels.Sort(static (a, b) => a.Panel!.Depth != b.Panel!.Depth ? a.Panel.Depth.CompareTo(b.Panel.Depth) : a.Order.CompareTo(b.Order));
        foreach (var b in _panels) _depthOrder.Apply(ref b.Widgets, ref b.Spare);
        _depthOrder.Apply(ref _loose.Widgets, ref _loose.Spare);
        _loose.Alpha = 1f;
    }

    private PanelBucket Bucket(Panel p)
    {
        if (_bucketOf.TryGetValue(p, out var b)) return b;
        // Buckets are kept from frame to frame, so their widget lists keep the room they grew to.
        if (_bucketsUsed < _bucketPool.Count)
        {
            b = _bucketPool[_bucketsUsed];
            b.Panel = p;
            b.Widgets.Clear();
        }
        else
        {
            b = new PanelBucket(p);
            _bucketPool.Add(b);
        }
        _bucketOf[p] = b;
        _bucketsUsed++;
        return b;
    }

    /// <summary>Off-screen images the image effects hold now (a frame with none releases them).</summary>
    public int HeldImages => _pool?.Count ?? 0;

    private void DrawCamera(Camera cam)
    {
        cam.BeginView();
        _ctx.Camera = cam;
        var pixels = cam.PixelRect;
        if (pixels.IsEmpty) return;
        CollectEffects(cam);
        if (_effects.Count == 0 || Renderer is not IRenderTargets targets || Renderer.Width <= 0 || Renderer.Height <= 0)
        {
            DrawView(cam, pixels);
            return;
        }
        // The camera draws into an image of the screen's size; its effects take it from there to the screen.
        _pool ??= new RenderTargetPool(targets);
        RenderTarget source;
        try
        {
            source = _pool.Get(Renderer.Width, Renderer.Height);
        }
        catch (Exception e)
        {
            if (_failedEffects.Add(_effects[0]))
                Logging.Log.Error($"camera '{cam.Name}' draws without its image effects: {e.Message}");
            DrawView(cam, pixels);
            return;
        }
        targets.BeginTarget(source);
        try
        {
            DrawView(cam, pixels);
            End3D();
        }
        finally
        {
            targets.EndTarget();
        }
        for (int i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            var destination = i == _effects.Count - 1 ? null : _pool.Get(Renderer.Width, Renderer.Height);
            var pass = new ImageEffectPass(targets, _pool, cam, source, pixels, destination, pixels);
            try
            {
                effect.OnRenderImage(pass);
            }
            catch (Exception e)
            {
                if (_failedEffects.Add(effect))
                    Logging.Log.Error($"image effect {effect.GetType().Name} on camera '{cam.Name}' failed, its image passes through unchanged: {e.Message}");
                pass.CopyThrough();
            }
            if (destination != null) source = destination;
        }
        Renderer.SetClip(null);
        Renderer.SetBlend(BlendMode.Alpha);
    }

    private void CollectEffects(Camera cam)
    {
        _effects.Clear();
        var comps = cam.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect e and Component { Enabled: true, IsDestroyed: false }) _effects.Add(e);
    }

    private void DrawView(Camera cam, Rect pixels)
    {
        Renderer.SetClip(pixels);
        Renderer.SetBlend(BlendMode.Alpha);
        if (cam.Clear == CameraClear.SolidColor)
            Renderer.DrawQuad(null, Quad.FromRect(pixels, Rect.Unit, cam.BackgroundColor));

        _depthCleared = cam.Clear == CameraClear.Nothing;
        _viewProjection = cam.ViewMatrix * cam.ProjectionMatrix;
        var meshes = _meshes.Where(m => cam.Culls(m.SceneObject.Layer) && Drawable(m))
            .Select(m => (Mesh: m, Queue: QueueOf(m), Depth: cam.ViewDepth(m.Transform.Position)))
            .OrderBy(x => x.Queue).ThenByDescending(x => x.Depth).ToList();
        int mi = 0;
        DrawLoose(cam, pixels, meshes, ref mi);
        for (int pi = 0; pi < _panels.Count; pi++)
        {
            int queue = ShaderRegistry.TransparentQueue + pi;
            while (mi < meshes.Count && meshes[mi].Queue < queue) DrawItem(cam, meshes[mi++].Mesh, pixels);
            End3D();
            DrawPanel(cam, _panels[pi], pixels);
        }
        while (mi < meshes.Count) DrawItem(cam, meshes[mi++].Mesh, pixels);
        End3D();
    }

    private static bool Drawable(Renderer r) => r switch
    {
        MeshRenderer m => m.Model is { Meshes.Count: > 0 } || m.SharedMaterial != null,
        SkinnedMeshRenderer s => s.Model is { Meshes.Count: > 0 },
        _ => false,
    };

    private static int QueueOf(Renderer r) => r switch
    {
        MeshRenderer m when m.Model == null => m.SharedMaterial!.RenderQueue,
        _ => r.SharedMaterial?.RenderQueue ?? ShaderRegistry.GeometryQueue,
    };

    private void DrawLoose(Camera cam, Rect pixels, List<(Renderer Mesh, int Queue, float Depth)> meshes, ref int mi)
    {
        // Widgets outside any panel draw just before the first panel.
        while (mi < meshes.Count && meshes[mi].Queue < ShaderRegistry.TransparentQueue) DrawItem(cam, meshes[mi++].Mesh, pixels);
        End3D();
        if (_loose.Widgets.Count > 0) DrawPanel(cam, _loose, pixels);
    }

    private void DrawItem(Camera cam, Renderer r, Rect pixels)
    {
        if (r is MeshRenderer { Model: null } quad)
        {
            End3D();
            DrawMesh(quad, pixels);
            return;
        }
        if (_renderer3D == null) return;
        Model? model = r switch { MeshRenderer m => m.Model, SkinnedMeshRenderer s => s.Model, _ => null };
        if (model == null) return;
        var world = r.Transform.LocalToWorld;
        var (lo, hi) = model.Bounds;
        if (r is SkinnedMeshRenderer)
        {
            // A pose can reach beyond the rest pose's box.
            var pad = (hi - lo) * 0.5f;
            lo -= pad;
            hi += pad;
        }
        var (min, max) = WorldBox(lo, hi, world);
        if (!cam.SeesBox(min, max, _viewProjection)) return;
        if (!_in3D)
        {
            var (dir, color) = Light.Current(cam.World);
            _renderer3D.BeginWorld(new WorldView(cam.ViewMatrix, cam.ProjectionMatrix, pixels, !_depthCleared, cam.Transform.Position, dir, color, Light.Ambient));
            _depthCleared = true;
            _in3D = true;
        }
        for (int i = 0; i < model.Meshes.Count; i++)
        {
            var mesh = model.Meshes[i];
            var mat = r.MaterialFor(mesh.MaterialIndex) ?? _defaultMaterial;
            try
            {
                if (r is SkinnedMeshRenderer skin && mesh.IsSkinned)
                {
                    var (p, n) = skin.SkinnedVertices(i);
                    _renderer3D.DrawMesh(new MeshDraw(mesh, mat, world, p, n, (skin, i), skin.PoseVersion));
                }
                else _renderer3D.DrawMesh(new MeshDraw(mesh, mat, world));
            }
            catch (Exception e)
            {
                Logging.Log.Error($"mesh '{mesh.Name}' of '{r.Name}' failed to draw: {e.Message}");
            }
            _ctx.Submitted++;
        }
        _seen.Add(r);
        r.SetVisible(true);
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(Vector3 lo, Vector3 hi, in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private void End3D()
    {
        if (!_in3D) return;
        _in3D = false;
        _renderer3D!.EndWorld();
    }

    private void DrawPanel(Camera cam, PanelBucket bucket, Rect pixels)
    {
        if (bucket.Alpha <= 0.001f || bucket.Widgets.Count == 0) return;
        if (bucket.Panel != null && !cam.Culls(bucket.Panel.SceneObject.Layer) && !AnyCulled(cam, bucket)) return;
        Rect clip = pixels;
        Panel? innermost = null;
        for (var p = bucket.Panel; p != null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            innermost ??= p;
            clip = clip.Intersect(ScreenClipOf(cam, p));
        }
        if (clip.IsEmpty) return;
        _ctx.Clip = clip;
        _ctx.Softness = innermost == null ? Vector2.Zero : SoftnessOf(cam, innermost);
        _ctx.PanelAlpha = bucket.Alpha;
        Renderer.SetClip(clip);
        var widgets = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bucket.Widgets);
        for (int i = 0; i < widgets.Length; i++)
        {
            ref readonly var entry = ref widgets[i];
            var w = entry.W;
            if (!cam.Culls(w.SceneObject.Layer)) continue;
            try
            {
                w.Fill(_ctx, entry.M);
            }
            catch (Exception e)
            {
                Logging.Log.Error($"widget '{w.Name}' ({w.GetType().Name}) failed to draw: {e.Message}");
            }
        }
        _ctx.Clip = null;
        _ctx.Softness = Vector2.Zero;
        Renderer.SetClip(pixels);
    }

    private static bool AnyCulled(Camera cam, PanelBucket bucket)
    {
        foreach (var x in bucket.Widgets)
            if (cam.Culls(x.W.SceneObject.Layer)) return true;
        return false;
    }

    /// <summary>A panel's soft edge widths in screen pixels.</summary>
    private static Vector2 SoftnessOf(Camera cam, Panel p)
    {
        var s = p.ClipSoftness;
        if (s.X <= 0 && s.Y <= 0) return Vector2.Zero;
        var m = p.Transform.LocalToWorld;
        var o = cam.Project(Vector3.Transform(Vector3.Zero, m));
        var ax = cam.Project(Vector3.Transform(new Vector3(MathF.Max(0, s.X), 0, 0), m));
        var ay = cam.Project(Vector3.Transform(new Vector3(0, MathF.Max(0, s.Y), 0), m));
        return new Vector2(Vector2.Distance(o, ax), Vector2.Distance(o, ay));
    }

    /// <summary>A panel's clip rectangle on the screen, as seen by a camera.</summary>
    public static Rect ScreenClipOf(Camera cam, Panel p)
    {
        cam.BeginView();
        var c = p.FinalClipRegion;
        var m = p.Transform.LocalToWorld;
        var a = cam.Project(Vector3.Transform(new Vector3(c.X - c.Z / 2, c.Y - c.W / 2, 0), m));
        var b = cam.Project(Vector3.Transform(new Vector3(c.X + c.Z / 2, c.Y + c.W / 2, 0), m));
        return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private void DrawMesh(MeshRenderer m, Rect pixels)
    {
        var mat = m.SharedMaterial!;
        Span<Vector3> corners = stackalloc Vector3[4];
        m.WorldCorners(corners);
        var cam = _ctx.Camera;
        if (!cam.Orthographic)
        {
            // Behind the camera or beyond its range: not drawn.
            for (int i = 0; i < 4; i++)
            {
                float z = cam.ViewDepth(corners[i]);
                if (z < cam.NearClip || z > cam.FarClip) return;
            }
        }
        var off = mat.MainTextureOffset;
        var scale = mat.MainTextureScale;
        var quad = new Quad(cam.Project(corners[0]), cam.Project(corners[1]), cam.Project(corners[2]), cam.Project(corners[3]),
            new Rect(off.X, off.Y, scale.X, scale.Y), mat.Color);
        if (pixels.Intersect(quad.Bounds).IsEmpty) return;
        _seen.Add(m);
        m.SetVisible(true);
        Renderer.SetBlend(mat.Shader.Blend);
        Renderer.DrawQuad(mat.MainTexture, quad);
        Renderer.SetBlend(BlendMode.Alpha);
        _ctx.Submitted++;
    }
}
