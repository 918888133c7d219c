namespace Skeinwork.Engine.Content;

/// <summary>Resolves asset names as paths below a folder, for templates that live loose in the content folder.</summary>
public sealed class FolderAssetResolver : IAssetResolver
{
    private readonly string _root;
    private readonly Dictionary<(string, AssetKind), Asset> _cache = new();

    public FolderAssetResolver(string folder)
    {
        _root = Path.GetFullPath(folder);
    }

    public Asset? Resolve(string name, AssetKind kind)
    {
        if (_cache.TryGetValue((name, kind), out var hit) && !hit.IsDestroyed) return hit;
        var full = Path.GetFullPath(Path.Combine(_root, name));
        // Names stay inside the folder.
        if (!full.StartsWith(_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        var bytes = File.ReadAllBytes(full);
        var key = Path.GetFileNameWithoutExtension(name);
        Asset asset = kind switch
        {
            AssetKind.Texture => new TextureAsset(key, bytes),
            AssetKind.Audio => new AudioAsset(key, bytes),
            AssetKind.Text => new TextAsset(key, bytes, name.EndsWith("." + TextAsset.RawExtension, StringComparison.OrdinalIgnoreCase)),
            AssetKind.Material => MaterialAsset.Parse(key, bytes),
            AssetKind.Model => new ModelAsset(Path.GetFileName(name), bytes, this),
            AssetKind.Shader => ShaderAsset.Parse(key, bytes),
            _ => ObjectTemplate.Parse(key, bytes),
        };
        if (asset is ObjectTemplate t) t.Assets = this;
        _cache[(name, kind)] = asset;
        return asset;
    }
}
