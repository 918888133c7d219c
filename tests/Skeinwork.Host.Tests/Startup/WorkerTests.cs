using System.Collections.Concurrent;
using Skeinwork.Publisher;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

public sealed class WorkerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-worker-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;
    private readonly World _world;
    private readonly TavroThreadManager _worker;
    private readonly ConcurrentQueue<NotiData> _results = new();

    public WorkerTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        AppFacade.ResetForTests();
        _world = new World();
        _worker = new SceneObject(_world, "GameManager").AddComponent<TavroThreadManager>();
        _world.Step(0.01); // starts the worker thread
    }

    public void Dispose()
    {
        _world.Shutdown();
        Application.DataFolder = _savedData;
        Directory.Delete(_root, true);
    }

    private void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(done());
    }

    private string MakeZip(string name, string file, string text)
    {
        var src = Path.Combine(_root, "src-" + name);
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, file), text);
        var zip = Path.Combine(_root, name + ".zip");
        ZipPacking.CreateZip(zip, src, true, "");
        return zip;
    }

    [Fact]
    public void Jobs_run_in_order_unknown_keys_are_dropped_and_results_reach_the_callback()
    {
        var target = Path.Combine(_root, "out") + "/";
        var a = MakeZip("a", "a.txt", "A");
        var b = MakeZip("b", "b.txt", "B");
        _worker.AddEvent(new ThreadEvent { Key = "UpdateMessage" }, _results.Enqueue);
        _worker.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = { a, target, 1 } }, _results.Enqueue);
        _worker.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = { b, target, 2 } }, _results.Enqueue);
        WaitFor(() => _results.Count >= 2);
        Assert.Equal(new object?[] { 1, 2 }, _results.Select(r => r.evParam));
        Assert.All(_results, r => Assert.Equal("UpdateExtract", r.evName));
        Assert.Equal("A", File.ReadAllText(Path.Combine(_root, "out", "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(_root, "out", "b.txt")));
        Assert.False(File.Exists(a));
        Assert.False(File.Exists(b));
    }

    [Fact]
    public void An_extraction_job_installs_only_what_the_zip_s_list_vouches_for()
    {
        // The list gives a.lua other bytes than the zip holds: nothing is written, the job still ends and reports.
        var target = Path.Combine(_root, "out") + "/";
        var zip = Path.Combine(_root, "listed.zip");
        var other = ZipFixture.Bytes("-- b");
        var list = "a.lua|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(other)) + "|" + other.Length + "\n";
        ZipFixture.Write(zip, false, ("files.txt", ZipFixture.Bytes(list)), ("a.lua", ZipFixture.Bytes("-- a")));
        _worker.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = { zip, target, 0 } }, _results.Enqueue);
        WaitFor(() => _results.Count >= 1);
        Assert.Equal(0, _results.Single().evParam);
        Assert.False(File.Exists(Path.Combine(_root, "out", "a.lua")));
        Assert.False(File.Exists(Path.Combine(_root, "out", "files.txt")));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void A_download_reports_progress_then_its_file_and_a_failed_one_leaves_nothing()
    {
        var serve = Path.Combine(_root, "www");
        Directory.CreateDirectory(serve);
        File.WriteAllBytes(Path.Combine(serve, "big.bin"), new byte[300_000]);
        using var http = new StaticFileServer(serve);
        var target = Path.Combine(_root, "dl", "big.bin");
        _worker.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = { http.BaseUrl + "/big.bin", target } }, _results.Enqueue);
        WaitFor(() => _results.Any(r => r.evName == "UpdateDownload"));
        Assert.Contains(_results, r => r.evName == "UpdateProgress" && ((string)r.evParam!).EndsWith(" kb/s"));
        Assert.Equal(target, _results.Single(r => r.evName == "UpdateDownload").evParam);
        Assert.Equal(300_000, new FileInfo(target).Length);

        _results.Clear();
        var missing = Path.Combine(_root, "dl", "missing.bin");
        var failed = new ManualResetEventSlim();
        var handler = new Engine.Logging.LogMessageHandler((text, _, _) =>
        {
            if (text.StartsWith("download failed: " + http.BaseUrl + "/missing.bin", StringComparison.Ordinal)) failed.Set();
        });
        Engine.Logging.Log.MessageReceived += handler;
        try
        {
            _worker.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = { http.BaseUrl + "/missing.bin", missing } }, _results.Enqueue);
            // The download's end is its failure line: after it nothing more is reported for this file.
            Assert.True(failed.Wait(TimeSpan.FromSeconds(20)), "the failed download was not reported");
        }
        finally
        {
            Engine.Logging.Log.MessageReceived -= handler;
        }
        Assert.Equal(1, http.HitsOf("/missing.bin"));
        Assert.DoesNotContain(_results, r => r.evName == "UpdateDownload");
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "dl"), "missing*"));
    }

    [Theory]
    [InlineData(2048, 2.0, "1.00 kb/s")]
    [InlineData(0, 0.0, "0.00 kb/s")]
    [InlineData(1536, 1.0, "1.50 kb/s")]
    public void Speed_text(long bytes, double seconds, string expected) =>
        Assert.Equal(expected, TavroThreadManager.SpeedText(bytes, seconds));

    [Fact]
    public void No_job_starts_after_destruction()
    {
        Assert.True(_worker.IsRunning);
        _worker.SceneObject.Destroy();
        _world.Step(0.01);
        // Destruction waits for the worker thread to end: the only thread that runs jobs is gone.
        Assert.False(_worker.IsRunning);
        var zip = MakeZip("late", "x.txt", "x");
        _worker.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = { zip, Path.Combine(_root, "late") + "/", 3 } }, _results.Enqueue);
        Assert.Empty(_results);
        Assert.True(File.Exists(zip));
        Assert.False(Directory.Exists(Path.Combine(_root, "late")));
    }
}
