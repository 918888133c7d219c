namespace Skeinwork.Engine.Rendering;

/// <summary>The shaders this client can draw with, by name.</summary>
public static class ShaderRegistry
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    /// <summary>The lit shader models draw with unless their material names another.</summary>
    public const string StandardName = "Standard";

    private static readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    static ShaderRegistry()
    {
        Register("Unlit/Texture", GeometryQueue, BlendMode.Alpha);
        Register("Unlit/Color", GeometryQueue, BlendMode.Alpha);
        Register("Unlit/Transparent", TransparentQueue, BlendMode.Alpha);
        Register("Unlit/Transparent Colored", TransparentQueue, BlendMode.Alpha);
        Register("Sprites/Default", TransparentQueue, BlendMode.Alpha);
        Register("UI/Default", TransparentQueue, BlendMode.Alpha);
        Register("Particles/Alpha Blended", TransparentQueue, BlendMode.Alpha);
        Register("Particles/Additive", TransparentQueue, BlendMode.Additive);
        Register("Velmor/Particles Additive Area Clip", TransparentQueue, BlendMode.Additive);
        Register(StandardName, GeometryQueue, BlendMode.Alpha);
    }

    public static IEnumerable<string> Names => _shaders.Keys;

    public static Shader Default => _shaders["Unlit/Transparent Colored"];

    /// <summary>Adds or replaces a shader by name.</summary>
    public static Shader Register(string name, int renderQueue, BlendMode blend)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        var s = new Shader(name, renderQueue, blend);
        _shaders[name] = s;
        return s;
    }

    /// <summary>
    /// Adds or replaces a shader by name with its own GLSL (version 330) program: the vertex and fragment sources. The
    /// window compiles it on first use; one that fails to compile logs why and draws with the standard program.
    /// </summary>
    public static Shader RegisterProgram(string name, int renderQueue, BlendMode blend, string vertexSource, string fragmentSource)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        var s = new Shader(name, renderQueue, blend) { VertexSource = vertexSource, FragmentSource = fragmentSource };
        _shaders[name] = s;
        return s;
    }

    public static Shader? Find(string? name) => name != null && _shaders.TryGetValue(name, out var s) ? s : null;
}
