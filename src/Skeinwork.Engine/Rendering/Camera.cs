using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Looks along its object's forward (+z) axis and draws the objects whose layers it culls in, into its viewport
/// rectangle. Cameras draw in order of depth. Orthographic cameras show 2 x <see cref="OrthographicSize"/> world
/// units from bottom to top.
/// </summary>
public sealed class Camera : Component
{
    public const string KindName = "Camera";

    private static readonly List<Camera> _all = new();

    /// <summary>Enabled cameras of every world, in order of depth.</summary>
    public static IReadOnlyList<Camera> All
    {
        get
        {
            _all.RemoveAll(c => c.IsDestroyed);
            return _all;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Normalised viewport: (0, 0, 1, 1) is the whole screen.</summary>
    public Rect ViewportRect { get; set; } = Rect.Unit;

    private float _depth;

    /// <summary>The viewport's lower-left corner (fractions of the screen), as a pair for object templates.</summary>
    public Vector2 ViewportPosition
    {
        get => new(ViewportRect.X, ViewportRect.Y);
        set => ViewportRect = ViewportRect with { X = value.X, Y = value.Y };
    }

    /// <summary>The viewport's size (fractions of the screen), as a pair for object templates.</summary>
    public Vector2 ViewportSize
    {
        get => new(ViewportRect.Width, ViewportRect.Height);
        set => ViewportRect = ViewportRect with { Width = value.X, Height = value.Y };
    }

    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (_all.Contains(this)) SortByDepth();
        }
    }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 1f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = ViewportRect;
            float x0 = Math.Clamp(v.X, 0, 1) * Screen.Width, y0 = Math.Clamp(v.Y, 0, 1) * Screen.Height;
            float x1 = Math.Clamp(v.XMax, 0, 1) * Screen.Width, y1 = Math.Clamp(v.YMax, 0, 1) * Screen.Height;
            return Rect.FromMinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    public bool Culls(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnabled() => Register();

    protected override void OnCreate()
    {
        if (IsActiveAndEnabled) Register();
    }

    protected override void OnDisabled() => _all.Remove(this);

    protected override void OnDestroyed() => _all.Remove(this);

    private void Register()
    {
        if (_all.Contains(this)) return;
        _all.Add(this);
        SortByDepth();
    }

    /// <summary>Puts the list back in depth order after a depth changed.</summary>
    public static void SortByDepth()
    {
        // Stable: cameras of equal depth keep the order they were enabled in.
        var sorted = _all.OrderBy(c => c.Depth).ToList();
        _all.Clear();
        _all.AddRange(sorted);
    }

    /// <summary>A world point as a viewport point: x, y from 0 to 1 across the viewport, z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return LocalToViewport(local);
    }

    private Vector3 _viewPos;
    private Quaternion _viewInvRot;
    private Rect _viewPixels;
    private bool _viewIdentityRot;
    private float _viewHalfW, _viewHalfH, _viewTan, _viewAspect;

    /// <summary>Fixes the camera's placement and viewport for projecting many points in one frame.</summary>
    internal void BeginView()
    {
        _viewPos = Transform.Position;
        var rot = Transform.Rotation;
        _viewIdentityRot = rot == Quaternion.Identity;
        _viewInvRot = Quaternion.Inverse(rot);
        _viewPixels = PixelRect;
        _viewAspect = _viewPixels.Height > 0 ? _viewPixels.Width / _viewPixels.Height : 1f;
        _viewHalfH = OrthographicSize;
        _viewHalfW = OrthographicSize * _viewAspect;
        _viewTan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
    }

    /// <summary>A world point in screen pixels, with the placement fixed by <see cref="BeginView"/>.</summary>
    internal Vector2 Project(Vector3 world)
    {
        var d = world - _viewPos;
        var local = _viewIdentityRot ? d : Vector3.Transform(d, _viewInvRot);
        float vx, vy;
        if (Orthographic)
        {
            vx = 0.5f + local.X / (2 * _viewHalfW);
            vy = 0.5f + local.Y / (2 * _viewHalfH);
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            vx = 0.5f + local.X / (2 * z * _viewTan * _viewAspect);
            vy = 0.5f + local.Y / (2 * z * _viewTan);
        }
        return new Vector2(_viewPixels.X + vx * _viewPixels.Width, _viewPixels.Y + vy * _viewPixels.Height);
    }

    /// <summary>Distance of a world point ahead of the camera, with the placement fixed by <see cref="BeginView"/>.</summary>
    internal float ViewDepth(Vector3 world)
    {
        var d = world - _viewPos;
        return (_viewIdentityRot ? d : Vector3.Transform(d, _viewInvRot)).Z;
    }

    internal Vector3 LocalToViewport(Vector3 local)
    {
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Vector3(0.5f + local.X / (2 * w), 0.5f + local.Y / (2 * h), local.Z);
        }
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + local.X / (2 * z * tan * Aspect), 0.5f + local.Y / (2 * z * tan), local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 local;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            local = new Vector3((viewport.X - 0.5f) * 2 * w, (viewport.Y - 0.5f) * 2 * h, viewport.Z);
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            local = new Vector3((viewport.X - 0.5f) * 2 * viewport.Z * tan * Aspect, (viewport.Y - 0.5f) * 2 * viewport.Z * tan, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A world point in screen pixels (origin lower-left), z the distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A screen point (pixels, z the distance ahead) in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World to the camera's eye space (row vectors), looking down the eye's -z as graphics cards expect.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation)) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Eye space to clip space (row vectors, depth -1 at the near plane to 1 at the far one).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = MathF.Max(FarClip, NearClip + 1e-3f);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float c = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(c / Aspect, 0, 0, 0, 0, c, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin lower-left), from the near plane on.</summary>
    public Physics.Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, NearClip));
        var origin = ViewportToWorldPoint(v);
        if (Orthographic) return new Physics.Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(v with { Z = NearClip + 1 });
        return new Physics.Ray(origin, far - origin);
    }

    /// <summary>Whether any part of a world box may show in the camera's view.</summary>
    public bool SeesBox(Vector3 min, Vector3 max, in Matrix4x4 viewProjection)
    {
        Span<Vector4> c = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector4.Transform(new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1), viewProjection);
        // Outside when every corner lies beyond the same plane of the view volume.
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var p = c[i];
                float d = plane switch { 0 => p.X + p.W, 1 => p.W - p.X, 2 => p.Y + p.W, 3 => p.W - p.Y, 4 => p.Z + p.W, _ => p.W - p.Z };
                if (d >= 0) allOut = false;
            }
            if (allOut) return false;
        }
        return true;
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }
}
