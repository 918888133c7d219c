using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.LuaHost;

namespace Skeinwork.Resources;

/// <summary>What scripts see of the resource manager and the bundles it loads.</summary>
public static class ResourceBindings
{
    private const string Namespace = HostBindings.Namespace;

    public static void Register(LuaState lua)
    {
        lua.RegisterEnum<ResType>();
        lua.RegisterClass<TavroResourceManager>("TavroResourceManager", Namespace)
            .StaticProperty("Instance", () => AppFacade.Instance.GetManager<TavroResourceManager>(ManagerName.Resource))
            .Method("Initialize", (TavroResourceManager m, LuaFunctionRef? f) => m.Initialize(f == null ? null : () => f.Call()))
            .Method("BuildPath", (TavroResourceManager m, string path, ResType type) => m.BuildPath(path, type))
            .Method("GetGameLuaPath", (TavroResourceManager m, int id) => m.GetGameLuaPath(id))
            .Method("LoadSceneObjectRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadSceneObjectRes(path, ScriptCallbacks.Once<Engine.Scene.SceneObject>(f)))
            .Method("LoadSceneObjectRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadSceneObjectRes(path, ScriptCallbacks.Once<Engine.Scene.SceneObject>(f), unload))
            .Method("LoadTextureRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadTextureRes(path, ScriptCallbacks.Once<Engine.Content.TextureAsset?>(f)))
            .Method("LoadTextureRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadTextureRes(path, ScriptCallbacks.Once<Engine.Content.TextureAsset?>(f), unload))
            .Method("LoadAudioClipRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadAudioClipRes(path, ScriptCallbacks.Once<Engine.Content.AudioAsset?>(f)))
            .Method("LoadAudioClipRes", (TavroResourceManager m, string path, LuaFunctionRef? f, bool unload) => m.LoadAudioClipRes(path, ScriptCallbacks.Once<Engine.Content.AudioAsset?>(f), unload))
            .Method("LoadTextAssetRes", (TavroResourceManager m, string path, LuaFunctionRef? f) => m.LoadTextAssetResBytes(path, ScriptCallbacks.Once<byte[]>(f)))
            .Method("EncryptAB", (TavroResourceManager m, string resPath, LuaFunctionRef? f) => m.EncryptAB(resPath, ScriptCallbacks.Once<Engine.Content.AssetBundle?>(f)))
            .Method("LoadGameResComplete", (TavroResourceManager m, string resPath, object? obj) => m.LoadGameResComplete(resPath, obj))
            .Method("AddBundleCache", (TavroResourceManager m, string resPath, Engine.Content.AssetBundle? b) => m.AddBundleCache(resPath, b))
            .Method("AddResCache", (TavroResourceManager m, string resPath, object? obj) => m.AddResCache(resPath, obj))
            .Method("GetAssetBundle", (TavroResourceManager m, string keyPath) => m.GetAssetBundle(keyPath))
            .Method("UnloadAB", (TavroResourceManager m, string path) => m.UnloadAB(path))
            .Method("UnloadABFullPath", (TavroResourceManager m, string path) => m.UnloadABFullPath(path))
            .Method("DeleteAB", (TavroResourceManager m, string path) => m.DeleteAB(path))
            .Method("DeleteABFullPath", (TavroResourceManager m, string path) => m.DeleteABFullPath(path))
            .Method("DeleteAllAB", (TavroResourceManager m) => m.DeleteAllAB())
            .Method("CheckExtendExists", (TavroResourceManager m, string path, LuaTableRef? ext) => m.CheckExtendExists(path, ext == null ? null : RawCalls.Strings(ext)))
            .Method("ResourceLoad", (TavroResourceManager m, string path) => m.ResourceLoad(path))
            .Method("ResourceLoad", (TavroResourceManager m, string path, string? cls) => m.ResourceLoad(path, cls))
            .Property("ResExtends", m => m.ResExtends, (m, v) => m.ResExtends = v ?? new())
            .Register();
        // ResExtends as scripts index it: resExtends[ResType.texture] = { ".png", ".jpg" }.
        lua.RegisterClass<Dictionary<ResType, string[]>>("")
            .Property("Count", d => d.Count)
            .Method("ContainsKey", (Dictionary<ResType, string[]> d, ResType k) => d.ContainsKey(k))
            .Method("get_Item", (Dictionary<ResType, string[]> d, ResType k) => d.TryGetValue(k, out var v) ? v : null)
            .Method("set_Item", (Dictionary<ResType, string[]> d, ResType k, LuaTableRef? v) => d[k] = v == null ? [] : RawCalls.Strings(v))
            .Method("Remove", (Dictionary<ResType, string[]> d, ResType k) => d.Remove(k))
            .Method("Clear", (Dictionary<ResType, string[]> d) => d.Clear())
            .Register();
        // The pending bundle load handed to observers of a decrypting load's notification.
        lua.RegisterClass<Engine.Content.BundleLoadOperation>("AssetBundleCreateRequest")
            .Property("progress", o => o.Progress)
            .Property("isDone", o => o.IsDone)
            .Property("assetBundle", o => o.Bundle)
            .Register();
        lua.RegisterClass<Engine.Content.AssetBundle>("AssetBundle")
            .Property("name", b => b.Name)
            .Method("Unload", (Engine.Content.AssetBundle b, bool all) => b.Unload(all))
            .Register();
        lua.RegisterClass<Engine.Content.TextAsset>("TextAsset")
            .Property("text", t => t.Text)
            .Property("bytes", t => t.Bytes)
            .Register();
    }
}
