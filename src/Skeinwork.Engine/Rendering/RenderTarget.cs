namespace Skeinwork.Engine.Rendering;

/// <summary>An off-screen image the renderer can draw into and read from, made by <see cref="IRenderTargets.CreateTarget"/>.</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render target of {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The whole image in its own pixels.</summary>
    public Rect Bounds => new(0, 0, Width, Height);

    /// <summary>The drawing layer's copy on the graphics card.</summary>
    public object? NativeHandle { get; set; }

    public bool IsReleased { get; set; }
}
