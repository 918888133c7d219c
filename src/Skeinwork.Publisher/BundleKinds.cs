using Skeinwork.Engine.Content;

namespace Skeinwork.Publisher;

/// <summary>Which kind of asset a bundle source file holds, by its extension.</summary>
public static class BundleKinds
{
    public static AssetKind? FromExtension(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".json" => AssetKind.Template,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".txt" or ".xml" or ".csv" or ".bytes" => AssetKind.Text,
            ".mat" => AssetKind.Material,
            ".glb" or ".gltf" or ".obj" => AssetKind.Model,
            ".glsl" => AssetKind.Shader,
            ".mtl" => AssetKind.Text,
            _ => null,
        };

    public const string Known = ".json (template), .png/.jpg/.jpeg (texture), .wav/.ogg (sound), .txt/.xml/.csv/.bytes (text), .mat (material), .glb/.gltf/.obj (model), .glsl (shader), .mtl (text)";
}
