namespace Skeinwork.Engine.Rendering;

/// <summary>
/// A component on a camera's object that reworks the camera's finished image before it reaches the screen. While
/// one is enabled, the camera draws into an off-screen image and the effect writes the result; on a renderer
/// without off-screen images the camera draws as usual and the effect is left out.
/// </summary>
public interface IImageEffect
{
    /// <summary>Reads <see cref="ImageEffectPass.Source"/> and writes the whole of <see cref="ImageEffectPass.Destination"/>.</summary>
    void OnRenderImage(ImageEffectPass pass);
}
