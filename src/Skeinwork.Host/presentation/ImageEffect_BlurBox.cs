using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>
/// A full-screen blur of its camera's image: the image is reduced to a quarter-size copy with four taps a pixel
/// apart, blurred by repeated four-tap cone passes and drawn back over the camera's rectangle. The taps of the
/// passes spread evenly from half a quarter-size pixel up to 0.5 + 2 × <see cref="BlurSize"/>: at least
/// <see cref="MinPasses"/> passes, and more for a large size, so that no pass reaches more than a pixel beyond the
/// last one (wider steps leave visible bands). Needs a window that can draw off-screen; elsewhere the camera draws
/// as usual.
/// </summary>
public sealed class ImageEffect_BlurBox : Component, IImageEffect
{
    public const string KindName = "ImageEffect_BlurBox";

    /// <summary>The blur drawn when <see cref="BlurBoxShader"/> is empty or names no usable program.</summary>
    public const string BuiltInShaderName = "ImageEffects/Blur Box";

    /// <summary>The program's float uniform: how far from the pixel's centre the four taps sit, in pixels of the image read.</summary>
    public const string SpreadUniform = "blurSpread";

    public const int MinPasses = 3;

    /// <summary>The largest blur size; larger values read as this.</summary>
    public const float MaxBlurSize = 10f;

    private string? _warnedFor;
    private Shader? _failed;

    /// <summary>Name of a shader with a program of its own in the shader registry; empty for the built-in blur.</summary>
    public string BlurBoxShader { get; set; } = "";

    /// <summary>How far the blur reaches: the last pass's taps sit 0.5 + 2 × this many quarter-size pixels out (0 to <see cref="MaxBlurSize"/>).</summary>
    public float BlurSize { get; set; } = 1f;

    /// <summary>The spread of the taps of each blur pass, in order, in quarter-size pixels.</summary>
    public float[] Spreads()
    {
        float size = float.IsFinite(BlurSize) ? Math.Clamp(BlurSize, 0f, MaxBlurSize) : 0f;
        float widest = 0.5f + 2 * size;
        int passes = Math.Max(MinPasses, (int)MathF.Ceiling(widest - 0.5f) + 1);
        var spreads = new float[passes];
        for (int i = 0; i < passes; i++) spreads[i] = 0.5f + (widest - 0.5f) * i / (passes - 1);
        return spreads;
    }

    public void OnRenderImage(ImageEffectPass pass)
    {
        var shader = ShaderToUse();
        var from = pass.SourceRect;
        int w = Math.Max(1, (int)MathF.Ceiling(from.Width / 4f)), h = Math.Max(1, (int)MathF.Ceiling(from.Height / 4f));
        var a = pass.Temporary(w, h);
        var b = pass.Temporary(w, h);
        if (!pass.Blit(pass.Source, from, a, a.Bounds, shader, SpreadUniform, 1f))
        {
            // The named program did not compile (logged by the window): the built-in blur from now on.
            _failed = shader;
            shader = BuiltIn();
            pass.Blit(pass.Source, from, a, a.Bounds, shader, SpreadUniform, 1f);
        }
        foreach (var spread in Spreads())
        {
            pass.Blit(a, a.Bounds, b, b.Bounds, shader, SpreadUniform, spread);
            (a, b) = (b, a);
        }
        pass.Finish(a, a.Bounds);
    }

    private Shader ShaderToUse()
    {
        var name = BlurBoxShader;
        if (string.IsNullOrEmpty(name)) return BuiltIn();
        var named = ShaderRegistry.Find(name);
        if (named != null && named == _failed) return BuiltIn();
        if (named is { FragmentSource: not null, VertexSource: not null }) return named;
        if (_warnedFor != name)
        {
            _warnedFor = name;
            Log.Warning(named == null
                ? $"ImageEffect_BlurBox on '{SceneObject.Name}': shader '{name}' not found, blurring with the built-in shader"
                : $"ImageEffect_BlurBox on '{SceneObject.Name}': shader '{name}' has no program of its own, blurring with the built-in shader");
        }
        return BuiltIn();
    }

    private static Shader BuiltIn() =>
        ShaderRegistry.Find(BuiltInShaderName) is { FragmentSource: not null } s
            ? s
            : ShaderRegistry.RegisterProgram(BuiltInShaderName, ShaderRegistry.TransparentQueue, BlendMode.Alpha, VertexSource, FragmentSource);

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Four diagonal taps, each between four pixels, so smooth sampling makes every tap an average of its own four.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float blurSpread;
        out vec4 finalColor;
        void main()
        {
            vec2 o = blurSpread / vec2(textureSize(texture0, 0));
            vec4 sum = texture(texture0, fragTexCoord + vec2(-o.x, -o.y))
                     + texture(texture0, fragTexCoord + vec2(o.x, -o.y))
                     + texture(texture0, fragTexCoord + vec2(o.x, o.y))
                     + texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            finalColor = sum * 0.25;
        }
        """;
}
