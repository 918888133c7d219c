// Folder-import check: lists, for each folder of a project (one namespace per folder), the other folders
// its files name, and fails when folders name each other in a loop.
//
//   dotnet run tools/check-layers.cs -- src/Skeinwork.Host [src/Skeinwork.Engine ...] [--list | --why] [--allow FILE]
//
// --list prints each folder's references, --why one place that makes each of them.
// FILE lists references not yet cut, one "ROOT: FROM -> TO" a line ('#' starts a comment): they are left out
// before loops are looked for, and one that no longer exists is an error too, so the list only shrinks.
// A file names a folder when it mentions a type declared there that its usings (or its own enclosing
// namespaces) make visible, or when it writes a name qualified with that folder's namespace. Usings given in
// a project file are not read.
// Exit code: 0 no loop, 1 a loop, 2 bad arguments.
using System.Text.RegularExpressions;

var why = args.Contains("--why");
var list = why || args.Contains("--list");
var allowAt = Array.IndexOf(args, "--allow");
if (allowAt >= 0 && (allowAt + 1 >= args.Length || !File.Exists(args[allowAt + 1])))
{ Console.Error.WriteLine("check-layers: --allow needs an existing file"); return 2; }
var allowed = allowAt < 0 ? [] : File.ReadAllLines(args[allowAt + 1])
    .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0)
    .Select(l => Regex.Match(l, @"^(\S+):\s*(\S+)\s*->\s*(\S+)$"))
    .Select(m => m.Success ? (Root: m.Groups[1].Value.TrimEnd('/'), From: m.Groups[2].Value, To: m.Groups[3].Value) : throw new FormatException($"check-layers: bad line in {args[allowAt + 1]}: {m.Value}"))
    .ToList();
