using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>Textures, atlases and fonts that widgets name in their settings, found by name.</summary>
public static class UiAssets
{
    private static readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BitmapFont> _bitmapFonts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, DynamicFont> _dynamicFonts = new(StringComparer.Ordinal);

    public static void Add(Texture texture) => _textures[texture.Name] = texture;

    public static void Add(SpriteAtlas atlas) => _atlases[atlas.Name] = atlas;

    public static void Add(BitmapFont font) => _bitmapFonts[font.Name] = font;

    public static void Add(DynamicFont font) => _dynamicFonts[font.Name] = font;

    public static Texture? Texture(string? name) => name != null && _textures.TryGetValue(name, out var t) ? t : null;

    public static SpriteAtlas? Atlas(string? name) => name != null && _atlases.TryGetValue(name, out var a) ? a : null;

    public static BitmapFont? BitmapFont(string? name) => name != null && _bitmapFonts.TryGetValue(name, out var f) ? f : null;

    /// <summary>A registered dynamic font, else a system font of that name or path (registered on first use).</summary>
    public static DynamicFont? DynamicFont(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_dynamicFonts.TryGetValue(name, out var f)) return f;
        var found = Rendering.DynamicFont.FromNames(name, name);
        if (found != null) _dynamicFonts[name] = found;
        return found;
    }

    public static void Clear()
    {
        _textures.Clear();
        _atlases.Clear();
        _bitmapFonts.Clear();
        _dynamicFonts.Clear();
    }
}
