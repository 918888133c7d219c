namespace Skeinwork.Engine.Content;

/// <summary>The kinds of named asset a bundle holds; the names are those of the bundle manifest.</summary>
public enum AssetKind
{
    Template,
    Texture,
    Audio,
    Text,
    Material,
    Model,
    Shader,
}
