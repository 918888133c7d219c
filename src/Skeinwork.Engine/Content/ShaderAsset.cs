using System.Text;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Content;

/// <summary>
/// A shader's GLSL sources in one text file: header lines "// @name Some/Name", "// @queue 2000" and
/// "// @blend alpha|additive", then a "// @vertex" section and a "// @fragment" section. Loading it registers the
/// shader by its name, so materials that name it draw with it.
/// </summary>
public sealed class ShaderAsset : Asset
{
    private ShaderAsset(string name, Shader shader)
        : base(name)
    {
        Shader = shader;
    }

    public override AssetKind Kind => AssetKind.Shader;

    public Shader Shader { get; }

    public static ShaderAsset Parse(string name, ReadOnlySpan<byte> data)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(data);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"shader '{name}' is not UTF-8 text");
        }
        string shaderName = name;
        int queue = ShaderRegistry.GeometryQueue;
        var blend = BlendMode.Alpha;
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        StringBuilder? into = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t.StartsWith("// @", StringComparison.Ordinal))
            {
                var parts = t[4..].Split(' ', 2, StringSplitOptions.TrimEntries);
                switch (parts[0])
                {
                    case "name" when parts.Length > 1 && parts[1].Length > 0: shaderName = parts[1]; continue;
                    case "queue" when parts.Length > 1:
                        if (!int.TryParse(parts[1], out queue) || queue < 0) throw new FormatException($"shader '{name}': queue '{parts[1]}' is not a number");
                        continue;
                    case "blend" when parts.Length > 1:
                        blend = parts[1].ToLowerInvariant() switch
                        {
                            "alpha" => BlendMode.Alpha,
                            "additive" => BlendMode.Additive,
                            _ => throw new FormatException($"shader '{name}': blend '{parts[1]}' is neither alpha nor additive"),
                        };
                        continue;
                    case "vertex": into = vertex; continue;
                    case "fragment": into = fragment; continue;
                }
            }
            into?.Append(line).Append('\n');
        }
        if (vertex.Length == 0 || fragment.Length == 0) throw new FormatException($"shader '{name}' needs a // @vertex and a // @fragment section");
        if (!vertex.ToString().Contains("void main") || !fragment.ToString().Contains("void main")) throw new FormatException($"shader '{name}': each section needs a main function");
        return new ShaderAsset(name, ShaderRegistry.RegisterProgram(shaderName, queue, blend, vertex.ToString(), fragment.ToString()));
    }
}
