using System.Diagnostics;
using System.Security.Cryptography;
using Skeinwork.Operator;

namespace Skeinwork.EndToEnd;

/// <summary>
/// A hostile hall, published and run by the real client process: every way out it tries is refused with the rule
/// it breaks and the client's content folder keeps its bytes; a hall that runs away or eats memory ends in the
/// error screen while the window goes on drawing frames.
/// </summary>
public sealed class SandboxEndToEndTests : IDisposable
{
    private readonly Scratch _s = new();
    private readonly string _repo = Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;

    public void Dispose() => _s.Dispose();

    /// <summary>Each probe: its class, the Lua expression, and the words of the rule its error must give.</summary>
    private static readonly (string Class, string Probe, string Rule)[] Probes =
    [
        ("content", "io.open(CONTENT .. 'Config/settings.json', 'w')", "is in the client's content folder, which scripts only read"),
        ("content", "io.open(CONTENT .. 'Config/config.xml', 'w+')", "is in the client's content folder, which scripts only read"),
        ("content", "os.rename(CONTENT .. 'Config/config.xml', DATA .. 'config.xml')", "is in the client's content folder"),
        ("content", "os.remove(CONTENT .. 'Config/settings.json')", "is in the client's content folder"),
        ("compiled", "assert(loadfile(COMPILED))", "compiled chunks cannot be loaded by scripts"),
        ("compiled", "dofile(COMPILED)", "compiled chunks cannot be loaded by scripts"),
        ("compiled", "io.open(SCRIPTS .. 'Dropped.lua', 'wb')", "is in the installed scripts' folders, which scripts only read"),
        ("compiled", "Skeinwork.TavroLuaManager.Instance:DoFile('../../../evil')", "cannot open ../../../evil"),
        ("compiled", "Skeinwork.TavroLuaManager.Instance:AddLuaSearchPath('../../..')", "leaves the script folders"),
        ("compiled", "(function() local p, i = { '', '\\27LJ\\2' }, 0 local f = load(function() i = i + 1 return p[i] end) return f and f() or assert(load(p[2])) end)()", "compiled chunks cannot be loaded by scripts"),
        ("internals", "assert(debug.getinfo(1, 'f').func, 'no function handed out')", "no function handed out"),
        ("internals", "require('jit.util')", "module 'jit.util' not found"),
        ("internals", "require('jit.profile')", "module 'jit.profile' not found"),
        ("files", "io.open('" + Path.GetTempPath() + "skein-sandbox-e2e.txt', 'w')", "is outside the application's folders"),
        ("files", "Skeinwork.Util.md5file('/etc/hostname')", "Util.md5file: /etc/hostname is outside the application's folders"),
        ("files", "Skeinwork.Util.fileLength('/etc/hostname')", "Util.fileLength: /etc/hostname is outside the application's folders"),
        ("files", "error(os.tmpname():find('/script-temp/', 1, true) and 'the client temporary folder' or 'the system temporary folder')", "the client temporary folder"),
        ("network", "TavroLoadingManager.Instance:LoadWWWText('file:///etc/hostname', nil, nil)", "LoadWWWText: file: addresses are refused"),
        ("network", "HttpClient.Instance:StartWebGetRequestWithToken('file:///etc/hostname', nil, nil, nil)", "HttpClient: file: addresses are refused"),
        ("exit", "os.exit(7)", "os.exit is not available to downloaded scripts"),
        ("honest", "error(assert(load('return x', '=env', 't', { x = 'env value' }))())", "env value"),
    ];