var roots = args.Where((a, i) => !a.StartsWith("--") && !(allowAt >= 0 && i == allowAt + 1)).Select(r => r.TrimEnd('/')).ToList();
if (roots.Count == 0) { Console.Error.WriteLine("usage: check-layers ROOT... [--list] [--allow FILE]"); return 2; }
var failed = false;
foreach (var root in roots)
{
    if (!Directory.Exists(root)) { Console.Error.WriteLine($"check-layers: no folder {root}"); return 2; }
    var graph = FolderGraph.Read(root);
    foreach (var (_, from, to) in allowed.Where(a => a.Root == root))
        if (!graph.Remove(from, to)) { Console.WriteLine($"  allowed but gone (take it off the list): {from} -> {to}"); failed = true; }
    var loops = graph.Loops();
    Console.WriteLine($"{root}: {graph.Folders.Count} folders, {graph.Edges.Sum(e => e.Value.Count)} references" +
                      $" ({graph.Removed} more allowed for now), {graph.MutualPairs().Count} pairs naming each other, {loops.Count} loop(s)");
    if (list)
        foreach (var (folder, targets) in graph.Edges.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (why)
                foreach (var t in targets.Order(StringComparer.Ordinal)) Console.WriteLine($"  {folder} -> {t}: {graph.Why(folder, t)}");
            else
                Console.WriteLine($"  {folder} -> {string.Join(", ", targets.Order(StringComparer.Ordinal))}");
    foreach (var (a, b) in graph.MutualPairs())
        Console.WriteLine($"  pair: {a} <-> {b}  ({graph.Why(a, b)} | {graph.Why(b, a)})");
    foreach (var loop in loops)
    {
        Console.WriteLine($"  loop through {string.Join(", ", loop.Group)}: {string.Join(" -> ", loop.Cycle)}");
        for (int i = 0; i + 1 < loop.Cycle.Count; i++)
            Console.WriteLine($"    {loop.Cycle[i]} -> {loop.Cycle[i + 1]}: {graph.Why(loop.Cycle[i], loop.Cycle[i + 1])}");
        failed = true;
    }
}
return failed ? 1 : 0;

/// <summary>Which folder of a source tree names which other folder, read from the sources' text.</summary>
sealed class FolderGraph
{
    static readonly Regex NamespaceDecl = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    static readonly Regex UsingDecl = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline);
    // "record" is also a plain name ("foreach (var record in ...)"): a keyword after it declares nothing.
    static readonly Regex TypeDecl = new(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.? ]+?)\s+(?!(?:in|is|as|out|ref)\b)([A-Za-z_]\w*)");
    static readonly Regex Identifier = new(@"[A-Za-z_][\w]*(?:\s*\.\s*[A-Za-z_]\w*)*");
    static readonly Regex CommentsAndStrings = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'",
        RegexOptions.Singleline);

    public SortedDictionary<string, HashSet<string>> Edges { get; } = new(StringComparer.Ordinal);
    public List<string> Folders { get; } = [];
    readonly Dictionary<(string, string), string> _why = [];

    public static FolderGraph Read(string root)
    {
        var g = new FolderGraph();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .Select(f => (Path: f, Folder: FolderOf(root, f), Text: CommentsAndStrings.Replace(File.ReadAllText(f), " ")))
            .ToList();
        var nsOfFolder = new Dictionary<string, string>(StringComparer.Ordinal);
        var typesOfNs = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var ns = NamespaceDecl.Match(f.Text);
            if (!ns.Success) continue;
            nsOfFolder.TryAdd(f.Folder, ns.Groups[1].Value);
            if (!typesOfNs.TryGetValue(ns.Groups[1].Value, out var set)) typesOfNs[ns.Groups[1].Value] = set = [];
            foreach (Match t in TypeDecl.Matches(f.Text)) set.Add(t.Groups[1].Value);
        }
        var folderOfNs = nsOfFolder.GroupBy(p => p.Value).ToDictionary(p => p.Key, p => p.Select(x => x.Key).Order().First());
        g.Folders.AddRange(nsOfFolder.Keys.Order(StringComparer.Ordinal));
        var globalUsings = files.SelectMany(f => UsingDecl.Matches(f.Text).Where(m => m.Value.TrimStart().StartsWith("global")))
            .Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var f in files)
        {
            var nsMatch = NamespaceDecl.Match(f.Text);
            if (!nsMatch.Success) continue;
            var ownNs = nsMatch.Groups[1].Value;
            var visible = new List<string>();
            for (var n = ownNs; n.Contains('.'); n = n[..n.LastIndexOf('.')]) visible.Add(n[..n.LastIndexOf('.')]);
            visible.AddRange(UsingDecl.Matches(f.Text).Select(m => m.Groups[1].Value));
            visible.AddRange(globalUsings);
            var ownTypes = typesOfNs.GetValueOrDefault(ownNs) ?? [];
            var body = NamespaceDecl.Replace(UsingDecl.Replace(f.Text, " "), " ");
            foreach (Match m in Identifier.Matches(body))
            {
                var name = Regex.Replace(m.Value, @"\s+", "");
                // A qualified name: the longest known namespace it starts with.
                var parts = name.Split('.');
                string? target = null;
                for (int n = parts.Length - 1; n >= 1 && target == null; n--)
                {
                    var prefix = string.Join('.', parts.Take(n));
                    foreach (var full in visible.Select(v => v + "." + prefix).Prepend(prefix))
                        if (target == null && folderOfNs.TryGetValue(full, out var fo)) target = fo;
                }
                if (target != null) { g.Add(f.Folder, target, f.Path, name); continue; }
                // A simple type name made visible by a using or an enclosing namespace.
                var first = parts[0];
                if (ownTypes.Contains(first)) continue;
                foreach (var v in visible)
                    if (typesOfNs.TryGetValue(v, out var types) && types.Contains(first) && folderOfNs.TryGetValue(v, out var tf))
                        g.Add(f.Folder, tf, f.Path, first);
            }
        }
        return g;
    }

    static string FolderOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
        return rel == "." ? "(root)" : rel;
    }

    void Add(string from, string to, string path, string name)
    {
        if (from == to) return;
        if (!Edges.TryGetValue(from, out var set)) Edges[from] = set = [];
        if (set.Add(to)) _why[(from, to)] = $"{Path.GetFileName(path)} names {name}";
    }

    public int Removed { get; private set; }

    public bool Remove(string from, string to)
    {
        if (!Edges.TryGetValue(from, out var set) || !set.Remove(to)) return false;
        Removed++;
        return true;
    }

    public string Why(string from, string to) => _why.GetValueOrDefault((from, to)) ?? "";

    bool Names(string a, string b) => Edges.TryGetValue(a, out var s) && s.Contains(b);

    public List<(string, string)> MutualPairs() =>
        [.. from a in Folders from b in Folders
            where string.CompareOrdinal(a, b) < 0 && Names(a, b) && Names(b, a) select (a, b)];

    /// <summary>The strongly connected groups of more than one folder, each as one loop through it.</summary>
    public List<(List<string> Group, List<string> Cycle)> Loops()
    {
        var index = new Dictionary<string, int>(); var low = new Dictionary<string, int>();
        var stack = new Stack<string>(); var onStack = new HashSet<string>(); var groups = new List<List<string>>();
        int next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++; stack.Push(v); onStack.Add(v);
            foreach (var w in (Edges.GetValueOrDefault(v) ?? []).Order(StringComparer.Ordinal))
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var f in Folders) if (!index.ContainsKey(f)) Visit(f);
        return [.. groups.Select(g => (g.Order(StringComparer.Ordinal).ToList(), LoopThrough(g)))];
    }

    // One cycle that starts at the group's first folder, found by a search kept inside the group.
    List<string> LoopThrough(List<string> group)
    {
        var inGroup = group.ToHashSet(); var start = group.Order(StringComparer.Ordinal).First();
        var prev = new Dictionary<string, string>(); var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var w in (Edges.GetValueOrDefault(v) ?? []).Where(inGroup.Contains).Order(StringComparer.Ordinal))
            {
                if (w == start)
                {
                    var path = new List<string> { start };
                    for (var x = v; x != start; x = prev[x]) path.Insert(1, x);
                    path.Add(start);
                    return path;
                }
                if (prev.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        return [.. group, group[0]];
    }
}
