using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>The committed script API files against the bindings, and the demo's scripts against the generated globals.</summary>
public sealed class ScriptApiTests : IDisposable
{
    private static readonly string Repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-api-" + Guid.NewGuid().ToString("N")[..10]);

    public ScriptApiTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static async Task<(int Code, string Out, string Err)> Exec(string program, IEnumerable<string> args, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? "" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await stdout, await stderr);
    }

    private Task<(int Code, string Out, string Err)> Runner(params string[] args) =>
        Exec("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll"), "--data-dir", Path.Combine(_dir, "data") }.Concat(args));

    [Fact]
    public async Task The_committed_reference_definitions_and_schema_are_what_the_bindings_give()
    {
        var (code, output, errors) = await Runner("--check-api", Path.Combine(Repo, "docs"));
        Assert.True(code == 0, "the script API files are out of date; run ./skeinwork api and commit the result\n" + errors + output);

        // A stale file is named, with the command that mends it.
        var copy = Path.Combine(_dir, "docs");
        Assert.Equal(0, (await Runner("--write-api", copy)).Code);
        File.AppendAllText(Path.Combine(copy, "lua", "skeinwork.lua"), "-- edited by hand\n");
        var stale = await Runner("--check-api", copy);
        Assert.Equal(1, stale.Code);
        Assert.Contains("skeinwork.lua differs from what the bindings give: run ./skeinwork api", stale.Err);
    }

    [Fact]
    public async Task The_tile_flows_members_carry_their_descriptions_into_the_reference_and_the_editor_file()
    {
        var copy = Path.Combine(_dir, "described");
        Assert.Equal(0, (await Runner("--write-api", copy)).Code);
        var reference = File.ReadAllText(Path.Combine(copy, "script-api.md"));
        var definitions = File.ReadAllText(Path.Combine(copy, "lua", "skeinwork.lua"));
        // Every member of the tile's component, and the calls the guide's tile makes, say what they do.
        foreach (var (cls, member) in new[] { ("GameSelectItem", "SetGameID"), ("GameSelectItem", "SetLuaTable"), ("GameSelectItem", "SetIsDownload"),
                     ("TavroGameManager", "OnUpdateGameAction"), ("TavroGameManager", "AddEngineGameList"), ("TavroLuaManager", "GameLuaSearchPathHandler") })
        {
            var row = reference.Split('\n').Single(l => l.StartsWith("| `" + member + "` |", StringComparison.Ordinal) && l.Contains(cls + ":" + member, StringComparison.Ordinal));
            Assert.Matches(@"`<br>[A-Z][^|]{10,} \|$", row);
            // The description line sits between the function before and this one's own line.
            var line = definitions.LastIndexOf("\nfunction ", definitions.IndexOf(":" + member + "(", StringComparison.Ordinal), StringComparison.Ordinal);
            var before = definitions.LastIndexOf("\nfunction ", line - 1, StringComparison.Ordinal);
            Assert.True(line > 0 && definitions.LastIndexOf("\n--- ", line, StringComparison.Ordinal) > before, member + " has no description line in the editor file");
        }
    }

    [Fact]
    public async Task The_documented_check_is_silent_on_the_guides_hall_and_still_names_a_stray_global()
    {
        // The guide's files, as its code blocks give them.
        var guide = File.ReadAllText(Path.Combine(Repo, "docs", "guide.md")).Replace("\r\n", "\n");
        var files = new List<string>();
        foreach (Match m in Regex.Matches(guide, @"^```lua ([\w./-]+)\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline))
        {
            var path = Path.Combine(_dir, "guide", m.Groups[1].Value);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, m.Groups[2].Value);
            files.Add(path);
        }
        Assert.Equal(4, files.Count);
        var config = Path.Combine(Repo, "docs", "lua", "luacheckrc.lua");
        var (code, report, _) = await Exec("luacheck", new[] { "--config", config, "--formatter", "plain", "--codes" }.Concat(files));
        Assert.True(code == 0, "warnings on a clean hall:\n" + report);

        // A global of the hall's own beside the host's entry points is still reported.
        var stray = Path.Combine(_dir, "stray.lua");
        File.WriteAllText(stray, "function Main() end\nHallManager = {}\nHelper = {}\n");
        var (strayCode, strayReport, _) = await Exec("luacheck", ["--config", config, "--formatter", "plain", "--codes", stray]);
        Assert.NotEqual(0, strayCode);
        Assert.Contains("setting non-standard global variable 'Helper'", strayReport);
        Assert.DoesNotContain("'HallManager'", strayReport);
    }

    [Fact]
    public async Task The_demo_scripts_use_no_name_the_generated_globals_do_not_define()
    {
        var scripts = Directory.GetFiles(Path.Combine(Repo, "content", "demo"), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(scripts);
        (int, string, string) result;
        try
        {
            // The globals the demo defines for itself (its modules), as the checker sees them without any definitions.
            result = await Exec("luacheck", new[] { "--no-config", "--formatter", "plain", "--codes" }.Concat(scripts));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("luacheck is not installed; ./skeinwork test installs Debian's lua-check");
            return;
        }
        var own = Regex.Matches(result.Item2, @"\(W111\) setting non-standard global variable '([^']+)'").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Contains("HallManager", own);

        var config = Path.Combine(Repo, "docs", "lua", "luacheckrc.lua");
        var (_, report, _) = await Exec("luacheck", new[] { "--config", config, "--formatter", "plain", "--codes", "--globals" }.Concat(own).Concat(scripts));
        var unknown = report.Split('\n').Where(l => l.Contains("(W113)") || l.Contains("(W143)")).ToList();
        Assert.True(unknown.Count == 0, "names the definitions do not know:\n" + string.Join("\n", unknown));

        // The same check catches a misspelt host name and member.
        var bad = Path.Combine(_dir, "bad.lua");
        File.WriteAllText(bad, "UiAssets.Textur('x')\nSkeinwork.TavroResourceManager.Instance:LoadTextureRes('a', print)\nprint(TweenLibary)\nUpdateBeat:Ad(print)\n");
        var (_, caught, _) = await Exec("luacheck", ["--config", config, "--formatter", "plain", "--codes", bad]);
        Assert.Contains("accessing undefined field 'Textur' of global 'UiAssets'", caught);
        Assert.Contains("accessing undefined variable 'TweenLibary'", caught);
        Assert.Contains("accessing undefined field 'Ad' of global 'UpdateBeat'", caught);
        Assert.DoesNotContain("TavroResourceManager", caught);
    }
}
