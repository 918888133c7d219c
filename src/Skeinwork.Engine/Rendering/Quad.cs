using System.Numerics;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// A textured four-corner shape in screen pixels (y up), corners in the order bottom-left, top-left, top-right,
/// bottom-right, with the texture rectangle (v up from the bottom of the image) and one tint. A soft clip fades
/// corners: <see cref="CornerFade"/> takes that share of the alpha away at each corner, in the same order.
/// </summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Rect Uv, Color Color)
{
    public Vector4 CornerFade { get; init; }

    /// <summary>The tint's alpha at each corner after fading: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector4 CornerAlpha => new Vector4(Color.A) * (Vector4.One - CornerFade);

    public static Quad FromRect(Rect r, Rect uv, Color color) =>
        new(new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y), uv, color);

    /// <summary>The bounding box of the four corners.</summary>
    public Rect Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(BottomLeft.X, TopLeft.X), MathF.Min(TopRight.X, BottomRight.X));
            float x1 = MathF.Max(MathF.Max(BottomLeft.X, TopLeft.X), MathF.Max(TopRight.X, BottomRight.X));
            float y0 = MathF.Min(MathF.Min(BottomLeft.Y, TopLeft.Y), MathF.Min(TopRight.Y, BottomRight.Y));
            float y1 = MathF.Max(MathF.Max(BottomLeft.Y, TopLeft.Y), MathF.Max(TopRight.Y, BottomRight.Y));
            return Rect.FromMinMax(x0, y0, x1, y1);
        }
    }
}
