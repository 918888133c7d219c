using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Operator;

namespace Skeinwork.Bench.Web;

/// <summary>The local operator and a client world with the Lua manager, in a scratch folder.</summary>
public sealed class BenchRig : IDisposable
{
    public BenchRig(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "www"));
        Application.DataFolder = Path.Combine(root, "data");
        HostSettings.Current = HostSettings.Parse("{}");
        Log.ConsoleEnabled = false;
        Operator = new OperatorServer(new OperatorSettings { Root = Path.Combine(root, "www"), LogFolder = Path.Combine(root, "uploads") });
        BaseUrl = Operator.Start();
        World = new World();
        new SceneObject(World, "GameManager");
        Lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        Lua.StartRuntime(Path.Combine(root, "lua"));
        Token = Operator.Tokens.Login("bench", "")!;
    }

    public OperatorServer Operator { get; }

    public string BaseUrl { get; }

    public string Token { get; }

    public World World { get; }

    public TavroLuaManager Lua { get; }

    public void Dispose()
    {
        World.Shutdown();
        Operator.Dispose();
    }
}
