namespace Skeinwork.Engine.Rendering;

/// <summary>A drawing program known by name; it fixes the default render queue and how colour blends.</summary>
public sealed class Shader
{
    internal Shader(string name, int renderQueue, BlendMode blend)
    {
        Name = name;
        RenderQueue = renderQueue;
        Blend = blend;
    }

    public string Name { get; }

    public int RenderQueue { get; }

    public BlendMode Blend { get; }

    /// <summary>The shader of that name; null when the client does not know it.</summary>
    public static Shader? Find(string? name) => ShaderRegistry.Find(name);

    public override string ToString() => Name;
}
