using System.Globalization;
using System.Numerics;
using Skeinwork.Lua.Binding;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Resources;

/// <summary>
/// The sub-games' front to the resource manager: maps a game number and a path in its content to a bundle, keeps
/// the bundles loaded while the game runs, remembers every one the game touched and deletes them all when the game
/// is left. It also places the game's objects under the parents the game names and binds UI objects to tables.
/// </summary>
public sealed class TavroGameResManager : Base, IGameTextureLoader
{
    private TavroResourceManager? m_ResMgr;

    private TavroResourceManager? TavroResManager => Refresh(ref m_ResMgr, ManagerName.Resource);

    public const string KindName = "TavroGameResManager";

    /// <summary>The layer a game's objects are put on.</summary>
    public const int GameLayer = 8;

    private static TavroGameResManager? myInstance;

    private readonly List<string> loadedResList = new();

    public Transform? GameUiParent { get; set; }

    public Transform? GameEffectParent { get; set; }

    /// <summary>Relative bundle paths loaded for the running game, in first-use order.</summary>
    public IReadOnlyList<string> LoadedResList => loadedResList;

    /// <summary>The one instance in the scene, found on first use; null when the scene has none.</summary>
    public static TavroGameResManager? Instance
    {
        get
        {
            if (myInstance != null && !myInstance.IsDestroyed && myInstance.World == World.Current) return myInstance;
            myInstance = World.Current?.FindFirst<TavroGameResManager>(includeInactive: true);
            return myInstance;
        }
    }

    protected override void OnDestroyed()
    {
        if (myInstance == this) myInstance = null;
    }

    private TavroResourceManager ResMgr =>
        TavroResManager ?? throw new InvalidOperationException("TavroGameResManager: no resource manager is registered");

    /// <summary>"Game_" + gameID + "/" + path: a game's bundle path below the content root.</summary>
    public static string GamePath(int gameID, string path) =>
        "Game_" + gameID.ToString(CultureInfo.InvariantCulture) + "/" + path;

    public void LoadGameSceneObject(int gameID, string path, Action<SceneObject>? onLoadComplete)
    {
        var resPath = GamePath(gameID, path);
        ResMgr.LoadSceneObjectRes(resPath, go =>
        {
            AddGameResURL(resPath);
            onLoadComplete?.Invoke(go);
        }, isUnload: false);
    }

    public void LoadGameTexture(int gameID, string path, Action<TextureAsset?>? onLoadComplete)
    {
        var resPath = GamePath(gameID, path);
        ResMgr.LoadTextureRes(resPath, t =>
        {
            AddGameResURL(resPath);
            onLoadComplete?.Invoke(t);
        }, isUnload: false);
    }

    public void LoadGameAudioClip(int gameID, string path, Action<AudioAsset?>? onLoadComplete)
    {
        var resPath = GamePath(gameID, path);
        ResMgr.LoadAudioClipRes(resPath, a =>
        {
            AddGameResURL(resPath);
            onLoadComplete?.Invoke(a);
        }, isUnload: false);
    }

    public void LoadTexture(int gameID, string texturePath, Action<TextureAsset?>? onComplete) =>
        LoadGameTexture(gameID, "Textures/" + texturePath, onComplete);

    /// <summary>
    /// Makes a copy of the game's template "Prefabs/" + name under the UI parent (isUI) or the effect parent. A UI
    /// object gets a behaviour bound to <paramref name="lt"/>; an effect is asked to play. Then func(lt, go).
    /// </summary>
    public void CreateGameRes(int gameID, string name, bool isUI, LuaFunctionRef? func, LuaTableRef? lt)
    {
        Log.Info("++++++++++++++++++ StartCreateGameRes ++++++++++++++++");
        LoadGameSceneObject(gameID, "Prefabs/" + name, go =>
        {
            Place(go, name, isUI ? GameUiParent : GameEffectParent);
            if (isUI)
            {
                go.AddComponent<LuaBehaviour>().OnInit(lt);
                Log.Info("StartCreateGameRes------>>>>" + name);
            }
            else
            {
                go.SendMessage("PlayEffectAnimation");
            }
            Finish(func, lt, go, tableHeld: isUI);
        });
    }

    /// <summary>As <see cref="CreateGameRes"/> for a UI object named <paramref name="newName"/> under <paramref name="parent"/>.</summary>
    public void CreateGameResToParent(int gameID, string name, string newName, SceneObject? parent, LuaFunctionRef? func, LuaTableRef? lt)
    {
        Log.Info("++++++++++++++++++ StartCreateGameRes ++++++++++++++++");
        LoadGameSceneObject(gameID, "Prefabs/" + name, go =>
        {
            Place(go, newName, parent?.Transform);
            go.AddComponent<LuaBehaviour>().OnInit(lt);
            Log.Info("StartCreateGameRes------>>>>" + newName);
            Finish(func, lt, go, tableHeld: true);
        });
    }

    private static void Place(SceneObject go, string name, Transform? parent)
    {
        go.Name = name;
        SetLayer(go, GameLayer);
        if (parent != null && !parent.SceneObject.IsDestroying) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
    }

    private static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>Calls func(lt, go) while its handle lives, then lets go of it (and of a table nobody keeps).</summary>
    private static void Finish(LuaFunctionRef? func, LuaTableRef? lt, SceneObject go, bool tableHeld)
    {
        try
        {
            if (func != null && !func.IsReleased) func.Invoke(lt, go);
        }
        catch (LuaScriptException e)
        {
            ScriptHandlers.Uncaught("TavroGameResManager: the callback for " + go.Name, e);
        }
        finally
        {
            func?.Release();
            if (!tableHeld) lt?.Release();
        }
    }

    public void SetGameParents(Transform? gameui, Transform? effect)
    {
        Log.Info("SetGameParents=>" + gameui?.SceneObject.Name + " / ==>" + effect?.SceneObject.Name);
        GameUiParent = gameui;
        GameEffectParent = effect;
    }

    public void SetMaterialOffset(SceneObject obj, int materialIndex, string key, Vector2 ve2)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var renderer = obj.GetComponent<MeshRenderer>() ?? throw new ArgumentException("'" + obj.Name + "' has no MeshRenderer");
        if (materialIndex < 0 || materialIndex >= renderer.SharedMaterials.Count)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), "'" + obj.Name + "' has no material number " + materialIndex);
        renderer.Materials[materialIndex].SetTextureOffset(key, ve2);
    }

    public void AddGameResURL(string url)
    {
        if (!loadedResList.Contains(url)) loadedResList.Add(url);
    }

    /// <summary>Deletes every bundle the game touched, with everything taken out of it, and collects memory.</summary>
    public void UnLoadAllGameRes()
    {
        var res = TavroResManager;
        foreach (var path in loadedResList) res?.DeleteAB(path);
        Log.Info("TavroGameResManager: deleted the " + loadedResList.Count + " bundles of the game");
        loadedResList.Clear();
        GC.Collect();
    }
}
