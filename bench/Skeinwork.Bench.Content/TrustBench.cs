using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Skeinwork.Bench.Shared;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Startup;

namespace Skeinwork.Bench.Content;

/// <summary>
/// A timing program for the checked update against the local operator run as its own process: 2,000 small files
/// fetched by the update's downloader (checked and not, in parallel and one by one) beside curl's parallel mode,
/// with and without 10 ms added to every answer; the resume after an interruption half way; and the extraction of
/// a 200 MB, 5,000-file zip by a cold process beside unzip. The checked update 8 at once is timed cold (each run the
/// only update of a fresh process, as the client's is) and warm (in this process after one run to warm it) apart,
/// each run beside a curl run of the same round; the other cases are warm medians of five runs.
/// Run: dotnet run -c Release --project bench/Skeinwork.Bench.Content -- trust
///      ... -- trust-update   (only the cold and warm checked update beside curl)
/// </summary>
public static class TrustBench
{
    private const int SmallFiles = 2000;
    private const int ZipFiles = 5000;
    private const int Runs = 5;

    public static int Run(string repo, bool extractionOnly = false, bool updateOnly = false)
    {
        Log.ConsoleEnabled = false;
        var root = Path.Combine(Path.GetTempPath(), "skein-bench-trust-" + Guid.NewGuid().ToString("N")[..8]);
        if (extractionOnly)
        {
            Directory.CreateDirectory(root);
            try
            {
                Extraction(root);
            }
            finally
            {
                Directory.Delete(root, true);
            }
            return 0;
        }
        var pub = Path.Combine(root, "pub");
        var files = MakeSmallFiles(pub);
        var port = FreePort();
        var op = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(repo, "src/Skeinwork.Operator/bin/Release/net10.0/Skeinwork.Operator.dll"), "--root", pub, "--port", port.ToString() },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        op.OutputDataReceived += (_, _) => { };
        op.ErrorDataReceived += (_, _) => { };
        op.BeginOutputReadLine();
        op.BeginErrorReadLine();
        try
        {
            var baseUrl = "http://127.0.0.1:" + port;
            WaitForPort(port);
            using var http = new HttpClient();
            foreach (var delay in new[] { 0, 10 })
            {
                Faults(http, baseUrl, "{\"delayMs\":" + delay + ",\"failStatus\":500}");
                Console.WriteLine($"--- 2,000 files, {delay} ms added per answer ---");
                ColdAndWarm(root, baseUrl, files, delay);
                if (updateOnly) continue;
                Console.WriteLine($"(warm, medians of {Runs})");
                var curl = Median(() => Curl(root, baseUrl, files, 8));
                Report("curl --parallel --parallel-max 8", curl, curl);
                Report("ours, 8 at once, checked", Median(() => Ours(root, baseUrl, files, 8, true)), curl);
                Report("ours, 8 at once, unchecked", Median(() => Ours(root, baseUrl, files, 8, false)), curl);
                Report("ours, one by one, checked", Median(() => Ours(root, baseUrl, files, 1, true)), curl);
            }
            if (!updateOnly)
            {
                Resume(root, baseUrl, files, http);
                Faults(http, baseUrl, "{\"failStatus\":500}");
                Extraction(root);
            }
        }
        finally
        {
            op.Kill();
            op.WaitForExit();
            Directory.Delete(root, true);
        }
        return 0;
    }

    /// <summary>
    /// The checked update 8 at once, cold and warm apart, each run beside a curl run in the same round; prints each
    /// round, min/median/max and the RATIO line.
    /// </summary>
    private static void ColdAndWarm(string root, string baseUrl, List<(string Rel, string Md5, long Size)> files, int delay)
    {
        var self = typeof(TrustBench).Assembly.Location;
        var list = Path.Combine(root, "pub", "Android", "files.txt");
        var cold = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var curl = Curl(root, baseUrl, files, 8);
            var outDir = Fresh(Path.Combine(root, "by-ours"));
            var ms = double.Parse(ExternalTool.Output("dotnet", root, self, "update-once", baseUrl, list, outDir), System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"cold round {i + 1}: ours, 8 at once, checked, fresh process {ms,8:0.0} ms   curl {curl,8:0.0} ms  ({ms / curl:0.00}x)");
            cold.Add(ms / curl);
        }
        Ours(root, baseUrl, files, 8, true);
        var warm = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var curl = Curl(root, baseUrl, files, 8);
            var ms = Ours(root, baseUrl, files, 8, true);
            Console.WriteLine($"warm round {i + 1}: ours, 8 at once, checked, this process  {ms,8:0.0} ms   curl {curl,8:0.0} ms  ({ms / curl:0.00}x)");
            warm.Add(ms / curl);
        }
        RatioLine.Print($"update 2,000 files, {delay} ms an answer", "curl --parallel-max 8", cold, warm);
    }

    /// <summary>
    /// The child of the cold case: the one update of this process, from the list at <paramref name="listPath"/>
    /// into <paramref name="outDir"/>; prints its time in milliseconds.
    /// </summary>
    public static int UpdateOnce(string baseUrl, string listPath, string outDir)
    {
        Log.ConsoleEnabled = false;
        var files = File.ReadAllLines(listPath).Where(l => l.Length > 0).Select(l => l.Split('|'))
            .Select(p => (p[0], p[1], long.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var ms = Ours(Path.GetDirectoryName(outDir)!, baseUrl, files, 8, true, outDir: outDir);
        Console.WriteLine(ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static List<(string Rel, string Md5, long Size)> MakeSmallFiles(string pub)
    {
        var rng = new Random(2000);
        var list = new StringBuilder();
        var files = new List<(string, string, long)>();
        for (var i = 0; i < SmallFiles; i++)
        {
            var rel = $"lua/m{i % 20}/f{i}.lua";
            var data = new byte[200 + rng.Next(4000)];
            rng.NextBytes(data);
            var path = Path.Combine(pub, "Android", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            var md5 = Convert.ToHexStringLower(MD5.HashData(data));
            files.Add((rel, md5, data.Length));
            list.Append(rel).Append('|').Append(md5).Append('|').Append(data.Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(pub, "Android", "files.txt"), list.ToString());
        return files;
    }

    private static double Curl(string root, string baseUrl, List<(string Rel, string Md5, long Size)> files, int parallel)
    {
        var outDir = Fresh(Path.Combine(root, "by-curl"));
        var cfg = Path.Combine(root, "curl.cfg");
        var sb = new StringBuilder();
        foreach (var f in files) sb.Append("url = \"").Append(baseUrl).Append("/Android/").Append(f.Rel).Append("?v=1\"\noutput = \"").Append(outDir).Append('/').Append(f.Rel).Append("\"\n");
        File.WriteAllText(cfg, sb.ToString());
        var clock = Stopwatch.StartNew();
        ExternalTool.Run("curl", root, "-s", "-f", "--create-dirs", "--parallel", "--parallel-max", parallel.ToString(), "-K", cfg);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Ours(string root, string baseUrl, List<(string Rel, string Md5, long Size)> files, int parallel, bool check,
        UpdateJournal? journal = null, string? outDir = null, List<int>? only = null)
    {
        outDir ??= Fresh(Path.Combine(root, "by-ours"));
        var list = (only ?? Enumerable.Range(0, files.Count).ToList())
            .Select(i => files[i])
            .Select(f => new UpdateFile(baseUrl + "/Android/" + f.Rel + "?v=1", outDir + "/" + f.Rel, f.Size, f.Rel, check ? f.Md5 : "")).ToList();
        var queue = new MainThreadQueue();
        int reported = 0;
        var clock = Stopwatch.StartNew();
        var fetch = new UpdateDownloader(list, _ => reported++, queue, parallel, journal).Start();
        while (!fetch.IsDone)
        {
            queue.Drain();
            Thread.Sleep(0);
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (fetch.Error != null && journal == null) throw new InvalidOperationException(fetch.Error);
        LastFetched = fetch.Fetched;
        return ms;
    }

    private static int LastFetched;

    private static void Resume(string root, string baseUrl, List<(string Rel, string Md5, long Size)> files, HttpClient http)
    {
        Console.WriteLine("--- resume after an interruption half way (0 ms added) ---");
        var outDir = Fresh(Path.Combine(root, "resume"));
        var journalPath = Path.Combine(outDir, UpdateJournal.FileName);
        Faults(http, baseUrl, "{\"failNth\":" + (SmallFiles / 2) + ",\"failStatus\":500}");
        using (var j = new UpdateJournal(journalPath)) Ours(root, baseUrl, files, 8, true, j, outDir);
        Console.WriteLine($"interrupted run placed {LastFetched} of {SmallFiles}");
        Faults(http, baseUrl, "{\"failStatus\":500}");
        var plan = UpdatePlan.Make(File.ReadAllText(Path.Combine(root, "pub", "Android", "files.txt")), "", outDir + "/", baseUrl + "/Android/", "1", UpdateJournal.Read(journalPath));
        var rest = plan.Fetch.Select(f => files.FindIndex(x => x.Rel == f.RelPath)).ToList();
        double ms;
        using (var j = new UpdateJournal(journalPath)) ms = Ours(root, baseUrl, files, 8, true, j, outDir, rest);
        Console.WriteLine($"the next run fetched {LastFetched} files ({plan.Hashed} checked on disk) in {ms:0} ms");
    }

    private static void Extraction(string root)
    {
        Console.WriteLine($"--- extraction of a 200 MB, {ZipFiles}-file zip by a cold process (medians of {Runs}) ---");
        var zip = Path.Combine(root, "res.zip");
        MakeZip(zip);
        var self = typeof(TrustBench).Assembly.Location;
        var unzip = Median(() =>
        {
            var dir = Fresh(Path.Combine(root, "by-unzip"));
            var c = Stopwatch.StartNew();
            ExternalTool.Run("unzip", root, "-o", "-q", zip, "-d", dir);
            return c.Elapsed.TotalMilliseconds;
        });
        Report("unzip -o -q", unzip, unzip);
        var ours = Median(() =>
        {
            var dir = Fresh(Path.Combine(root, "by-ours-zip"));
            var c = Stopwatch.StartNew();
            ExternalTool.Run("dotnet", root, self, "extract", zip, dir + "/");
            return c.Elapsed.TotalMilliseconds;
        });
        Report("ours (cold process, checked against the list)", ours, unzip);
    }

    /// <summary>The child process of the extraction benchmark: installs the zip as the hall into the folder.</summary>
    public static int Extract(string zip, string dir)
    {
        var error = ZipInstaller.Install(zip, dir, 0);
        if (error != null) Console.Error.WriteLine(error);
        return error == null ? 0 : 1;
    }

    private static void MakeZip(string zip)
    {
        var rng = new Random(5000);
        var list = new StringBuilder();
        using var z = new ZipOutputStream(File.Create(zip));
        z.SetLevel(6);
        var chunk = new byte[40 * 1024];
        for (int i = 0; i < ZipFiles; i++)
        {
            // Half noise, half text-like repetition: a content zip compresses somewhat.
            rng.NextBytes(chunk.AsSpan(0, chunk.Length / 2));
            for (int k = chunk.Length / 2; k < chunk.Length; k++) chunk[k] = (byte)('a' + (k * 7 + i) % 26);
            var rel = $"res/d{i % 50}/f{i}.bin";
            list.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(chunk))).Append('|').Append(chunk.Length).Append('\n');
            z.PutNextEntry(new ZipEntry(rel));
            z.Write(chunk, 0, chunk.Length);
            z.CloseEntry();
        }
        var listBytes = Encoding.UTF8.GetBytes(list.ToString());
        z.PutNextEntry(new ZipEntry("files.txt"));
        z.Write(listBytes, 0, listBytes.Length);
        z.CloseEntry();
    }

    private static void Faults(HttpClient http, string baseUrl, string json)
    {
        using var r = http.PutAsync(baseUrl + "/admin/faults", new StringContent(json, Encoding.UTF8, "application/json")).Result;
        r.EnsureSuccessStatusCode();
    }

    private static double Median(Func<double> run)
    {
        run();
        var t = Enumerable.Range(0, Runs).Select(_ => run()).Order().ToList();
        return t[t.Count / 2];
    }

    private static void Report(string what, double ms, double baseline) => Console.WriteLine($"{what,-48} {ms,9:0.0} ms  ({ms / baseline:0.00}x)");

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static void WaitForPort(int port)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var c = new TcpClient("127.0.0.1", port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException("the operator did not start");
    }
}
