using System.Text;
using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Logging;
using Skeinwork.Startup;

namespace Skeinwork.Bench.Content;

/// <summary>
/// Extraction of a content zip of 5,000 files (about 200 MB packed; half random bytes, half text-like) by the
/// client's extraction against Info-ZIP's unzip, each into a fresh folder.
/// </summary>
[Config(typeof(ContentBenchConfig))]
public class UnzipBenchmark
{
    private const int FileCount = 5000;

    private static readonly string[] Words =
    [
        "local", "function", "end", "return", "self", "table", "insert", "string", "format", "if", "then", "else",
        "for", "in", "pairs", "do", "nil", "true", "false", "GameObject", "transform", "position", "Vector3",
        "require", "module", "HallManager", "Network", "DataHandler", "=", "==", "(", ")", ",", ".", ":", "\n",
    ];

    private string _root = "";
    private string _zip = "";
    private string _byUnzip = "";
    private string _byZipUtil = "";

    // Both cases extract the same zip; it is made once per process and removed when the process ends.
    private static string? _sharedRoot;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        if (_sharedRoot == null)
        {
            _sharedRoot = Path.Combine(Path.GetTempPath(), "skein-bench-unzip-" + Guid.NewGuid().ToString("N")[..8]);
            MakeZip(_sharedRoot);
            var made = _sharedRoot;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                if (Directory.Exists(made)) Directory.Delete(made, true);
            };
        }
        _root = _sharedRoot;
        _zip = Path.Combine(_root, "content.zip");
        _byUnzip = Path.Combine(_root, "by-unzip");
        _byZipUtil = Path.Combine(_root, "by-ziputil");
    }

    private static void MakeZip(string root)
    {
        var source = Path.Combine(root, "source");
        var rng = new Random(20261223);
        long raw = 0;
        for (var i = 0; i < FileCount; i++)
        {
            var folder = Path.Combine(source, "d" + (i % 40), "s" + (i % 7));
            Directory.CreateDirectory(folder);
            byte[] data;
            if (i % 2 == 0)
            {
                data = new byte[1024 + rng.Next(120 * 1024)];
                rng.NextBytes(data);
            }
            else
            {
                data = TextLike(rng, 1024 + rng.Next(140 * 1024));
            }
            raw += data.Length;
            File.WriteAllBytes(Path.Combine(folder, "f" + i + (i % 2 == 0 ? ".orbpack" : ".lua")), data);
        }
        var zip = Path.Combine(root, "content.zip");
        ExternalTool.Run("zip", source, "-q", "-r", zip, ".");
        Directory.Delete(source, true);
        Console.WriteLine($"// content zip: {FileCount} files, {raw / 1e6:F0} MB raw, {new FileInfo(zip).Length / 1e6:F0} MB packed");
    }

    private static byte[] TextLike(Random rng, int size)
    {
        var sb = new StringBuilder(size + 32);
        while (sb.Length < size)
        {
            sb.Append(Words[rng.Next(Words.Length)]).Append(' ');
            if (rng.Next(9) == 0) sb.Append(rng.Next(100000));
        }
        return Encoding.UTF8.GetBytes(sb.ToString(0, size));
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var d in new[] { _byUnzip, _byZipUtil })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(_byUnzip);
        Directory.CreateDirectory(_byZipUtil);
    }

    [Benchmark(Baseline = true, Description = "unzip -o -q")]
    public void InfoZip() => ExternalTool.Run("unzip", _root, "-o", "-q", _zip, "-d", _byUnzip);

    [Benchmark(Description = "ZipUtil.UnzipFile")]
    public void Client()
    {
        if (!ZipUtil.UnzipFile(_zip, _byZipUtil + "/")) throw new InvalidOperationException("extraction failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in new[] { _byUnzip, _byZipUtil })
        {
            if (!Directory.Exists(d)) continue;
            var n = Directory.GetFiles(d, "*", SearchOption.AllDirectories).Length;
            if (n > 0) Console.WriteLine($"// {Path.GetFileName(d)}: {n} files extracted");
            Directory.Delete(d, true);
        }
    }
}
