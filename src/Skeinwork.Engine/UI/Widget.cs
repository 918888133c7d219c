using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Something drawn in the UI: a rectangle of <see cref="Width"/> x <see cref="Height"/> units placed by its pivot,
/// with a colour and alpha. Widgets of one panel are drawn in order of depth, over lower ones.
/// </summary>
public abstract class Widget : Component
{
    private float _width = 100, _height = 100;

    public int Depth { get; set; }

    public float Width
    {
        get => _width;
        set => _width = MathF.Max(0, value);
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Max(0, value);
    }

    public Pivot Pivot { get; set; } = Pivot.Center;

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Part of the rectangle drawn, as fractions (left, bottom, right, top); bars fill by it.</summary>
    public Vector4 DrawRegion { get; set; } = new(0, 0, 1, 1);

    /// <summary>The nearest panel at or above this object; null when none.</summary>
    public Panel? Panel => SceneObject.GetComponentInParent<Panel>();

    /// <summary>Alpha with every panel above multiplied in.</summary>
    public float FinalAlpha => Alpha * (Panel?.FinalAlpha ?? 1f);

    /// <summary>The pivot as fractions of the size, y up.</summary>
    public Vector2 PivotOffset => Pivot switch
    {
        Pivot.TopLeft => new(0, 1),
        Pivot.Top => new(0.5f, 1),
        Pivot.TopRight => new(1, 1),
        Pivot.Left => new(0, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1, 0.5f),
        Pivot.BottomLeft => new(0, 0),
        Pivot.Bottom => new(0.5f, 0),
        _ => new(1, 0),
    };

    /// <summary>The rectangle in the object's local units.</summary>
    public Rect LocalRect
    {
        get
        {
            var p = PivotOffset;
            return new Rect(-p.X * _width, -p.Y * _height, _width, _height);
        }
    }

    /// <summary>The drawn part of <see cref="LocalRect"/>, after <see cref="DrawRegion"/>.</summary>
    public Rect DrawnLocalRect
    {
        get
        {
            var r = LocalRect;
            var d = DrawRegion;
            return Rect.FromMinMax(r.X + d.X * r.Width, r.Y + d.Y * r.Height, r.X + d.Z * r.Width, r.Y + d.W * r.Height);
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorld;
            return new[]
            {
                Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
                Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
                Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
                Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
            };
        }
    }

    /// <summary>Adds this widget's quads and glyphs to the frame.</summary>
    internal abstract void Fill(DrawContext ctx, in Matrix4x4 m);

    /// <summary>The size that fits the content (a sprite's own size, a label's text); unchanged by default.</summary>
    public virtual void MakePixelPerfect() { }
}
