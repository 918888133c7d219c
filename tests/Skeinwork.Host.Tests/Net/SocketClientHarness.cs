using System.Text.Json;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>
/// A world with a real Lua manager whose scripts record every call a socket client makes into them, and the
/// scrambler set up from test settings. Frames are recorded as "module|id|nobody|HEX".
/// </summary>
internal sealed class SocketClientHarness : IDisposable
{
    public const int A = 107;
    public const int M = 241;
    public static readonly int[] SendMap = MakePermutation(424242);

    private const string Recorder = """
        received, events, hooks = {}, {}, {}
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        local function handler(module)
          return {
            DataHandler = function(id, nobody, body)
              received[#received + 1] = module .. '|' .. string.format('%d', id) .. '|' .. tostring(nobody) .. '|' .. (body and hex(body) or '-')
              local h = hooks[module]
              if h then h(id, nobody, body) end
            end,
            IsConnected = function() events[#events + 1] = module .. ':IsConnected' end,
            ConnectFail = function() events[#events + 1] = module .. ':ConnectFail' end,
            OnDisConnect = function(b) events[#events + 1] = module .. ':OnDisConnect:' .. tostring(b) end,
            OnApplicationPause = function(p) events[#events + 1] = module .. ':Pause:' .. tostring(p) end,
            OnSocket = function(key, buffer) events[#events + 1] = module .. ':OnSocket:' .. key .. ':' .. buffer:ReadString() end,
          }
        end
        Network = handler('Network')
        GameNetworkHandler = handler('GameNetworkHandler')
        Other = handler('Other')
        function Main() end
        function dump(t) return table.concat(t, '\n') end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-sock-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;
    private readonly HostSettings? _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;

    public SocketClientHarness(string extraScript = "")
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        var settings = HostSettings.Parse(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["g_SendByteMap"] = SendMap,
            ["ScramblerKeyStepA"] = A,
            ["ScramblerKeyModulusM"] = M,
            ["Public_Key"] = TestKeys.Public1024,
        }));
        HostSettings.Current = settings;
        DataAnalyzer.Setup(settings);
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        World = new World();
        World.MakeCurrent();
        _ = new SceneObject(World, "GameManager");
        Lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", Recorder + "\n" + extraScript);
        Lua.InitStart();
    }

    public World World { get; }

    public TavroLuaManager Lua { get; }

    public static ServerScrambler NewServerScrambler() =>
        new(new ScramblerTables(SendMap, null, A, M), new RSAHelper(RSAType.RSA, System.Text.Encoding.UTF8, TestKeys.Private1024, null));

    public SocketClient AddClient(string objectName = "socket")
    {
        var o = new SceneObject(World, objectName);
        return o.AddComponent<SocketClient>();
    }

    public void Step() => World.Step(0.016);

    /// <summary>Steps frames until the condition holds; the deadline only turns a hang into a failure.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for " + what + "; events: " + string.Join(", ", Events()));
            Step();
            Thread.Sleep(1);
        }
    }

    public object? Eval(string expr) => Lua.LuaState!.DoString("return " + expr)[0];

    public void Run(string code) => Lua.LuaState!.DoString(code);

    public List<string> Received() => Split(Eval("dump(received)") as string);

    public List<string> Events() => Split(Eval("dump(events)") as string);

    public int ReceivedCount => (int)(double)Eval("#received")!;

    private static List<string> Split(string? s) => string.IsNullOrEmpty(s) ? new List<string>() : s.Split('\n').ToList();

    public static string Record(string module, uint id, byte[]? body) =>
        module + "|" + id + "|" + (body == null ? "true|-" : "false|" + Convert.ToHexString(body));

    private static int[] MakePermutation(int seed)
    {
        var values = Enumerable.Range(0, 256).ToArray();
        new Random(seed).Shuffle(values);
        return values;
    }

    public void Dispose()
    {
        World.Shutdown();
        AppFacade.ResetForTests();
        Application.DataFolder = _savedData;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
