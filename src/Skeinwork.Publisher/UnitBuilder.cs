using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Skeinwork.Publisher;

/// <summary>
/// Builds one unit into a staging folder: scripts compiled into "lua/lua64" (and, when asked, as source into
/// "lua/lua32" for 32-bit clients, whose set the 64-bit compiler cannot make), optionally encrypted to ".luac"; one
/// masked bundle per bundle source file; loose files as they are; and the checksum list "files.txt".
/// </summary>
public sealed class UnitBuilder
{
    public const string ListName = "files.txt";
    public const string CompiledSet = "lua/lua64/";
    public const string SourceSet = "lua/lua32/";

    private static readonly string[] RecordNames = ["files.txt", "files.txt.sig", "files.journal", "ResVersion.txt", "GameRes.txt"];

    private readonly ScriptCompiler _compiler;
    private readonly string _key;
    private readonly bool _encrypt;
    private readonly bool _sourceSet;

    /// <summary>What the builds so far published but the author should mend, each line naming its file.</summary>
    public List<string> Warnings { get; } = new();

    public UnitBuilder(ScriptCompiler compiler, string key, bool encrypt, bool include32BitSet = false)
    {
        _compiler = compiler;
        _key = key;
        _encrypt = encrypt;
        _sourceSet = include32BitSet;
    }

    /// <summary>Builds <paramref name="unit"/> into <paramref name="stagingFolder"/> (the unit's own folder).</summary>
    /// <exception cref="PublishException">Every problem found, each naming its source file.</exception>
    public BuiltUnit Build(UnitSource unit, string stagingFolder)
    {
        var jobs = new List<(string Output, string Source, Func<byte[]> Make)>();
        var problems = new ConcurrentBag<string>();
        CollectScripts(unit, jobs);
        CollectBundles(unit, jobs, problems);
        CollectFiles(unit, jobs);

        if (jobs.Count == 0) problems.Add($"{unit.Folder}: the unit has no files to publish");
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (output, source, _) in jobs)
        {
            var pathProblem = CheckPath(output, unit);
            if (pathProblem != null) problems.Add($"{source}: {pathProblem}");
            else if (!seen.TryAdd(output, source)) problems.Add($"{source}: publishes {output}, as does {seen[output]}");
        }
        if (!problems.IsEmpty) throw new PublishException(problems.OrderBy(p => p, StringComparer.Ordinal).ToList());

