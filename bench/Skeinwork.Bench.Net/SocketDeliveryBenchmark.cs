using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Diagnostics;
using System.Globalization;
using Skeinwork.Bench.Shared;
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
/// Frames streamed by the game server over loopback into a socket client whose Lua "DataHandler" counts them, the
/// world stepped as a window steps it (60 frames a second, Step(1/60) each): 64-byte bodies with Map and Xor (per
/// frame) beside a plain socket reading a stream of as many 64-byte frames, and 64 KB bodies beside a plain socket
/// reading the same bytes. Reports frames delivered a second and each frame's own work. Run in fresh processes by
/// <see cref="Run"/>: each process's first stream is the cold case, its third the warm one.
/// </summary>
public sealed class SocketDeliveryBenchmark
{
    public const int SmallFrames = 1_000_000;
    public const int LargeFrames = 400;
    public const int LargeBody = 64 * 1024;
    private const int Processes = 3;

    private GameServer.GameServer _server = null!;
    private World _world = null!;
    private TavroLuaManager _lua = null!;
    private SocketClient _client = null!;
    private Lua.LuaFunctionRef _count = null!;
    private string _root = "";
    private FramePacer _pacer = new();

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
        while (_lua.LuaState!.DoString("return connected")[0] is not true) _pacer.Frame(Step);
    }

    public void Cleanup()
    {
        _world.Shutdown();
        _server.Stop();
        Directory.Delete(_root, true);
    }

    private void Step() => _world.Step(FramePacer.FrameSeconds);

    /// <summary>Asks for a flood and steps at the window's pace until the script has counted every frame.</summary>
    private (double Ms, string Frames) Stream(int frames, int bodyLength, byte type)
    {
        _lua.LuaState!.DoString("reset()");
        var b = new ByteBuffer();
        b.WriteUInt32((uint)frames);
        b.WriteUInt32((uint)bodyLength);
        b.WriteByte(type);
        _pacer = new FramePacer();
        _client.EncryptAndSendCMD((int)RoomProtocol.Flood, b, 0);
        var limit = Stopwatch.StartNew();
        while (_count.Invoke<double>() < frames)
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the flood did not arrive in a minute");
            _pacer.Frame(Step);
        }
        return (_pacer.ElapsedSeconds * 1000, _pacer.Summary());
    }

    /// <summary>The same kind of stream read by a bare socket as fast as it comes: the ceiling.</summary>
    private double PlainSocket(int frames, int bodyLength)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.ReceiveTimeout = 60_000;
        s.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        var request = new byte[10 + 9];
        DataParse.Write(new TCP_HeadNew(RoomProtocol.Flood, 0, 0, 9), request);
        BitConverter.TryWriteBytes(request.AsSpan(10), (uint)frames);
        BitConverter.TryWriteBytes(request.AsSpan(14), (uint)bodyLength);
        var clock = Stopwatch.StartNew();
        s.Send(request);
        var expected = (long)frames * (bodyLength + TCP_HeadNew.Size);
        var read = new byte[StateObject.MAX_SIZE];
        // Every byte read is copied out once, as a reader that keeps the bodies would.
        var copy = new byte[read.Length];
        long total = 0;
        while (total < expected)
        {
            var n = s.Receive(read);
            if (n == 0) throw new EndOfStreamException();
            Buffer.BlockCopy(read, 0, copy, 0, n);
            total += n;
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>One fresh process: three rounds of both streams beside their plain sockets; prints "DELIVERY" ratios.</summary>
    public static int Child()
    {
        var b = new SocketDeliveryBenchmark();
        b.Setup();
        try
        {
            var small = new List<double>();
            var large = new List<double>();
            for (int round = 1; round <= 3; round++)
            {
                var (ms, frames) = b.Stream(SmallFrames, 64, 6);
                var plain = b.PlainSocket(SmallFrames, 64);
                Console.WriteLine($"  round {round}: {SmallFrames:N0} 64-byte frames, Map and Xor, into Lua: {ms:0} ms, {SmallFrames / ms * 1000 / 1e6:0.00} M frames a second; {frames}; plain socket {plain:0} ms ({SmallFrames / plain * 1000 / 1e6:0.00} M a second)");
                small.Add(ms / plain);
                var (lms, lframes) = b.Stream(LargeFrames, LargeBody, 0);
                var lplain = b.PlainSocket(LargeFrames, LargeBody);
                Console.WriteLine($"  round {round}: {LargeFrames} 64 KB frames into Lua: {lms:0} ms ({LargeFrames * (double)LargeBody / lms / 1000:0} MB a second); {lframes}; plain socket {lplain:0} ms");
                large.Add(lms / lplain);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"DELIVERY {small[0]:0.000} {small[2]:0.000} {large[0]:0.000} {large[2]:0.000}"));
        }
        finally
        {
            b.Cleanup();
        }
        return 0;
    }

    /// <summary>Runs <see cref="Child"/> in fresh processes and prints the ratios to the plain socket.</summary>
    public static int Run()
    {
        var rows = new List<double[]>();
        for (int i = 1; i <= Processes; i++)
        {
            Console.WriteLine($"process {i}:");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(SocketDeliveryBenchmark).Assembly.Location);
            psi.ArgumentList.Add("delivery-child");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string? result = null;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("DELIVERY ", StringComparison.Ordinal)) result = line;
                else Console.WriteLine(line);
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(true);
                throw new TimeoutException("the delivery process did not finish in two minutes");
            }
            if (p.ExitCode != 0 || result == null) throw new InvalidOperationException("the delivery process failed: " + err.Result);
            rows.Add(result.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray());
        }
        RatioLine.Print("socket 64-byte frames at 60 fps", "plain socket", rows.Select(r => r[0]).ToList(), rows.Select(r => r[1]).ToList());
        RatioLine.Print("socket 64 KB frames at 60 fps", "plain socket", rows.Select(r => r[2]).ToList(), rows.Select(r => r[3]).ToList());
        return 0;
    }
}
