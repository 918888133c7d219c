namespace Skeinwork.Engine.Rendering;

/// <summary>What an image effect works with for one camera in one frame: the camera's image, where the result goes, and scratch images.</summary>
public sealed class ImageEffectPass
{
    private readonly RenderTargetPool _pool;

    internal ImageEffectPass(IRenderTargets targets, RenderTargetPool pool, Camera camera, RenderTarget source, Rect sourceRect, RenderTarget? destination, Rect destinationRect)
    {
        Targets = targets;
        _pool = pool;
        Camera = camera;
        Source = source;
        SourceRect = sourceRect;
        Destination = destination;
        DestinationRect = destinationRect;
    }

    public IRenderTargets Targets { get; }

    public Camera Camera { get; }

    /// <summary>The image the camera (or the effect before this one) drew.</summary>
    public RenderTarget Source { get; }

    /// <summary>The camera's part of <see cref="Source"/>, in its pixels.</summary>
    public Rect SourceRect { get; }

    /// <summary>Where the result goes: null for the screen, else the next effect's image.</summary>
    public RenderTarget? Destination { get; }

    public Rect DestinationRect { get; }

    /// <summary>A scratch image of that size for this frame (the same size twice in a frame gives two images).</summary>
    public RenderTarget Temporary(int width, int height) => _pool.Get(Math.Max(1, width), Math.Max(1, height));

    /// <summary>Between images: the destination's pixels are replaced. False when the shader could not be used (a plain copy was drawn).</summary>
    public bool Blit(RenderTarget source, Rect from, RenderTarget destination, Rect into, Shader? shader = null, string? uniform = null, float value = 0) =>
        Targets.Blit(source, from, destination, into, shader, uniform, value);

    /// <summary>
    /// Writes the result into the destination. On the screen, a camera that clears to a colour replaces its
    /// rectangle; one that does not mixes its image over the cameras below by alpha.
    /// </summary>
    public bool Finish(RenderTarget image, Rect from, Shader? shader = null, string? uniform = null, float value = 0) =>
        Targets.Blit(image, from, Destination, DestinationRect, shader, uniform, value, blend: Destination == null && Camera.Clear != CameraClear.SolidColor);

    /// <summary>The source unchanged to the destination.</summary>
    public void CopyThrough() => Finish(Source, SourceRect);
}
