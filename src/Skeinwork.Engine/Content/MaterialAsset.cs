using System.Numerics;
using System.Text.Json;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Content;

/// <summary>
/// A material as stored: the shader's name, main texture (an asset of the same bundle), colour, texture offset and
/// tiling, and render queue.
/// </summary>
public sealed class MaterialAsset : Asset
{
    public MaterialAsset(string name)
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.Material;

    public string Shader { get; set; } = "";

    public string? MainTextureName { get; set; }

    public TextureAsset? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public int RenderQueue { get; set; } = -1;

    public static MaterialAsset Parse(string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"material '{name}' must be a JSON object");
        var m = new MaterialAsset(name);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader": m.Shader = p.Value.GetString() ?? ""; break;
                case "mainTexture": m.MainTextureName = p.Value.GetString(); break;
                case "color": m.Color = (Color)TemplateValues.Convert(p.Value, typeof(Color), name)!; break;
                case "offset": m.TextureOffset = (Vector2)TemplateValues.Convert(p.Value, typeof(Vector2), name)!; break;
                case "tiling": m.TextureScale = (Vector2)TemplateValues.Convert(p.Value, typeof(Vector2), name)!; break;
                case "renderQueue": m.RenderQueue = p.Value.GetInt32(); break;
            }
        }
        return m;
    }
}
