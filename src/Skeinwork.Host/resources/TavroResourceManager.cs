using System.Collections;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;

namespace Skeinwork.Resources;

/// <summary>
/// Loads single assets out of the encrypted bundles below the content root. Bundles and assets are cached under the
/// bundle's full path; every request for a key that is loading joins the one load in progress.
/// </summary>
public class TavroResourceManager : Manager
{
    /// <summary>Extensions tried, in order, when a built-in resource is named without one.</summary>
    private static readonly string[] BuiltInExtensions = [".png", ".jpg", ".jpeg", ".json", ".txt", ".bytes", ".xml", ".wav", ".ogg"];

    /// <summary>Full bundle path → the bundle that stays loaded.</summary>
    internal readonly Dictionary<string, AssetBundle?> mLoadedBundle = new(StringComparer.Ordinal);

    /// <summary>Full bundle path → requests waiting for its load, in arrival order; present only while it loads.</summary>
    internal readonly Dictionary<string, List<LoadAction>> mLoadingResActionDic = new(StringComparer.Ordinal);

    /// <summary>Full bundle path → the asset taken out of that bundle (null when the bundle had none).</summary>
    internal readonly Dictionary<string, object?> mLoadedResDic = new(StringComparer.Ordinal);

    /// <summary>File extensions per kind, kept for the scripts; the manager itself never reads them.</summary>
    public Dictionary<ResType, string[]> ResExtends { get; set; } = new();

    /// <summary>Forgets every cached and waiting entry without unloading anything, then calls back.</summary>
    public void Initialize(Action? func)
    {
        mLoadedBundle.Clear();
        mLoadingResActionDic.Clear();
        mLoadedResDic.Clear();
        Log.Info("TavroResourceManager: initialised, content root " + Util.Util.DataPath);
        func?.Invoke();
    }

