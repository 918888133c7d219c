// Timings of the web services, the world stepped as a window steps it (60 frames a second, Step(1/60) each):
//   dotnet run -c Release --project bench/Skeinwork.Bench.Web
//   1. 1,000 small JSON requests from Lua through the scripts' HTTP client, each started from the previous one's
//      answer, against the local operator, beside curl fetching the same 1,000 addresses over one kept-alive
//      connection (its own start left out). Each of three fresh processes times its first chain (cold: no
//      connection open, nothing compiled) and a later one (warm).
//   2. 100,000 log lines through the log manager, 1,000 a frame: the main thread's cost per frame.
using System.Diagnostics;
using System.Globalization;
using Skeinwork.Bench.Shared;
using Skeinwork.Bench.Web;

const int Chain = 1000;
const int Processes = 3;

var root = Path.Combine(Path.GetTempPath(), "skein-bench-web-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(root);
try
{
    if (args is ["chain"]) return ChainChild(root);
    var cold = new List<double>();
    var warm = new List<double>();
    for (int i = 1; i <= Processes; i++)
    {
        var (c, w) = RunChild(i);
        cold.Add(c);
        warm.Add(w);
    }
    RatioLine.Print($"web chain of {Chain} requests at 60 fps", "curl, one kept-alive connection", cold, warm);

    using var rig = new BenchRig(root);
    for (int round = 1; round <= 3; round++)
    {
        var r = LogLines.Measure(rig, 100_000, 1000);
        Console.WriteLine($"round {round}: 100,000 log lines, 1,000 a frame at 60 fps: with the log manager mean {r.MeanMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms a frame; without it mean {r.BaselineMeanMs:0.000} ms; file {r.FileBytes / 1024} KiB; {r.Collections} collections in 100 frames");
    }
    return 0;
}
finally
{
    try
    {
        Directory.Delete(root, true);
    }
    catch (IOException)
    {
    }
}

// One fresh process: its first chain, a later chain and curl beside them; prints "CHAIN cold warm" ratios last.
static int ChainChild(string root)
{
    using var rig = new BenchRig(root);
    var cold = Requests.Ours(rig, Chain, warm: false);
    var warm = Requests.Ours(rig, Chain, warm: true);
    var start = Enumerable.Range(0, 3).Select(_ => Requests.Curl(rig, 1)).Order().ElementAt(1);
    var curl = Requests.Curl(rig, Chain);
    var curlRequests = Math.Max(0.001, curl - start);
    Console.WriteLine($"  curl: {Chain} requests in {curl:0} ms, {start:0.0} ms of it its start; {Chain / (curlRequests / 1000):0} requests a second without it");
    Console.WriteLine($"  ours cold: {cold.Ms:0} ms, {cold.RequestsPerSecond:0} requests a second; {cold.Frames}");
    Console.WriteLine($"  ours warm: {warm.Ms:0} ms, {warm.RequestsPerSecond:0} requests a second; {warm.Frames}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CHAIN {cold.Ms / curlRequests:0.000} {warm.Ms / curlRequests:0.000}"));
    return 0;
}

static (double Cold, double Warm) RunChild(int index)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(typeof(BenchRig).Assembly.Location);
    psi.ArgumentList.Add("chain");
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    string? result = null;
    Console.WriteLine($"process {index}:");
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("CHAIN ", StringComparison.Ordinal)) result = line;
        else Console.WriteLine(line);
    }
    if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
    {
        p.Kill(true);
        throw new TimeoutException("the chain process did not finish in two minutes");
    }
    if (p.ExitCode != 0 || result == null) throw new InvalidOperationException("the chain process failed: " + err.Result);
    var parts = result.Split(' ');
    var c = double.Parse(parts[1], CultureInfo.InvariantCulture);
    var w = double.Parse(parts[2], CultureInfo.InvariantCulture);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio ours/curl: cold {c:0.00}x, warm {w:0.00}x"));
    return (c, w);
}
