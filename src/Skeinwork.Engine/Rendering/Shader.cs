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

    /// <summary>GLSL vertex program of a shader that brings its own; null for the built-in ones.</summary>
    public string? VertexSource { get; internal init; }

    /// <summary>GLSL fragment program of a shader that brings its own; null for the built-in ones.</summary>
    public string? FragmentSource { get; internal init; }

    /// <summary>Models drawn with it are shaded by the light (the standard shader and programs of their own).</summary>
    public bool IsLit => Name == ShaderRegistry.StandardName || FragmentSource != null;

    /// <summary>The drawing layer's compiled copy.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The shader of that name; null when the client does not know it.</summary>
    public static Shader? Find(string? name) => ShaderRegistry.Find(name);

    public override string ToString() => Name;
}
