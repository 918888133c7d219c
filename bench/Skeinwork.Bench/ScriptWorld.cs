using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;
using Skeinwork.Resources;

namespace Skeinwork.Bench;

/// <summary>A world with the Lua, resource, panel and game-resource managers over a temporary content root.</summary>
internal sealed class ScriptWorld : IDisposable
{
    public const string Key = "b3nch-K3y_for+panels";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-bench-" + Guid.NewGuid().ToString("N")[..10]);

    public ScriptWorld()
    {
        Engine.Logging.Log.ConsoleEnabled = false;
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + Key + "\"}");
        Application.DataFolder = _root;
        Engine.Content.ComponentKinds.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        AppConst.PlatformIntPtrSize = 64;
        World = new World();
        new SceneObject(World, "GameManager");
        LuaManager = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<TavroResourceManager>(ManagerName.Resource);
        Panels = AppFacade.Instance.AddManager<TavroPanelManager>(ManagerName.Panel);
        new SceneObject(World, "GameRes").AddComponent<TavroGameResManager>();
        var hall = Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", "function Main() end");
        LuaManager.InitStart();
    }

    public World World { get; }

    public TavroLuaManager LuaManager { get; }

    public TavroPanelManager Panels { get; }

    public LuaState Lua => LuaManager.LuaState!;

    public void Dispose()
    {
        World.Shutdown();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
