using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Framework;

namespace Skeinwork.Text;

/// <summary>
/// Fonts, sprite atlases and textures for UI, each found by its own name. Fonts are bitmap fonts or the
/// dynamic (TrueType) fonts this toolkit also gives labels, such as the loading screen's shared font.
/// </summary>
public class DynamicUILoad : Singleton<DynamicUILoad>
{
    public const string KindName = "DynamicUILoad";

    public readonly Dictionary<string, BitmapFont> mFontDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, DynamicFont> mDynamicFontDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SpriteAtlas> mAtlasDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture> mUITextureDic = new(StringComparer.Ordinal);

    /// <summary>Registers the font under its name, replacing an earlier one of that name.</summary>
    public void AddFont(BitmapFont? res)
    {
        if (res == null) return;
        if (mFontDic.TryGetValue(res.Name, out var old) && !ReferenceEquals(old, res)) Log.Info("DynamicUILoad: font " + res.Name + " replaced");
        mFontDic[res.Name] = res;
    }

    /// <summary>Registers a dynamic font under its name, replacing an earlier one of that name.</summary>
    public void AddFont(DynamicFont? res)
    {
        if (res != null) mDynamicFontDic[res.Name] = res;
    }

    /// <summary>Registers the atlas under its name, replacing an earlier one of that name.</summary>
    public void AddAtlas(SpriteAtlas? res)
    {
        if (res != null) mAtlasDic[res.Name] = res;
    }

    /// <summary>Registers the texture under its name, replacing an earlier one of that name.</summary>
    public void AddTexture(Texture? res)
    {
        if (res != null) mUITextureDic[res.Name] = res;
    }

    public BitmapFont? GetFont(string? fontName) => fontName != null && mFontDic.TryGetValue(fontName, out var f) ? f : null;

    public DynamicFont? GetDynamicFont(string? fontName) => fontName != null && mDynamicFontDic.TryGetValue(fontName, out var f) ? f : null;

    public SpriteAtlas? GetAtlas(string? atlasName) => atlasName != null && mAtlasDic.TryGetValue(atlasName, out var a) ? a : null;

    public Texture? GetTexture(string? texName) => texName != null && mUITextureDic.TryGetValue(texName, out var t) ? t : null;

    /// <summary>Empties all three registries.</summary>
    public void Clear()
    {
        mFontDic.Clear();
        mDynamicFontDic.Clear();
        mAtlasDic.Clear();
        mUITextureDic.Clear();
    }
}
