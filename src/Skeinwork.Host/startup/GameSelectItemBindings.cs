using Skeinwork.Lua;

namespace Skeinwork.Startup;

/// <summary>GameSelectItem for the scripts: its three setters (and the identity comparison every class has).</summary>
public static class GameSelectItemBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterClass<GameSelectItem>("GameSelectItem")
            .Method("SetGameID", (GameSelectItem g, int id) => g.SetGameID(id))
            .Method("SetLuaTable", (GameSelectItem g, LuaTableRef? t) => g.SetLuaTable(t))
            .Method("SetIsDownload", (GameSelectItem g, bool v) => g.SetIsDownload(v))
            .Register();
        lua.RegisterEnum<GameItemEnum>();
    }
}