    /// <summary>The cache key of a bundle: the content root, the relative path and the bundle extension once.</summary>
    public string BuildPath(string path, ResType type)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.EndsWith(AppConst.ExtName, StringComparison.Ordinal)
            ? Util.Util.DataPath + path
            : Util.Util.DataPath + path + AppConst.ExtName;
    }

    /// <summary>The script folder of a sub-game's resources for this process's pointer size.</summary>
    public string GetGameLuaPath(int gameID) => TavroLuaManager.GameLuaPath(gameID);

    /// <summary>Loads a template and hands each caller a new instance of it, never the cached template.</summary>
    public void LoadSceneObjectRes(string path, Action<SceneObject>? onLoadComplete, bool isUnload = true)
    {
        var key = BuildPath(path, ResType.template);
        var action = new LoadAction
        {
            onSceneObjectAction = template =>
            {
                var instance = MakeInstance(key, template);
                if (instance != null) onLoadComplete?.Invoke(instance);
            },
        };
        LoadResAsync(path, ResType.template, isUnload, action);
    }

    public void LoadTextureRes(string path, Action<TextureAsset?>? onLoadComplete, bool isUnload = true) =>
        LoadResAsync(path, ResType.texture, isUnload, onLoadComplete == null ? null : new LoadAction { onTextureAction = onLoadComplete });

    public void LoadAudioClipRes(string path, Action<AudioAsset?>? onLoadComplete, bool isUnload = true) =>
        LoadResAsync(path, ResType.audio, isUnload, onLoadComplete == null ? null : new LoadAction { onAudioAction = onLoadComplete });

    /// <summary>Loads a text and hands over its content; the bundle and the asset are deleted right after, so texts are never kept.</summary>
    public void LoadTextAssetRes(string path, Action<string>? onLoadComplete) =>
        LoadText(path, onLoadComplete == null ? null : text => onLoadComplete(text.Text));

    /// <summary>
    /// As above, for scripts (their LoadTextAssetRes): the text as a byte string, which for a raw asset (a ".bytes"
    /// source such as a descriptor set) is its stored bytes, untouched by any text decoding.
    /// </summary>
    public void LoadTextAssetResBytes(string path, Action<byte[]>? onLoadComplete) =>
        LoadText(path, onLoadComplete == null ? null : text => onLoadComplete(text.ScriptBytes));

    private void LoadText(string path, Action<TextAsset>? onLoadComplete)
    {
        var key = BuildPath(path, ResType.text);
        var action = new LoadAction { onTextAssetAction = text => OnTextArrived(key, text, onLoadComplete) };
        LoadResAsync(path, ResType.text, false, action);
    }

    private void OnTextArrived(string key, TextAsset? text, Action<TextAsset>? onLoadComplete)
    {
        if (text == null)
        {
            Log.Error("TavroResourceManager: " + key + " holds no text asset named " + Path.GetFileNameWithoutExtension(key));
            // An empty entry is dropped so a later request reads the file again; another kind's asset stays.
            if (mLoadedResDic.TryGetValue(key, out var cached) && cached == null) DeleteABFullPath(key);
            return;
        }
        try
        {
            onLoadComplete?.Invoke(text);
        }
        finally
        {
            DeleteABFullPath(key);
        }
    }

    private SceneObject? MakeInstance(string key, ObjectTemplate? template)
    {
        if (template == null)
        {
            Log.Error("TavroResourceManager: " + key + " holds no template named " + Path.GetFileNameWithoutExtension(key) + "; nothing to copy");
            return null;
        }
        try
        {
            return template.Instantiate(World);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("TavroResourceManager: copying the template of " + key + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Serves a request from the resource cache at once, or joins or starts the load of its key.</summary>
    private void LoadResAsync(string path, ResType type, bool isUnload, LoadAction? action)
    {
        var key = BuildPath(path, type);
        if (mLoadedResDic.TryGetValue(key, out var cached))
        {
            action?.Complete(cached);
            return;
        }
        action ??= new LoadAction();
        if (mLoadingResActionDic.TryGetValue(key, out var waiting))
        {
            // The running load serves it, with the isUnload of the first request.
            waiting.Add(action);
            return;
        }
        mLoadingResActionDic[key] = [action];
        try
        {
            StartTask(LoadBundle(key, type, isUnload));
        }
        catch (InvalidOperationException e)
        {
            mLoadingResActionDic.Remove(key);
            Log.Error("TavroResourceManager: cannot start loading " + key + ": " + e.Message);
        }
    }

    private IEnumerator LoadBundle(string key, ResType type, bool isUnload)
    {
        yield return EncryptAB(key, bundle => OnBundleLoaded(key, type, isUnload, bundle));
    }

    private void OnBundleLoaded(string key, ResType type, bool isUnload, AssetBundle? bundle)
    {
        if (bundle == null)
        {
            Log.Error("TavroResourceManager: " + key + " could not be loaded as a bundle; its requests stay pending");
            return;
        }
        var name = Path.GetFileNameWithoutExtension(key);
        Asset? asset = null;
        try
        {
            asset = bundle.LoadAsset(name, KindOf(type));
            if (asset == null) Log.Warning("TavroResourceManager: " + key + " holds no " + type + " named " + name);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            Log.Error("TavroResourceManager: the " + type + " " + name + " in " + key + " cannot be read: " + e.Message);
        }
        if (isUnload) bundle.Unload(false);
        else mLoadedBundle[key] = bundle;
        LoadGameResComplete(key, asset);
    }

    private static AssetKind KindOf(ResType type) => type switch
    {
        ResType.texture => AssetKind.Texture,
        ResType.audio => AssetKind.Audio,
        ResType.text => AssetKind.Text,
        _ => AssetKind.Template,
    };

    /// <summary>
    /// Reads the bundle file whole, removes the content mask, loads the bundle from memory (announcing the pending
    /// load under the file's path) and hands the bundle, or null when the bytes are not one, to the callback. A file
    /// that cannot be read ends the task without a call.
    /// </summary>
    public IEnumerator EncryptAB(string resPath, Action<AssetBundle?>? onLoadAB)
    {
        var bytes = ReadBundleFile(resPath);
        if (bytes == null) yield break;
        var load = AssetBundle.LoadFromMemoryAsync(bytes, resPath, World.MainThread);
        NotifacitionCenter.getInstance().postNotification(resPath, [load]);
        yield return load;
        onLoadAB?.Invoke(load.Bundle);
    }

    private static byte[]? ReadBundleFile(string resPath)
    {
        try
        {
            var length = new FileInfo(resPath).Length;
            if (length > AssetBundle.MaxBytes)
            {
                Log.Error("TavroResourceManager: bundle file " + resPath + " is too large (" + length + " bytes); its requests stay pending");
                return null;
            }
            return Mp3.ABWav(File.ReadAllBytes(resPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("TavroResourceManager: cannot read bundle file " + resPath + " (" + e.Message + "); its requests stay pending");
            return null;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("TavroResourceManager: cannot decrypt bundle file " + resPath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Caches the result of a load and serves every request that waited for it, in order.</summary>
    public void LoadGameResComplete(string resPath, object? resObj)
    {
        mLoadedResDic[resPath] = resObj;
        // The key goes first: a request made from a callback is then served from the cache, not added to this list.
        if (!mLoadingResActionDic.Remove(resPath, out var waiting)) return;
        foreach (var action in waiting) action.Complete(resObj);
    }

    public void AddBundleCache(string resPath, AssetBundle? bundle) => mLoadedBundle.TryAdd(resPath, bundle);

    public void AddResCache(string resPath, object? obj) => mLoadedResDic.TryAdd(resPath, obj);

    public AssetBundle? GetAssetBundle(string keyPath) => mLoadedBundle.TryGetValue(keyPath, out var b) ? b : null;

    public void UnloadAB(string path) => UnloadABFullPath(BuildPath(path, ResType.template));

    /// <summary>Drops a cached bundle but keeps what was taken out of it, in the resource cache too.</summary>
    public void UnloadABFullPath(string resPath)
    {
        if (mLoadedBundle.Remove(resPath, out var bundle)) bundle?.Unload(false);
    }

    public void DeleteAB(string path) => DeleteABFullPath(BuildPath(path, ResType.template));

    /// <summary>Unloads a cached bundle with everything taken out of it, and forgets the cached asset.</summary>
    public void DeleteABFullPath(string resPath)
    {
        if (mLoadedBundle.Remove(resPath, out var bundle)) bundle?.Unload(true);
        mLoadedResDic.Remove(resPath);
    }

    public void DeleteAllAB()
    {
        foreach (var (key, bundle) in mLoadedBundle)
        {
            bundle?.Unload(true);
            mLoadedResDic.Remove(key);
        }
        mLoadedBundle.Clear();
    }

    protected override void OnDestroyed() => DeleteAllAB();

    /// <summary>
    /// The first extension whose file exists below the content folder for this path (a leading "Assets" is
    /// dropped); the empty string when none does.
    /// </summary>
    public string CheckExtendExists(string path, string[]? extends)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith("Assets/", StringComparison.Ordinal)) path = path[6..];
        var basePath = Application.ContentFolder.TrimEnd('/') + (path.StartsWith('/') ? "" : "/") + path;
        foreach (var e in extends ?? [])
            if (e != null && File.Exists(basePath + e)) return e;
        Log.Error("无目标文件，或文件后缀不在配置中 resPath " + path);
        return "";
    }

    /// <summary>
    /// Loads a resource shipped in the read-only content folder by its relative path, with or without extension:
    /// ".png"/".jpg"/".jpeg" give a texture, ".wav"/".ogg" a sound, ".json" an object template, anything else a
    /// text asset. Null (logged) when it is missing, unreadable or outside the folder. The class name is ignored.
    /// </summary>
    public object? ResourceLoad(string path, string? classname = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("ResourceLoad: no path given");
            return null;
        }
        var root = Path.GetFullPath(Application.ContentFolder);
        var inside = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            Log.Warning("ResourceLoad: refused a path outside the content folder: " + path);
            return null;
        }
        var file = File.Exists(full) ? full : BuiltInExtensions.Select(e => full + e).FirstOrDefault(File.Exists);
        if (file == null)
        {
            Log.Warning("ResourceLoad: no built-in resource " + path + " in " + root);
            return null;
        }
        try
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var bytes = File.ReadAllBytes(file);
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".png" or ".jpg" or ".jpeg" => new TextureAsset(name, bytes),
                ".wav" or ".ogg" => new AudioAsset(name, bytes),
                ".json" => LoadTemplate(name, bytes, Path.GetDirectoryName(file)!),
                _ => new TextAsset(name, bytes, Path.GetExtension(file).Equals("." + TextAsset.RawExtension, StringComparison.OrdinalIgnoreCase)),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("ResourceLoad: " + file + " cannot be read: " + e.Message);
            return null;
        }
    }

    private static ObjectTemplate LoadTemplate(string name, byte[] json, string folder)
    {
        var template = ObjectTemplate.Parse(name, json);
        template.Assets = new FolderAssetResolver(folder);
        return template;
    }
}
