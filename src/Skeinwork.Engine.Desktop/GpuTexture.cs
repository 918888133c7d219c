using Raylib_cs;

namespace Skeinwork.Engine.Desktop;

/// <summary>A texture's copy on the graphics card and the pixel version it holds.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;

    /// <summary>Set to repeat beyond its edges (for meshes).</summary>
    public bool Repeats;
}
