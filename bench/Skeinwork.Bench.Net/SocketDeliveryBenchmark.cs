using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.GameServer;
using Skeinwork.LuaHost;
using Skeinwork.Net;

namespace Skeinwork.Bench.Net;

/// <summary>
/// Frames streamed by the game server over loopback into a socket client whose Lua "DataHandler" counts them:
/// 64-byte bodies with Map and Xor (per frame), and 64 KB bodies beside a plain socket reading the same stream.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class SocketDeliveryBenchmark
{
    public const int SmallFrames = 200_000;
    public const int LargeFrames = 400;
    public const int LargeBody = 64 * 1024;

    private GameServer.GameServer _server = null!;
    private World _world = null!;
    private TavroLuaManager _lua = null!;
    private SocketClient _client = null!;
    private Lua.LuaFunctionRef _count = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var map = Enumerable.Range(0, 256).ToArray();
        new Random(3).Shuffle(map);
        using var rsa = RSA.Create(1024);
        var settings = HostSettings.Parse(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["g_SendByteMap"] = map,
            ["ScramblerKeyStepA"] = 107,
            ["ScramblerKeyModulusM"] = 241,
            ["Public_Key"] = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()),
            [GameServerOptions.PrivateKeySetting] = Convert.ToBase64String(rsa.ExportRSAPrivateKey()),
        }));
        HostSettings.Current = settings;
        DataAnalyzer.Setup(settings);
        _server = new GameServer.GameServer(GameServerOptions.FromSettings(settings));
        _server.Start();

        _root = Directory.CreateTempSubdirectory("skein-bench-").FullName;
        Application.DataFolder = _root;
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        _world.MakeCurrent();
        _ = new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", """
            frames, bytes, connected = 0, 0, false
            Bench = {
              DataHandler = function(id, nobody, body) frames = frames + 1; bytes = bytes + #body end,
              IsConnected = function() connected = true end,
            }
            function count() return frames, bytes end
            function reset() frames, bytes = 0, 0 end
            function Main() end
            """);
        _lua.InitStart();
        _count = _lua.LuaState!.GetFunction("count")!;
        _client = new SceneObject(_world, "socket").AddComponent<SocketClient>();
        _client.LuaScriptName = "Bench";
        _client.ConnectSocket("127.0.0.1", _server.Port);
        while (_lua.LuaState!.DoString("return connected")[0] is not true) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        _server.Stop();
        Directory.Delete(_root, true);
    }

    private void Step()
    {
        _world.Step(0.001);
        Thread.Yield();
    }

    private double Stream(int frames, int bodyLength, byte type)
    {
        _lua.LuaState!.DoString("reset()");
        var b = new ByteBuffer();
        b.WriteUInt32((uint)frames);
        b.WriteUInt32((uint)bodyLength);
        b.WriteByte(type);
        _client.EncryptAndSendCMD((int)RoomProtocol.Flood, b, 0);
        while (true)
        {
            Step();
            var got = _count.Invoke<double>();
            if (got >= frames) return got;
        }
    }

    /// <summary>Per frame: read, cut, unmask, unmap, check and call the script with the body.</summary>
    [Benchmark(OperationsPerInvoke = SmallFrames)]
    public double Frames64BytesMapXorIntoLua() => Stream(SmallFrames, 64, 6);

    /// <summary>The same kind of stream of 64 KB bodies read by a bare socket into a buffer: the ceiling.</summary>
    [Benchmark(Baseline = true)]
    public long PlainSocketCopy64K()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        var request = new byte[10 + 9];
        DataParse.Write(new TCP_HeadNew(RoomProtocol.Flood, 0, 0, 9), request);
        BitConverter.TryWriteBytes(request.AsSpan(10), (uint)LargeFrames);
        BitConverter.TryWriteBytes(request.AsSpan(14), (uint)LargeBody);
        s.Send(request);
        var expected = (long)LargeFrames * (LargeBody + TCP_HeadNew.Size);
        var read = new byte[StateObject.MAX_SIZE];
        var copy = new byte[LargeBody + TCP_HeadNew.Size];
        long total = 0;
        while (total < expected)
        {
            var n = s.Receive(read);
            if (n == 0) throw new EndOfStreamException();
            var at = (int)(total % copy.Length);
            var first = Math.Min(n, copy.Length - at);
            Buffer.BlockCopy(read, 0, copy, at, first);
            Buffer.BlockCopy(read, first, copy, 0, n - first);
            total += n;
        }
        return total;
    }

    /// <summary>64 KB plain bodies through the socket client to the Lua handler, the same bytes as the baseline.</summary>
    [Benchmark]
    public double Frames64KIntoLua() => Stream(LargeFrames, LargeBody, 0);
}
