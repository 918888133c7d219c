using Skeinwork.Engine.Content;
using Skeinwork.Lua;

namespace Skeinwork.Startup;

/// <summary>GameSelectItem for the scripts: its three setters (and the identity comparison every class has).</summary>
public static class GameSelectItemBindings
{
    public static void Register(LuaState lua)
    {
        ComponentKinds.Register<GameSelectItem>(GameSelectItem.KindName);
        lua.RegisterClass<GameSelectItem>("GameSelectItem")
            .Method("SetGameID", (GameSelectItem g, int gameid) => g.SetGameID(gameid))
            .Method("SetLuaTable", (GameSelectItem g, LuaTableRef? lt) => g.SetLuaTable(lt))
            .Method("SetIsDownload", (GameSelectItem g, bool val) => g.SetIsDownload(val))
            .Describe("SetGameID", "The sub-game whose download and update this tile follows.")
            .Describe("SetLuaTable", "The tile's table: its DownloadBegin, DownloadFail, DownloadComplete, ExtractCompleted, UpdateStart, UpdateIng, UpdateFailed and UpdateCompleted functions are called with it.")
            .Describe("SetIsDownload", "True while a flow runs: the bar at the child Download_Team/Download Bar follows its progress.")
            .Register();
        lua.RegisterEnum<GameItemEnum>();
    }
}
