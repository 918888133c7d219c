using System.Diagnostics;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>The developer's script runner as a child process: output, exit codes, tracebacks, time-out.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skein-runner-" + Guid.NewGuid().ToString("N"));

    public ScriptRunnerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Out, string Err) Run(string script, params string[] args)
    {
        var file = Path.Combine(_dir, "main.lua");
        File.WriteAllText(file, script);
        return Exec(null, new[] { file }.Concat(args).ToArray());
    }

    private (int Code, string Out, string Err) Exec(string? stdin, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "skeinwork-lua.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (stdin != null) p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_script_gets_its_arguments_its_folder_modules_and_waits_and_ends_with_its_exit_code()
    {
        File.WriteAllText(Path.Combine(_dir, "helper.lua"), "return { twice = function(x) return x * 2 end }");
        var (code, output, err) = Run("""
            local h = require 'helper'
            print(arg[1], arg[2], h.twice(21), require('cjson').encode({1}))
            print(select('#', ...), ...)
            StartCoroutine(function() WaitForSeconds(0.05); print('later'); os.exit(3) end)
            """, "a", "b");
        Assert.Equal(3, code);
        Assert.Equal("a\tb\t42\t[1]\n2\ta\tb\nlater\n", output);
        // A run without a hall ends without an error about the hall's shutdown hook.
        Assert.DoesNotContain("error", err);
    }

    [Fact]
    public void A_script_starts_itself_again_through_the_interpreter_command_in_arg_minus_one()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output, err) = Run("""
            if arg[1] == 'child' then print('child of ' .. arg[0]:match('[^/]*$') .. ' ' .. arg[2]) return end
            local p = assert(io.popen(arg[-1] .. ' --data-dir ' .. arg[1] .. ' ' .. arg[0] .. ' child x'))
            local out = p:read('*a')
            p:close()
            print('parent got: ' .. out)
            """, data);
        Assert.True(code == 0, err);
        Assert.Equal("parent got: child of main.lua x\n\n", output);
    }

    [Fact]
    public void An_uncaught_error_prints_its_traceback_and_fails()
    {
        var (code, _, err) = Run("local function inner() error('broken on purpose') end\ninner()\n");
        Assert.Equal(1, code);
        Assert.Contains("main.lua:1: broken on purpose", err);
        Assert.Contains("stack traceback", err);
        Assert.Contains("in function 'inner'", err);
    }

    // Every place a script runs after its main chunk, each with the error written into it at "ERR".
    private static readonly (string Place, string Code)[] Places =
    {
        ("UpdateBeat", "UpdateBeat:Add(function() ERR end)"),
        ("LateUpdateBeat", "LateUpdateBeat:Add(function(self) ERR end, {})"),
        ("FixedUpdateBeat", "FixedUpdateBeat:Add(function() ERR end)"),
        ("coroutine", "StartCoroutine(function() WaitForSeconds(0.05) ERR end)"),
        ("timer", "SceneObject.New('t'):AddComponent('DelayAction'):SetEnabledAction(0.05, function() ERR end)"),
        ("behaviour", "SceneObject.New('b'):AddComponent('LuaBehaviour'):OnInit({ Update = function(self) ERR end })\nStartCoroutine(function() WaitForSeconds(5) end)"),
    };

    public static TheoryData<string, string, string> ErrorTable()
    {
        var errors = new[]
        {
            ("error('raised on purpose')", "main.lua:1: raised on purpose"),
            ("local t; return t.x", "main.lua:1: attempt to index local 't' (a nil value)"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var (place, code) in Places)
            foreach (var (err, message) in errors)
                data.Add(place, code.Replace("ERR", err), message);
        return data;
    }

    [Theory]
    [MemberData(nameof(ErrorTable))]
    public void An_uncaught_error_after_the_main_chunk_ends_the_run_with_1_and_its_traceback(string place, string script, string message)
    {
        var (code, _, err) = Exec(null, "--timeout", "20", Write(script));
        Assert.True(code == 1, $"{place}: exit {code}\n{err}");
        Assert.Contains(message, err);
        // The traceback names the script's function, not only the host's frames.
        int trace = err.IndexOf("stack traceback", StringComparison.Ordinal);
        Assert.True(trace >= 0 && err.IndexOf("<main.lua:1>", trace, StringComparison.Ordinal) > trace, err);
        // The run stops within the frame that failed (a frame may hold several physics steps), not at the time-out.
        Assert.InRange(err.Split(message).Length - 1, 1, 3);
    }

    private string Write(string script)
    {
        var file = Path.Combine(_dir, "main.lua");
        File.WriteAllText(file, script);
        return file;
    }

    [Fact]
    public void A_script_that_never_ends_meets_the_time_out_and_an_idle_one_ends_by_itself()
    {
        File.WriteAllText(Path.Combine(_dir, "main.lua"), "UpdateBeat:Add(function() end)");
        var (c2, _, e2) = Exec(null, "--timeout", "0.5", Path.Combine(_dir, "main.lua"));
        Assert.Equal(124, c2);
        Assert.Contains("time-out", e2);
        var (c3, o3, _) = Run("print('once')");
        Assert.Equal((0, "once\n"), (c3, o3));
    }

    [Fact]
    public void Without_a_file_it_is_an_interactive_prompt()
    {
        var (code, output, err) = Exec("1 + 2\nx = 20\nx * 2\nerror('oops')\nprint('still here')\n"
            + "function twice(a)\n  return a * 2\nend\ntwice(21)\nt = {1, 'x', k = {1}, [true] = 'y'}\nt\n'a\\nb'\nreturn 1 +\n\n2\nend)\n");
        Assert.Equal(0, code);
        Assert.Contains("> 3\n", output);
        Assert.Contains("40\n", output);
        Assert.Contains("still here", output);
        Assert.Contains("stdin:1: oops", err);
        // A chunk left open goes on at the ">>" prompt; values print as Lua writes them, tables one level deep.
        Assert.Contains(">> >> > 42\n", output);
        Assert.Contains("{ 1, \"x\", [true] = \"y\", k = {...} }\n", output);
        Assert.Contains("\"a\\nb\"\n", output);
        Assert.Contains(">> >> 3\n", output);
        Assert.Contains("stdin:1: '<eof>' expected near 'end'", err);
    }

    [Fact]
    public void Behaviours_still_alive_when_the_run_ends_go_quietly()
    {
        var (code, output, err) = Run("""
            for i = 1, 20 do
              SceneObject.New('b' .. i):AddComponent('LuaBehaviour'):OnInit({ OnDestroy = function() end })
            end
            print('made')
            """);
        Assert.Equal((0, "made\n"), (code, output));
        Assert.DoesNotContain("ObjectDisposedException", err);
        Assert.DoesNotContain("error", err);
    }

    [Fact]
    public void The_prompt_continues_an_expression_cut_short_and_prints_an_equals_expression()
    {
        var (code, output, err) = Exec("1 +\n2\n=6 * 7\nx = 5\n= x *\n3\n= nil + 1\n");
        Assert.Equal(0, code);
        Assert.Contains("> >> 3\n", output);
        Assert.Contains("> 42\n", output);
        Assert.Contains(">> 15\n", output);
        Assert.Contains("stdin:1: attempt to perform arithmetic on a nil value", err);
        Assert.DoesNotContain("unexpected symbol", err);
    }

    [Fact]
    public void The_runner_has_the_hosts_component_kinds_the_clients_script_key_and_survives_a_destroyed_GameManager()
    {
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Config", "settings.json")));
        var key = settings.RootElement.GetProperty("wavCode").GetString()!;
        File.WriteAllBytes(Path.Combine(_dir, "secret.luac"), Skeinwork.Publisher.ScriptEncryptor.EncodeMp(
            System.Text.Encoding.UTF8.GetBytes("return 'decrypted with the client key'"), key));
        var (code, output, err) = Run("""
            local label = SceneObject.New('x'):AddComponent('RTLText')
            print(label ~= nil, require('secret'))
            SceneObject.Find('GameManager'):Destroy()
            print('asked')
            """);
        Assert.True(code == 0, err);
        Assert.Equal("true\tdecrypted with the client key\nasked\n", output);

        // A compiled script runs by its own name.
        var (luacCode, luacOut, luacErr) = Exec(null, Path.Combine(_dir, "secret.luac"));
        Assert.True(luacCode == 0, luacErr);
        Assert.Equal("", luacOut);
    }
    [Fact]
    public void Scripts_decode_png_and_jpeg_images_without_a_window()
    {
        // A 3x2 RGBA PNG, and a JPEG from the engine's own encoder.
        File.WriteAllBytes(Path.Combine(_dir, "a.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAH0lEQVR4nGP4z8DwHwwZ/v9n4BKR0zCycQuISsmrAAB/4AkHggsL2QAAAABJRU5ErkJggg=="));
        var pixels = new byte[16 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 3]) = (200, 255);
        File.WriteAllBytes(Path.Combine(_dir, "b.jpg"), Engine.Rendering.JpegEncoder.Encode(new Engine.Rendering.DecodedImage(16, 8, pixels)));
        var (code, output, err) = Run("""
            local function bytes(name) local f = assert(io.open(name, 'rb')); local s = f:read('*a'); f:close(); return s end
            local dir = arg[1]
            for _, name in ipairs({ 'a.png', 'b.jpg' }) do
              local t = Texture.Decode(name, bytes(dir .. '/' .. name))
              print(name, t.width, t.height)
            end
            print(pcall(Texture.Decode, 'junk', 'not an image at all'))
            """, _dir);
        Assert.True(code == 0, err);
        var lines = output.Split('\n');
        Assert.Equal("a.png\t3\t2", lines[0]);
        Assert.Equal("b.jpg\t16\t8", lines[1]);
        Assert.StartsWith("false\t", lines[2]);
        Assert.Contains("not an image", lines[2]);
        Assert.DoesNotContain("no image codec", output + err);
    }
    [Fact]
    public void LuaJITs_tool_modules_can_be_required_and_trace_profile_and_dump()
    {
        var (code, output, err) = Run("""
            local dir = arg[1]
            local function hot() local s = 0 for i = 1, 200000 do s = s + i % 7 end return s end
            local v = require 'jit.v'
            v.on(dir .. '/v.txt'); hot(); v.off()
            local dump = require 'jit.dump'
            jit.flush(); dump.on('t', dir .. '/dump.txt'); hot(); dump.off()
            local p = require 'jit.p'
            p.start('f', dir .. '/p.txt')
            local t = os.clock() while os.clock() - t < 0.3 do hot() end
            p.stop()
            print(pcall(require, 'jit.nosuch'))
            """, _dir);
        Assert.True(code == 0, err);
        Assert.Contains("[TRACE", File.ReadAllText(Path.Combine(_dir, "v.txt")));
        Assert.Contains("TRACE", File.ReadAllText(Path.Combine(_dir, "dump.txt")));
        Assert.Contains("hot", File.ReadAllText(Path.Combine(_dir, "p.txt")));
        Assert.StartsWith("false\t", output);
        Assert.Contains("no file 'jit/nosuch'", output);
    }

}
