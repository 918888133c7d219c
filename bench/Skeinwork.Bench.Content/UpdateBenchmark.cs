using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Startup;

namespace Skeinwork.Bench.Content;

/// <summary>
/// An incremental update of 2,000 small files from a local HTTP server: the game manager's update driven by a world
/// stepping frames as fast as it can, beside curl fetching the same addresses one after another on one connection.
/// </summary>
[Config(typeof(ContentBenchConfig))]
public class UpdateBenchmark
{
    private const int FileCount = 2000;

    private string _root = "";
    private string _curlOut = "";
    private string _curlConfig = "";
    private LocalFileServer? _server;
    private World? _world;
    private TavroGameManager? _gm;
    private string? _outcome;
    private EventListenerDelegate? _complete;
    private EventListenerDelegate? _fail;
    private long _frames;
    private readonly List<(string Url, string Path)> _fetches = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "skein-bench-update-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_root);
        var rng = new Random(2000);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var list = new StringBuilder();
        for (var i = 0; i < FileCount; i++)
        {
            var rel = $"lua/m{i % 20}/f{i}.lua";
            var data = new byte[200 + rng.Next(4000)];
            rng.NextBytes(data);
            files["/Android/" + rel] = data;
            list.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('|').Append(data.Length).Append('\n');
        }
        files["/Android/files.txt"] = Encoding.UTF8.GetBytes(list.ToString());
        _server = new LocalFileServer(files);

        Application.DataFolder = Path.Combine(_root, "data");
        AppConst.UpdateURL = _server.BaseUrl;
        AppConst.HallResVersionCode = 2;

        _curlOut = Path.Combine(_root, "by-curl");
        _curlConfig = Path.Combine(_root, "curl.cfg");
        var stamp = UpdatePlan.Stamp(DateTime.Now);
        var cfg = new StringBuilder();
        foreach (var key in files.Keys.Where(k => k != "/Android/files.txt"))
        {
            cfg.Append("url = \"").Append(_server.BaseUrl).Append(key).Append("?v=").Append(stamp).Append("\"\n");
            cfg.Append("output = \"").Append(_curlOut).Append(key).Append("\"\n");
            _fetches.Add((_server.BaseUrl + key + "?v=" + stamp, _curlOut + key));
        }
        File.WriteAllText(_curlConfig, cfg.ToString());

        _world = new World();
        _gm = new SceneObject(_world, "GameManager").AddComponent<TavroGameManager>();
        _complete = NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_COMPLETE, _ => _outcome = "complete");
        _fail = NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_FAIL, _ => _outcome = "fail");
        _world.Step(0);
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var d in new[] { _curlOut, Path.Combine(_root, "data") })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(_curlOut);
        Directory.CreateDirectory(global::Skeinwork.Util.Util.DataPath);
        _outcome = null;
    }

    [Benchmark(Baseline = true, Description = "curl -K, one connection")]
    public void Curl() => ExternalTool.Run("curl", _root, "-s", "-f", "--create-dirs", "-K", _curlConfig);

    [Benchmark(Description = "OnUpdateRes, frames as fast as possible")]
    public void Client()
    {
        var task = _gm!.StartTask(_gm.OnUpdateRes(0));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (task.IsRunning)
        {
            var now = clock.Elapsed.TotalSeconds;
            _world!.Step(now - last);
            last = now;
            _frames++;
        }
        if (_outcome != "complete") throw new InvalidOperationException("the update ended with " + (_outcome ?? "nothing"));
    }

    /// <summary>
    /// Where the time goes: the same fetches in the same frame loop without the update's bookkeeping, each answer
    /// kept in memory and written plainly ("plain"), written and flushed to the device ("flushed"), or handed to
    /// the engine's download mode ("download": temporary file, flush to the device, rename).
    /// </summary>
    [Benchmark(Description = "frame loop + web requests only")]
    [Arguments("plain")]
    [Arguments("flushed")]
    [Arguments("download")]
    public void RequestsOnly(string write)
    {
        var task = _gm!.StartTask(FetchAll(write));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (task.IsRunning)
        {
            var now = clock.Elapsed.TotalSeconds;
            _world!.Step(now - last);
            last = now;
        }
        if (_outcome != "fetched") throw new InvalidOperationException("the fetches failed: " + _outcome);
    }

    private System.Collections.IEnumerator FetchAll(string write)
    {
        foreach (var (url, path) in _fetches)
        {
            using var request = write == "download"
                ? Skeinwork.Engine.Web.WebRequest.Download(url, path).Send()
                : Skeinwork.Engine.Web.WebRequest.Get(url).Send();
            yield return request;
            if (request.Error != null)
            {
                _outcome = request.Error;
                yield break;
            }
            if (write == "download") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(request.Bytes);
            if (write == "flushed") file.Flush(true);
        }
        _outcome = "fetched";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var fetched = Directory.Exists(_curlOut) ? Directory.GetFiles(_curlOut, "*", SearchOption.AllDirectories).Length : 0;
        Console.WriteLine($"// requests served {_server!.Requests}, frames stepped {_frames}, files by curl in last run {fetched}");
        NotifacitionCenter.getInstance().removeObserver(NotiConst.RES_UPDATE_COMPLETE, _complete);
        NotifacitionCenter.getInstance().removeObserver(NotiConst.RES_UPDATE_FAIL, _fail);
        _world!.Shutdown();
        _server.Dispose();
        Directory.Delete(_root, true);
    }
}
