namespace Skeinwork.Engine.Rendering;

/// <summary>
/// A renderer that can draw into off-screen images and copy between them through a shader, which is what camera
/// image effects need. Rectangles are in the pixels of the image they name, origin at the lower-left corner.
/// </summary>
public interface IRenderTargets
{
    /// <summary>A new off-screen image, cleared to transparent black; smoothly sampled and clamped at its edges.</summary>
    RenderTarget CreateTarget(int width, int height);

    void ReleaseTarget(RenderTarget target);

    /// <summary>
    /// Later drawing (quads, glyphs, meshes) goes into the image, cleared first to transparent black, until
    /// <see cref="EndTarget"/> returns it to the screen. The image must have the screen's size, so screen coordinates
    /// hold. Its colours are kept multiplied by their alpha, as <see cref="Blit"/> expects when it blends.
    /// </summary>
    void BeginTarget(RenderTarget target);

    void EndTarget();

    /// <summary>
    /// Draws a part of one image into a rectangle of another (null: the screen) through a shader's own program — the
    /// plain copy when null — with one float uniform set first (a program without it ignores it). The pixels are
    /// replaced, or laid over what is there by their alpha (colours taken as already multiplied by it) when
    /// <paramref name="blend"/> is set. False when the
    /// shader's program could not be compiled: the plain copy was drawn instead.
    /// </summary>
    bool Blit(RenderTarget source, Rect from, RenderTarget? destination, Rect into, Shader? shader = null, string? uniform = null, float value = 0, bool blend = false);
}
