namespace Skeinwork.Framework;

/// <summary>Registry names of the managers.</summary>
public static class ManagerName
{
    public const string Lua = "TavroLuaScriptMgr";
    public const string Panel = "TavroPanelManager";
    public const string Resource = "TavroResourceManager";
    public const string Game = "TavroGameManager";
    public const string Sound = "TavroSoundManager";
    public const string Thread = "TavroThreadManager";
    public const string Language = "TavroLanguageManager";
}
