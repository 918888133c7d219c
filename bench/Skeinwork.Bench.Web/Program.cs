// Timings of the web services, run by hand: dotnet run -c Release --project bench/Skeinwork.Bench.Web
//   1. 1,000 small JSON requests from Lua through the scripts' HTTP client, one after another, against the local
//      operator, beside curl fetching the same 1,000 addresses over one kept-alive connection.
//   2. 100,000 log lines through the log manager, 1,000 a frame: the main thread's cost per frame.
using System.Diagnostics;
using Skeinwork.Bench.Web;

var root = Path.Combine(Path.GetTempPath(), "skein-bench-web-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(root);
try
{
    using var rig = new BenchRig(root);
    // curl's own start, measured warm, is left out of its per-request figure.
    Requests.CurlStart(rig);
    var start = Enumerable.Range(0, 3).Select(_ => Requests.CurlStart(rig).TotalMilliseconds).Order().ElementAt(1);
    Console.WriteLine($"curl with one request (mostly its start): {start:0.0} ms");
    for (int round = 1; round <= 5; round++)
    {
        var (ours, curl) = Requests.Compare(rig, 1000);
        double curlEach = (curl.TotalMilliseconds - start) / 999;
        Console.WriteLine($"round {round}: 1,000 JSON requests  ours {ours.TotalMilliseconds,7:0.0} ms ({ours.TotalMilliseconds / 1000:0.000} ms each)   curl {curl.TotalMilliseconds,7:0.0} ms ({curlEach:0.000} ms each without its start)   ratio ours/curl per request {ours.TotalMilliseconds / 1000 / curlEach:0.00}");
    }
    for (int round = 1; round <= 3; round++)
    {
        var r = LogLines.Measure(rig, 100_000, 1000);
        Console.WriteLine($"round {round}: 100,000 log lines, 1,000 a frame: with the log manager mean {r.MeanMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms a frame; without it mean {r.BaselineMeanMs:0.000} ms; file {r.FileBytes / 1024} KiB; {r.Collections} collections in 100 frames");
    }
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
