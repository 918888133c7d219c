namespace Skeinwork.Engine.Content;

/// <summary>Finds the asset a template field names: in the same bundle, or in a folder for loose templates.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string name, AssetKind kind);
}
