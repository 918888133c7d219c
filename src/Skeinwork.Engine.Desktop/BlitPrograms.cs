using Raylib_cs;
using Skeinwork.Engine.Logging;
using EngineShader = Skeinwork.Engine.Rendering.Shader;
using RayShader = Raylib_cs.Shader;

namespace Skeinwork.Engine.Desktop;

/// <summary>Compiled copies of the shader programs used to draw one image into another; a failed one is remembered as such.</summary>
internal sealed class BlitPrograms : IDisposable
{
    private readonly Dictionary<EngineShader, RayShader?> _compiled = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shader's own program; null when it has none or it failed to compile (logged once).</summary>
    public RayShader? For(EngineShader shader)
    {
        if (_compiled.TryGetValue(shader, out var known)) return known;
        RayShader? made = null;
        if (shader.VertexSource == null || shader.FragmentSource == null)
            Log.Warning($"shader '{shader.Name}' has no program of its own to draw an image with; the plain copy draws instead");
        else
        {
            var s = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"shader '{shader.Name}' did not compile (the graphics driver's log above says why); the plain copy draws instead");
            else made = s;
        }
        _compiled[shader] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var s in _compiled.Values)
            if (s is { } own) Raylib.UnloadShader(own);
        _compiled.Clear();
    }
}