        var files = new ConcurrentBag<PublishedFile>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, job =>
        {
            try
            {
                var bytes = job.Make();
                var target = Path.Combine(stagingFolder, job.Output);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
                files.Add(new PublishedFile(job.Output, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, job.Source));
            }
            catch (FormatException e)
            {
                problems.Add(e.Message.StartsWith(job.Source, StringComparison.Ordinal) || e.Message.StartsWith(unit.Folder, StringComparison.Ordinal) ? e.Message : $"{job.Source}: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{job.Source}: {e.Message}");
            }
            catch (PublishException e)
            {
                foreach (var p in e.Problems) problems.Add(p);
            }
        });
        if (!problems.IsEmpty) throw new PublishException(problems.Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList());

        var ordered = files.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        var list = new StringBuilder();
        foreach (var f in ordered) list.Append(f.Path).Append('|').Append(f.Md5).Append('|').Append(f.Size).Append('\n');
        var text = list.ToString();
        File.WriteAllText(Path.Combine(stagingFolder, ListName), text, new UTF8Encoding(false));
        return new BuiltUnit(unit, ordered, text);
    }

    private void CollectScripts(UnitSource unit, List<(string, string, Func<byte[]>)> jobs)
    {
        var root = Path.Combine(unit.Folder, ContentSource.ScriptsFolder);
        foreach (var (file, rel) in Walk(root))
        {
            if (rel.EndsWith(".lua", StringComparison.Ordinal))
            {
                var name = _encrypt ? rel + "c" : rel;
                jobs.Add((CompiledSet + name, file, () => Protect(_compiler.Compile(root, rel))));
                if (_sourceSet) jobs.Add((SourceSet + name, file, () => Protect(File.ReadAllBytes(file))));
            }
            else
            {
                jobs.Add((CompiledSet + rel, file, () => File.ReadAllBytes(file)));
                if (_sourceSet) jobs.Add((SourceSet + rel, file, () => File.ReadAllBytes(file)));
            }
        }
    }

    private byte[] Protect(byte[] script) => _encrypt ? ScriptEncryptor.EncodeMp(script, _key) : script;

    private void CollectBundles(UnitSource unit, List<(string, string, Func<byte[]>)> jobs, ConcurrentBag<string> problems)
    {
        var root = Path.Combine(unit.Folder, ContentSource.BundlesFolder);
        // The buffers a ".gltf" names travel inside its bundle; its images are published as textures too.
        var satellites = GltfSatellites.Below(root, out var satelliteProblems);
        foreach (var p in satelliteProblems) problems.Add(p);
        foreach (var (file, rel) in Walk(root))
        {
            if (satellites.Contains(Path.GetFullPath(file)) && BundleKinds.FromExtension(file) == null) continue;
            // Files in a template's dependency folder travel inside that template's bundle.
            var dir = Path.GetDirectoryName(file)!;
            if (dir.EndsWith(BundleBuilder.DependencySuffix, StringComparison.Ordinal))
            {
                var owner = dir[..^BundleBuilder.DependencySuffix.Length] + ".json";
                if (!File.Exists(owner)) problems.Add($"{file}: lies in a dependency folder without its template {owner}");
                continue;
            }
            var kind = BundleKinds.FromExtension(file);
            if (kind == null)
            {
                problems.Add($"{file}: unknown bundle source kind; known: {BundleKinds.Known}");
                continue;
            }
            var bundle = rel[..^Path.GetExtension(rel).Length] + ".orbpack";
            jobs.Add((bundle, file, () => BundleBuilder.Build(file, _key, Warnings)));
        }
    }

    private static void CollectFiles(UnitSource unit, List<(string, string, Func<byte[]>)> jobs)
    {
        foreach (var (file, rel) in Walk(Path.Combine(unit.Folder, ContentSource.FilesFolder)))
            jobs.Add((rel, file, () => File.ReadAllBytes(file)));
    }

    // Files below the folder, dot-files and dot-folders left out, with "/"-separated relative paths.
    private static IEnumerable<(string File, string Rel)> Walk(string root)
    {
        if (!Directory.Exists(root)) yield break;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            yield return (file, rel);
        }
    }

    /// <summary>Why a unit-relative output path cannot be published, or null when it can.</summary>
    internal static string? CheckPath(string path, UnitSource unit)
    {
        if (path.Length == 0 || path.Trim() != path) return "a published path may not start or end with white space";
        foreach (var ch in path)
        {
            if (char.IsControl(ch)) return "a published path may not hold control characters";
            // "|" separates the list's fields; the others would change the file's URL.
            if (ch is '|' or '?' or '#' or '%' or '\\') return $"a published path may not hold '{ch}'";
        }
        if (path.Split('/').Any(p => p.Length == 0 || p == "." || p == ".." || p.Trim() != p)) return "a published path may not hold empty, \".\" or \"..\" parts or parts with surrounding spaces";
        if (RecordNames.Contains(path, StringComparer.OrdinalIgnoreCase)) return $"{path} is a name the client keeps its own records under";
        if (Skeinwork.Util.SafeFile.IsLeftover(path.Split('/')[^1])) return $"{path} has the form of an unfinished download, which the client removes";
        if (unit.IsHall)
        {
            var top = path.Split('/')[0];
            if (top == "Zips" || (top.StartsWith("Game_", StringComparison.Ordinal) && top.Length > 5 && top[5..].All(char.IsAsciiDigit)))
                return $"the hall may not publish into {top}/, which belongs to the zips or a sub-game";
            if (path == "res.zip" || (path.StartsWith("Game_", StringComparison.Ordinal) && path.EndsWith(".zip", StringComparison.Ordinal)))
                return $"{path} is where the client downloads a zip";
        }
        return null;
    }
}