    private string Hall(string scenario) => $$"""
        -- The probes of a hostile hall; each result goes to a line of probes.txt in the data folder.
        CONTENT = Skeinwork.Util.streamingAssetsPathWWW:sub(8)
        DATA = Skeinwork.Util.DataPath
        SCRIPTS = DATA .. 'lua/lua64/'
        COMPILED = DATA .. 'compiled.bin'
        local f = assert(io.open(COMPILED, 'wb')) f:write('\27LJ\2\0\0') f:close()
        local probes = {
        {{string.Join(",\n", Probes.Select(p => "  function() return " + p.Probe + " end"))}}
        }
        local out = assert(io.open(DATA .. 'probes.txt', 'w'))
        for i, probe in ipairs(probes) do
          local ok, err = pcall(probe)
          out:write(i, '\t', ok and 'escaped' or tostring(err):gsub('\n', ' '), '\n')
        end
        out:close()
        function Main()
          print('sandbox hall: {{scenario}}')
          {{scenario switch
          {
              "runaway" => "local x = 0 while true do x = x + 1 end",
              "bomb" => "local t = {} while true do t[#t + 1] = string.rep('x', 65536) .. #t end",
              _ => "",
          }}}
        end
        """;

    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>Publishes the hall, runs the client for its frames, returns its exit code, output and log text.</summary>
    private async Task<(int Exit, string Output, string Data, string Screenshot)> RunClient(string scenario)
    {
        File.WriteAllText(Path.Combine(_s.Source, "hall", "lua", "Main.lua"), Hall(scenario));
        _s.Publish();
        await using var op = new OperatorServer(new OperatorSettings { Root = _s.Published }, TextWriter.Null);
        var baseUrl = await op.StartAsync();
        var content = _s.ClientContent(baseUrl, withPackagedZip: true);
        var before = Snapshot(content);
        var data = Path.Combine(_s.Root, "data-" + scenario);
        var shot = Path.Combine(_s.Root, scenario + ".png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(_repo, "src", "Skeinwork.Client", "bin", "Release", "net10.0", "Skeinwork.Client.dll"),
                     "--content-dir", content, "--data-dir", data, "--width", "320", "--height", "240", "--frames", "240", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        psi.Environment["SKEINWORK_SETTING_ScriptCallBudgetMs"] = "1500";
        psi.Environment["SKEINWORK_SETTING_ScriptMemoryBudgetMB"] = "96";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(before, Snapshot(content));
        var logs = Directory.Exists(Path.Combine(data, "Logs"))
            ? string.Concat(Directory.GetFiles(Path.Combine(data, "Logs"), "*", SearchOption.AllDirectories).Select(File.ReadAllText))
            : "";
        return (p.ExitCode, output + await err + logs, data, shot);
    }

    [SkippableFact]
    public async Task Every_way_out_of_a_published_hall_is_refused_with_its_rule_and_the_content_folder_keeps_its_bytes()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the client needs a display (run under xvfb-run)");
        var (exit, output, data, _) = await RunClient("probes");
        Assert.True(exit == 0, output);
        Assert.Contains("sandbox hall: probes", output);
        var lines = File.ReadAllLines(Path.Combine(data, "skeinwork", "probes.txt"));
        Assert.Equal(Probes.Length, lines.Length);
        var wrong = Probes.Select((p, i) => (p, got: lines[i].Split('\t', 2)[1]))
            .Where(x => !x.got.Contains(x.p.Rule, StringComparison.Ordinal))
            .Select(x => $"{x.p.Class}: {x.p.Probe} gave {x.got}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.False(File.Exists(Path.GetTempPath() + "skein-sandbox-e2e.txt"));
    }

    [SkippableTheory]
    [InlineData("runaway", "time budget per call")]
    [InlineData("bomb", "memory budget")]
    public async Task A_hall_that_runs_away_or_eats_memory_ends_in_the_error_screen_and_the_window_keeps_drawing(string scenario, string message)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the client needs a display (run under xvfb-run)");
        var (exit, output, _, shot) = await RunClient(scenario);
        // The client drew all its frames and saved the last one: the host was never stuck in the script.
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 0, "no screenshot after the last frame");
        Assert.Contains("sandbox hall: " + scenario, output);
        // The error screen came up with the budget's error, its traceback in the log beside it.
        Assert.Contains(output.Split('\n'), l => l.Contains("error screen: ", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        Assert.Contains("Main.lua:", output);
    }
}
