using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>
/// The real operator on 127.0.0.1 and a client side beside it: folders in a scratch folder, a world stepping
/// frames, the Lua manager on "GameManager" running scripts given as text, and the operator's request log.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    private readonly (string Data, string Content) _saved = (Application.DataFolder, Application.ContentFolder);
    private readonly HostSettings? _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
    private readonly StringWriter _requests = new();

    public ServiceRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "skein-web-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Www);
        Directory.CreateDirectory(Path.Combine(Root, "content", "Config"));
        Application.DataFolder = Path.Combine(Root, "data");
        Application.ContentFolder = Path.Combine(Root, "content");
        KeyValueStore.CloseDefault();
        HostSettings.Current = HostSettings.Parse("{ \"wavCode\": \"" + Secret + "\" }");
        ImageCodec.Current = new RaylibImageCodec();
        Operator = new OperatorServer(new OperatorSettings { Root = Www, LogFolder = Path.Combine(Root, "uploads") }, _requests);
        BaseUrl = Operator.Start();
        AppFacade.ResetForTests();
        World = new World();
        new SceneObject(World, "GameManager");
        Lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        Lua.StartRuntime(Path.Combine(Root, "lua"));
        Run("BASE = '" + BaseUrl + "'; http = Singleton_HttpClient.Instance");
    }

    /// <summary>A build secret that must never reach a log file.</summary>
    public const string Secret = "wav-Secret-91xQ";

    public string Root { get; }

    public string Www => Path.Combine(Root, "www");

    public OperatorServer Operator { get; }

    public string BaseUrl { get; }

    public World World { get; }

    public TavroLuaManager Lua { get; }

    public void Run(string lua) => Lua.LuaState!.DoString(lua, "=test");

    public T? Eval<T>(string expression)
    {
        var v = Lua.LuaState!.DoString("return " + expression, "=test");
        if (v.Length == 0 || v[0] == null) return default;
        return v[0] is T t ? t : (T)Convert.ChangeType(v[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Steps frames (20 ms of game time each) until the condition holds; returns how many it took.</summary>
    public int StepUntil(Func<bool> done, double seconds = 15, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited " + seconds + " s for " + what);
            Thread.Sleep(1);
            World.Step(0.02);
            frames++;
        }
        return frames;
    }

    /// <summary>Steps this many frames, sleeping a little in each so that transfers can finish.</summary>
    public void Frames(int n, int sleepMs = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Thread.Sleep(sleepMs);
            World.Step(0.02);
        }
    }

    /// <summary>Requests the operator answered for a path, by its own request log.</summary>
    public int Requests(string method, string path)
    {
        string text;
        lock (_requests) text = _requests.ToString();
        return text.Split('\n').Count(l => l.StartsWith(method + " " + path + " ", StringComparison.Ordinal));
    }

    public string Login()
    {
        Run("login = nil; http:StartWebPostRequestWithToken(BASE .. '/api/user/login', nil, '{\"account\":\"demo\"}', function(t) login = t end)");
        StepUntil(() => Eval<string>("login") != null, what: "the login");
        Run("TOKEN = require('cjson').decode(login).data.token");
        return Eval<string>("TOKEN")!;
    }

    public void Dispose()
    {
        World.Shutdown();
        Operator.Dispose();
        KeyValueStore.CloseDefault();
        (Application.DataFolder, Application.ContentFolder) = _saved;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        AppFacade.ResetForTests();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
