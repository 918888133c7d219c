using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>The atlases, fonts and textures a screen uses, each named once.</summary>
public sealed class DynamicAtlasFont : Component
{
    public const string KindName = "DynamicAtlasFont";

    public List<string> atlasList { get; set; } = new();

    public List<string> fontList { get; set; } = new();

    public List<string> textureList { get; set; } = new();

    public void AddAtlas(string name) => AddOnce(atlasList, name);

    public void AddFont(string name) => AddOnce(fontList, name);

    public void AddTexture(string name) => AddOnce(textureList, name);

    public List<string> GetAtlasList() => new(atlasList);

    public List<string> GetFontList() => new(fontList);

    public List<string> GetTextureList() => new(textureList);

    private static void AddOnce(List<string> list, string name)
    {
        if (!list.Contains(name)) list.Add(name);
    }

    protected override void OnCloned(Component source)
    {
        atlasList = new List<string>(atlasList);
        fontList = new List<string>(fontList);
        textureList = new List<string>(textureList);
    }
}
