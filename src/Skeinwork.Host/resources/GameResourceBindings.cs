using System.Numerics;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Resources;

/// <summary>The game resources, the panel manager and the address bundle cache as scripts see them.</summary>
public static class GameResourceBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterClass<TavroGameResManager>("TavroGameResManager")
            .StaticProperty("Instance", () => TavroGameResManager.Instance)
            .Property("GameUiParent", m => m.GameUiParent, (m, v) => m.GameUiParent = v)
            .Property("GameEffectParent", m => m.GameEffectParent, (m, v) => m.GameEffectParent = v)
            .Property("loadedResList", m => m.LoadedResList.ToArray())
            .Method("LoadGameSceneObject", (TavroGameResManager m, int id, string path, LuaFunctionRef? f) => m.LoadGameSceneObject(id, path, ScriptCallbacks.Once<SceneObject>(f)))
            .Method("LoadGameTexture", (TavroGameResManager m, int id, string path, LuaFunctionRef? f) => m.LoadGameTexture(id, path, ScriptCallbacks.Once<TextureAsset?>(f)))
            .Method("LoadGameAudioClip", (TavroGameResManager m, int id, string path, LuaFunctionRef? f) => m.LoadGameAudioClip(id, path, ScriptCallbacks.Once<AudioAsset?>(f)))
            .Method("LoadTexture", (TavroGameResManager m, int id, string path, LuaFunctionRef? f) => m.LoadTexture(id, path, ScriptCallbacks.Once<TextureAsset?>(f)))
            .Method("CreateGameRes", (TavroGameResManager m, int id, string name, bool isUI, LuaFunctionRef? f, LuaTableRef? lt) => m.CreateGameRes(id, name, isUI, f, lt))
            .RawMethod("CreateGameResToParent", CreateGameResToParent, null,
                new("gameID", typeof(int)), new("name", typeof(string)), new("newName", typeof(string), true),
                new("parent", typeof(SceneObject), true), new("func", typeof(LuaFunctionRef), true), new("lt", typeof(LuaTableRef), true))
            .Method("SetGameParents", (TavroGameResManager m, Transform? ui, Transform? effect) => m.SetGameParents(ui, effect))
            .Method("SetMaterialOffset", (TavroGameResManager m, SceneObject obj, int index, string key, Vector2 ve2) => m.SetMaterialOffset(obj, index, key, ve2))
            .Method("AddGameResURL", (TavroGameResManager m, string url) => m.AddGameResURL(url))
            .Method("UnLoadAllGameRes", (TavroGameResManager m) => m.UnLoadAllGameRes())
            .Describe("Instance", "The sub-game resource manager in the scene, nil when none.")
            .Describe("GameUiParent", "Where CreateGameRes puts a game's UI objects.")
            .Describe("GameEffectParent", "Where CreateGameRes puts a game's effects.")
            .Describe("loadedResList", "Bundle paths the running game loaded, in first-use order (0-based; :ToTable() gives a Lua list).")
            .Describe("LoadGameSceneObject", "Loads template \"Game_\" .. id .. \"/\" .. path and calls f with a new instance; the bundle stays loaded until UnLoadAllGameRes.")
            .Describe("LoadGameTexture", "Loads texture \"Game_\" .. id .. \"/\" .. path and calls f with it, or nil; the bundle stays loaded until UnLoadAllGameRes.")
            .Describe("LoadGameAudioClip", "Loads sound \"Game_\" .. id .. \"/\" .. path and calls f with it, or nil; the bundle stays loaded until UnLoadAllGameRes.")
            .Describe("LoadTexture", "As LoadGameTexture for \"Textures/\" .. path.")
            .Describe("CreateGameRes", "Copies game id's template \"Prefabs/\" .. name under the UI parent (isUI, with a behaviour bound to lt) or the effect parent, then calls f(lt, go).")
            .Describe("CreateGameResToParent", "Call with ':'. As CreateGameRes for a UI object named newName under parent.")
            .Describe("SetGameParents", "Sets where a game's UI objects (ui) and effects (effect) are put.")
            .Describe("SetMaterialOffset", "Sets the texture offset of property key of obj's own copy of mesh renderer material index; a bad index raises an error.")
            .Describe("AddGameResURL", "Adds a bundle path to loadedResList once.")
            .Describe("UnLoadAllGameRes", "Deletes every bundle the game loaded, with everything taken out of it, and collects memory.")
            .Register();

        lua.RegisterClass<TavroPanelManager>("TavroPanelManager", HostBindings.Namespace)
            .StaticProperty("Instance", () => AppFacade.Instance.GetManager<TavroPanelManager>(ManagerName.Panel))
            .Property("downloadWWW", m => m.downloadWWW, (m, v) => m.downloadWWW = v)
            .Property("panelProgress", m => m.panelProgress, (m, v) => m.panelProgress = v)
            .Property("mExtraProgress", m => m.mExtraProgress, (m, v) => m.mExtraProgress = v)
            .Property("AddSpeed", m => m.AddSpeed, (m, v) => m.AddSpeed = v)
            .Method("CreateGamePanel", (TavroPanelManager m, int id, bool showProgress, LuaFunctionRef? f, LuaTableRef? lt, LuaTableRef? lPanel) =>
                m.CreateGamePanel(id, showProgress, f, lt, lPanel))
            .Method("ClosePanel", (TavroPanelManager m, string name) => m.ClosePanel(name))
            .Method("RegisterPanelEvent", (TavroPanelManager m, string resPath) => m.RegisterPanelEvent(resPath))
            .Method("ResetProgressValue", (TavroPanelManager m, float val) => m.ResetProgressValue(val))
            .Describe("Instance", "The panel manager, nil before the framework made it.")
            .Describe("downloadWWW", "The load whose progress is shown, nil when none.")
            .Describe("panelProgress", "The progress shown, 0 to 1.")
            .Describe("mExtraProgress", "Time-driven progress added to the real one, 0 to 1.")
            .Describe("AddSpeed", "How fast mExtraProgress grows, per second (1).")
            .Describe("CreateGamePanel", "Builds the panel lPanel describes for game id and returns at once; then the root (first part's name .. \"Panel\") gets a behaviour bound to lt and f(root) runs.")
            .Describe("ClosePanel", "Destroys the object named name .. \"Panel\" when there is one.")
            .Describe("RegisterPanelEvent", "Shows the progress of the load the notification named resPath carries.")
            .Describe("ResetProgressValue", "Sets the shown progress to val and starts counting a new load.")
            .Register();

        lua.RegisterStatic("AssetBundleManager")
            .StaticProperty("listAssetBundleDownloaded", () => AssetBundleManager.listAssetBundleDownloaded.ToArray(),
                v => AssetBundleManager.listAssetBundleDownloaded = v == null ? new List<string>() : new List<string>(v))
            .Static("GetAssetBundle", (string url) => AssetBundleManager.GetAssetBundle(url))
            .Static("AddAssetBundle", (string url, AssetBundle? b) => AssetBundleManager.AddAssetBundle(url, b))
            .Static("DeleteAssetBundle", (string url) => AssetBundleManager.DeleteAssetBundle(url))
            .Static("DeleteAllAssetBundle", () => AssetBundleManager.DeleteAllAssetBundle())
            .Static("DownloadAssetBundle", (string url, int level) => AssetBundleManager.DownloadAssetBundle(url, level))
            .Static("DownloadAssetBundle", (string url) => AssetBundleManager.DownloadAssetBundle(url))
            .Static("UnloadAll", () => AssetBundleManager.UnloadAll())
            .Static("IsDownloading", (string url) => AssetBundleManager.IsDownloading(url))
            .Describe("listAssetBundleDownloaded", "Addresses whose download completed, in order (0-based; :ToTable() gives a Lua list).")
            .Describe("GetAssetBundle", "The bundle cached for url, nil when none.")
            .Describe("AddAssetBundle", "Caches bundle b for url when it holds none.")
            .Describe("DeleteAssetBundle", "Unloads url's bundle with everything taken out of it and forgets it.")
            .Describe("DeleteAllAssetBundle", "Deletes every downloaded bundle of the list and empties it; bundles added by hand stay.")
            .Describe("DownloadAssetBundle", "A task (StartTask runs it) that downloads the bundle at url into the cache (60 s limit); a failure ends it with an error.")
            .Describe("UnloadAll", "Unloads every cached bundle, keeping what was taken out, and forgets them all.")
            .Describe("IsDownloading", "True while a download of url runs.")
            .Register();

        lua.RegisterClass<ShaderFinder>("ShaderFinder")
            .Property("passes", s => s.Passes)
            .Describe("passes", "How many half-second passes have re-bound the materials below it to the client's shaders.")
            .Register();
    }

    /// <summary>CreateGameResToParent(gameID, name, newName, parent, func, lt).</summary>
    private static int CreateGameResToParent(LuaState state, IntPtr L)
    {
        var m = state.ToObject(1) as TavroGameResManager ?? throw new ArgumentException("CreateGameResToParent needs the manager");
        int id = state.ToObject(2) is double d ? (int)d : throw new ArgumentException("CreateGameResToParent needs a game number");
        var name = state.ToObject(3) as string ?? throw new ArgumentException("CreateGameResToParent needs a template name");
        var newName = state.ToObject(4) as string ?? name;
        var parent = state.ToObject(5) switch { SceneObject o => o, Transform t => t.SceneObject, _ => null };
        m.CreateGameResToParent(id, name, newName, parent, state.ToObject(6) as LuaFunctionRef, state.ToObject(7) as LuaTableRef);
        return 0;
    }
}
