namespace Skeinwork.LuaRunner;

/// <summary>Writes the generated API files into the docs folder, or checks that the committed ones match them.</summary>
public static class ApiCommand
{
    public const string Hint = "run ./skeinwork api and commit the result";

    public static int Run(IReadOnlyDictionary<string, string> files, string docs, bool check)
    {
        var stale = new List<string>();
        int written = 0;
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(docs, rel);
            var current = File.Exists(path) ? File.ReadAllText(path) : null;
            if (current == text) continue;
            if (check)
            {
                stale.Add(rel);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside and moved in, so a reader never sees half a file.
            File.WriteAllText(path + ".tmp", text);
            File.Move(path + ".tmp", path, overwrite: true);
            Console.WriteLine((current == null ? "wrote " : "updated ") + path);
            written++;
        }
        if (stale.Count == 0)
        {
            // Said after a write too, so the command never ends in silence.
            Console.WriteLine(written == 0
                ? "the script API files in " + docs + " are up to date"
                : $"{written} of the {files.Count} script API files in {docs} written");
            return 0;
        }
        foreach (var rel in stale) Console.Error.WriteLine($"{Path.Combine(docs, rel)} differs from what the bindings give: {Hint}");
        return 1;
    }
}
