namespace Skeinwork.Engine.Rendering;

/// <summary>The window's size, full-screen state and graphics quality, as the window layer applies them.</summary>
public interface IDisplayMode
{
    void SetResolution(int width, int height, bool fullScreen);

    void SetQualityLevel(int level);
}
