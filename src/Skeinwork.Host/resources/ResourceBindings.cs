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
            .Describe("Instance", "The resource manager, nil before the framework made it.")
            .Describe("Initialize", "Forgets every cached and waiting load without unloading anything, then calls f.")
            .Describe("BuildPath", "The cache key of a bundle: the content root, path and the bundle extension once.")
            .Describe("GetGameLuaPath", "The script folder of sub-game id's resources for this process's pointer size.")
            .Describe("LoadSceneObjectRes", "Loads the template bundle at path (cached once loaded) and calls f with a new instance of it; unload false keeps its bundle loaded (true by default).")
            .Describe("LoadTextureRes", "Loads the texture bundle at path (cached once loaded) and calls f with the texture, nil when it holds none; unload false keeps its bundle loaded (true by default).")
            .Describe("LoadAudioClipRes", "Loads the sound bundle at path (cached once loaded) and calls f with the sound, nil when it holds none; unload false keeps its bundle loaded (true by default).")
            .Describe("LoadTextAssetRes", "Loads the text bundle at path and calls f with its bytes as a string; nothing of it is kept.")
            .Describe("EncryptAB", "A task (StartTask runs it): reads the bundle file at resPath, removes its content mask and calls f with the bundle, or nil.")
            .Describe("LoadGameResComplete", "Caches obj as the result of resPath's load and serves every request that waited for it.")
            .Describe("AddBundleCache", "Caches bundle b under resPath unless one is there.")
            .Describe("AddResCache", "Caches obj as the asset of resPath unless one is there.")
            .Describe("GetAssetBundle", "The bundle cached under a full key, or nil.")
            .Describe("UnloadAB", "Drops the cached template bundle of path, keeping what was taken out of it.")
            .Describe("UnloadABFullPath", "Drops the bundle cached under a full key, keeping what was taken out of it.")
            .Describe("DeleteAB", "Unloads the template bundle of path with everything taken out of it.")
            .Describe("DeleteABFullPath", "Unloads the bundle cached under a full key with everything taken out of it, and forgets the asset.")
            .Describe("DeleteAllAB", "Unloads every cached bundle with everything taken out of them.")
            .Describe("CheckExtendExists", "The first of the extensions ext whose file exists below the content folder for path; \"\" when none does.")
            .Describe("ResourceLoad", "A resource of the read-only content folder by relative path: a texture, sound, object template or text asset by extension; nil (logged) when missing.")
            .Describe("ResExtends", "File extensions per resource kind, kept for the scripts: ResExtends[ResType.texture] = { \".png\" }.")
            .Register();
        // ResExtends as scripts index it: resExtends[ResType.texture] = { ".png", ".jpg" }.
        lua.RegisterClass<Dictionary<ResType, string[]>>("")
            .Property("Count", d => d.Count)
            .Method("ContainsKey", (Dictionary<ResType, string[]> d, ResType k) => d.ContainsKey(k))
            .Method("get_Item", (Dictionary<ResType, string[]> d, ResType k) => d.TryGetValue(k, out var v) ? v : null)
            .Method("set_Item", (Dictionary<ResType, string[]> d, ResType k, LuaTableRef? v) => d[k] = v == null ? [] : RawCalls.Strings(v))
            .Method("Remove", (Dictionary<ResType, string[]> d, ResType k) => d.Remove(k))
            .Method("Clear", (Dictionary<ResType, string[]> d) => d.Clear())
            .Describe("Count", "How many kinds have extensions.")
            .Describe("ContainsKey", "True when kind k has extensions.")
            .Describe("get_Item", "The extensions of kind k, nil when none.")
            .Describe("set_Item", "Sets the extensions of kind k from a list of texts.")
            .Describe("Remove", "Forgets the extensions of kind k; true when there were some.")
            .Describe("Clear", "Forgets every kind's extensions.")
            .Register();
        // The pending bundle load handed to observers of a decrypting load's notification.
        lua.RegisterClass<Engine.Content.BundleLoadOperation>("AssetBundleCreateRequest")
            .Property("progress", o => o.Progress)
            .Property("isDone", o => o.IsDone)
            .Property("assetBundle", o => o.Bundle)
            .Describe("progress", "How far the load is, from 0 to 1.")
            .Describe("isDone", "True once the load has ended.")
            .Describe("assetBundle", "The loaded bundle, nil until done or when the bytes were not one.")
            .Register();
        lua.RegisterClass<Engine.Content.AssetBundle>("AssetBundle")
            .Property("name", b => b.Name)
            .Method("Unload", (Engine.Content.AssetBundle b, bool all) => b.Unload(all))
            .Describe("name", "The bundle's name.")
            .Describe("Unload", "Lets go of the bundle; all true also destroys the assets taken out of it.")
            .Register();
        lua.RegisterClass<Engine.Content.TextAsset>("TextAsset")
            .Property("text", t => t.Text)
            .Property("bytes", t => t.Bytes)
            .Describe("text", "The asset's content as UTF-8 text.")
            .Describe("bytes", "The asset's content as stored.")
            .Register();
    }
}
