using System.Diagnostics;

namespace Skeinwork.Host.Tests.Layers;

/// <summary>
/// The folder-import check (tools/check-layers.cs) over the host's and the engine's folders, and the check itself
/// on small trees where the answer is known.
/// </summary>
public class FolderLayerTests
{
    static readonly string Repo = FindRepo();

    static string FindRepo()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Skeinwork.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    static (int Code, string Output) Check(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", ["run", Path.Combine(Repo, "tools/check-layers.cs"), "--", .. args])
        {
            WorkingDirectory = Repo, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); Assert.Fail("check-layers did not finish"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public void The_host_and_engine_folders_name_each_other_in_no_loop_beyond_the_listed_ones()
    {
        var (code, output) = Check("src/Skeinwork.Host", "src/Skeinwork.Engine", "--allow", "tools/layers-allowed.txt");
        Assert.True(code == 0, output);
        Assert.Contains("src/Skeinwork.Host: ", output);
        Assert.Contains("src/Skeinwork.Engine: ", output);
    }

    public static TheoryData<string, string[], string, int, string> Trees => new()
    {
        // Two folders naming each other through a using and a type: a loop, and the file that makes it is named.
        { "a-using-loop", ["a/A.cs|using T.B;\nnamespace T.A;\nclass A { Bee b; }", "b/B.cs|using T.A;\nnamespace T.B;\nclass Bee { A a; }"], "", 1, "a -> b: A.cs names Bee" },
        // A fully qualified name counts as much as a using; a name only in a comment or a string does not.
        { "a-qualified-loop", ["a/A.cs|namespace T.A;\nclass A { T.B.Bee b; }", "b/B.cs|namespace T.B;\nclass Bee { T.A.A a; }"], "", 1, "loop through a, b" },
        { "comments-and-strings", ["a/A.cs|using T.B;\nnamespace T.A;\nclass A { Bee b; }", "b/B.cs|namespace T.B;\n// A is not named here\nclass Bee { string s = \"A\"; }"], "", 0, "0 loop(s)" },
        // A loop through three folders with no pair naming each other directly.
        { "a-three-loop", ["a/A.cs|namespace T.A;\nclass A { T.B.Bee b; }", "b/B.cs|namespace T.B;\nclass Bee { T.C.Cee c; }", "c/C.cs|namespace T.C;\nclass Cee { T.A.A a; }"], "", 1, "a -> b -> c -> a" },
        // A nested folder sees its parent's types without a using.
        { "a-nested-loop", ["p/P.cs|namespace T.P;\nclass P { T.P.Q.Q q; }", "p/q/Q.cs|namespace T.P.Q;\nclass Q { P p; }"], "", 1, "p/q -> p: Q.cs names P" },
        // An allowed reference is left out; one that is no longer there fails so that the list shrinks.
        { "an-allowed-reference", ["a/A.cs|namespace T.A;\nclass A { T.B.Bee b; }", "b/B.cs|namespace T.B;\nclass Bee { T.A.A a; }"], "ROOT: b -> a", 0, "1 more allowed" },
        { "a-stale-allowance", ["a/A.cs|namespace T.A;\nclass A { T.B.Bee b; }", "b/B.cs|namespace T.B;\nclass Bee { }"], "ROOT: b -> a", 1, "allowed but gone" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void The_check_finds_loops_in_small_trees(string name, string[] files, string allow, int expected, string says)
    {
        var root = Path.Combine(Path.GetTempPath(), $"layers-{name}-{Guid.NewGuid():N}");
        try
        {
            foreach (var entry in files)
            {
                var (path, text) = (entry[..entry.IndexOf('|')], entry[(entry.IndexOf('|') + 1)..]);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
                File.WriteAllText(Path.Combine(root, path), text);
            }
            var allowFile = Path.Combine(root, "allowed.txt");
            File.WriteAllText(allowFile, allow.Replace("ROOT", root));
            var (code, output) = Check(root, "--allow", allowFile);
            Assert.True(code == expected, output);
            Assert.Contains(says, output);
        }
        finally { Directory.Delete(root, true); }
    }
}
