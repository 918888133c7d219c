using System.Diagnostics;

namespace Skeinwork.EndToEnd;

/// <summary>
/// The front script as a player or a script author runs it: the demo, and the development loop in a window on a
/// virtual display of its own, driven by real X input events. It uses the binaries the test run was built with.
/// </summary>
public sealed class FrontScriptTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "skein-front-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_out, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Root => Path.GetDirectoryName(Path.GetDirectoryName(Scratch.DemoSource()))!;

    private sealed class Script : IDisposable
    {
        private readonly List<string> _lines = new();
        private readonly Process _p;

        public Script(string outDir, params string[] args)
        {
            // A session of its own, so the whole tree can be stopped as a terminal would stop it.
            var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(Root, "skeinwork"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["SKEINWORK_OUT"] = outDir;
            psi.Environment["SKEINWORK_NO_BUILD"] = "1";
            // The client gets a virtual display of its own, out of the way of the other window tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => Add(e.Data);
            _p.ErrorDataReceived += (_, e) => Add(e.Data);
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add(line);
        }

        public int Count(string text)
        {
            lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        public string? Line(string text)
        {
            lock (_lines) return _lines.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));
        }

        public string Tail
        {
            get
            {
                lock (_lines) return string.Join("\n", _lines.TakeLast(30));
            }
        }

        public void WaitFor(string text, int times = 1, int seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Count(text) < times)
            {
                if (_p.HasExited && Count(text) < times) throw new Xunit.Sdk.XunitException($"the script ended ({_p.ExitCode}) before \"{text}\":\n{Tail}");
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited for \"{text}\" x{times}:\n{Tail}");
                Thread.Sleep(20);
            }
        }

        public bool WaitForExit(int ms) => _p.WaitForExit(ms);

        public int ExitCode => _p.ExitCode;

        /// <summary>SIGTERM to the whole session, as closing the terminal sends.</summary>
        public void Stop()
        {
            if (_p.HasExited) return;
            using var kill = Process.Start("kill", ["-TERM", "--", "-" + _p.Id])!;
            kill.WaitForExit();
            if (!_p.WaitForExit(20_000)) Process.Start("kill", ["-KILL", "--", "-" + _p.Id])!.WaitForExit();
        }

        /// <summary>SIGTERM to the script alone, as a service manager or <c>kill PID</c> sends it.</summary>
        public void StopScriptOnly()
        {
            if (_p.HasExited) return;
            using var kill = Process.Start("kill", ["-TERM", _p.Id.ToString()])!;
            kill.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            _p.Dispose();
        }
    }

    /// <summary>
    /// Processes of a run: whose command line names its folder (the client, the operator) or that inherited the
    /// run's SKEINWORK_OUT (everything the script started: the virtual display, the publish loop).
    /// </summary>
    private static List<string> ProcessesNaming(string folder)
    {
        var found = new List<string>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                var env = SafeRead(Path.Combine(dir, "environ")).Split('\0');
                if (cmd.Contains(folder, StringComparison.Ordinal) || env.Contains("SKEINWORK_OUT=" + folder)) found.Add(pid + ": " + cmd);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    private static string SafeRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    [SkippableFact]
    public void The_demo_run_for_60_frames_leaves_no_process_of_ours_behind()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed");
        using var demo = new Script(_out, "demo", "--frames", "60");
        Assert.True(demo.WaitForExit(120_000), "the demo did not end:\n" + demo.Tail);
        Assert.True(demo.ExitCode == 0, demo.Tail);
        Assert.True(demo.Count("the local operator listens on") == 1, demo.Tail);
        Thread.Sleep(200);
        Assert.Empty(ProcessesNaming(_out));
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("test")]
    [InlineData("client")]
    [InlineData("publish")]
    [InlineData("serve")]
    [InlineData("lua")]
    [InlineData("bench")]
    [InlineData("dev")]
    [InlineData("api")]
    [InlineData("install-scheme")]
    public async Task Every_commands_help_prints_its_usage_and_does_nothing_else(string command)
    {
        var home = Path.Combine(_out, "home");
        Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo(Path.Combine(Root, "skeinwork")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add("--help");
        psi.Environment["SKEINWORK_OUT"] = _out;
        psi.Environment["SKEINWORK_NO_BUILD"] = "1";
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), command + " --help did not end");
        Assert.True(p.ExitCode == 0, $"{command} --help: exit {p.ExitCode}\n{output}{await err}");
        var usage = output.Split('\n').FirstOrDefault(l => l.StartsWith("usage:", StringComparison.Ordinal)) ?? "";
        // Its own usage, not another program's, and nothing written where a command would write.
        Assert.True(usage.Contains(command == "serve" ? "Operator" : command == "publish" ? "Publisher" : command == "client" ? "Client" : command, StringComparison.Ordinal), output);
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    [SkippableFact]
    public void A_terminated_demo_script_ends_its_client_and_operator_with_it()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed");
        using var demo = new Script(_out, "demo");
        demo.WaitFor("demo hall: Main", seconds: 120);
        demo.StopScriptOnly();
        Assert.True(demo.WaitForExit(30_000), "the script did not end on SIGTERM while its window was open:\n" + demo.Tail);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ProcessesNaming(_out).Count > 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Empty(ProcessesNaming(_out));
    }

    // Each place a hall's script runs, with its error written in at "ERR" (after the hall started, as a hall's would).
    private static readonly (string Place, string Code)[] ErrorPlaces =
    {
        ("start", "ERR"),
        ("UpdateBeat", "UpdateBeat:Add(function() ERR end)"),
        ("LateUpdateBeat", "LateUpdateBeat:Add(function(self) ERR end, {})"),
        ("FixedUpdateBeat", "FixedUpdateBeat:Add(function() ERR end)"),
        ("coroutine", "StartCoroutine(function() WaitForSeconds(0.1) ERR end)"),
        ("timer", "SceneObject.New('t'):AddComponent('DelayAction'):SetEnabledAction(0.1, function() ERR end)"),
        ("behaviour", "SceneObject.New('b'):AddComponent('LuaBehaviour'):OnInit({ Update = function(self) ERR end })"),
    };

    [SkippableFact]
    public void Every_uncaught_error_shows_the_error_screen_in_the_window_and_Escape_after_a_failed_start_brings_the_hall_back()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run") && File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xwd"), "xvfb-run, xdotool and xwd are needed (the test set-up installs them)");
        using var scratch = new Scratch();
        var start = Path.Combine(scratch.Source, "hall", "lua", "Logic", "LuaStart.lua");
        using var dev = new Script(_out, "dev", scratch.Source, "--width", "1280", "--height", "720");
        dev.WaitFor("demo hall: Dice version");
        var display = ClientDisplay();
        // Each save reloads the scripts; the screen shows the new error, not the one before.
        void Save(string init) => File.WriteAllText(start, "LuaStart = {}\n" + init);

        // An error raised and a fault of the runtime, in every place: each reaches the screen naming its line.
        foreach (var (place, code) in ErrorPlaces)
            foreach (var (fault, message) in new[]
            {
                ($"error('fault in {place}')", $"LuaStart.lua:5: fault in {place}"),
                ($"local fault_{place}; fault_{place}.x = 1", $"LuaStart.lua:5: attempt to index local 'fault_{place}'"),
            })
            {
                int shown = dev.Count("error screen: ");
                Save("function LuaStart.Init()\n  require 'Logic.HallManager'\n  HallManager.Start()\n  " + code.Replace("ERR", fault) + "\nend\n");
                dev.WaitFor("error screen: ", times: shown + 1, seconds: 20);
                Assert.Contains(message, dev.Line("error screen: "));
            }
        Assert.True(ErrorScreenShare(Shot(display)) > 0.8, "the error screen is not drawn");

        // A hall without the entry point stops loudly too.
        int before = dev.Count("error screen: ");
        Save("");
        dev.WaitFor("error screen: ", times: before + 1, seconds: 20);
        Assert.Contains("LuaStart.Init not exists", dev.Line("error screen: "));

        // A start that fails once: Escape has no game to go back to, so it starts the scripts again.
        int halls = dev.Count("demo hall: Dice version");
        before = dev.Count("error screen: ");
        Save("function LuaStart.Init()\n  if not PrefsStoreX.HasKey('failedOnce') then PrefsStoreX.SetBool('failedOnce', true) error('the first start fails') end\n"
            + "  require 'Logic.HallManager'\n  HallManager.Start()\nend\n");
        dev.WaitFor("error screen: ", times: before + 1, seconds: 20);
        Assert.Contains("the first start fails", dev.Line("error screen: "));
        int reloads = dev.Count("reload: the scripts started again");
        X(display, "key Escape");
        dev.WaitFor("reload: the scripts started again", times: reloads + 1, seconds: 20);
        dev.WaitFor("demo hall: Dice version", times: halls + 1, seconds: 20);
        Thread.Sleep(500);
        Assert.True(ErrorScreenShare(Shot(display)) < 0.2, "the error screen stayed up");
        dev.Stop();
    }

    // How much of the window's lower right quarter (where no error text reaches) has the error screen's flat colour.
    private static double ErrorScreenShare(XScreen.Capture shot)
    {
        int n = 0, hits = 0;
        for (int y = shot.Height / 2 + 80; y < shot.Height - 80; y += 4)
            for (int x = shot.Width / 2; x < shot.Width; x += 4, n++)
                if (shot.Near(x, y, (31, 41, 71), 4)) hits++;
        return hits / (double)n;
    }

    private static XScreen.Capture Shot(string[] display)
    {
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var d in display) psi.ArgumentList.Add(d);
        foreach (var a in new[] { "xwd", "-root", "-silent" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return XScreen.Capture.FromXwd(ms.ToArray());
    }

    /// <summary>The DISPLAY and XAUTHORITY of the run's client, read from its environment.</summary>
    private string[] ClientDisplay()
    {
        foreach (var line in ProcessesNaming(_out))
        {
            var pid = line[..line.IndexOf(':')];
            if (!line.Contains("Skeinwork.Client.dll", StringComparison.Ordinal)) continue;
            var env = SafeRead($"/proc/{pid}/environ").Split('\0');
            var display = env.FirstOrDefault(e => e.StartsWith("DISPLAY=", StringComparison.Ordinal));
            if (display == null) continue;
            return new[] { display, env.FirstOrDefault(e => e.StartsWith("XAUTHORITY=", StringComparison.Ordinal)) ?? "XAUTHORITY=" };
        }
        throw new InvalidOperationException("the client's display was not found");
    }

    private void X(string[] display, string command)
    {
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var d in display) psi.ArgumentList.Add(d);
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"w=$(xdotool search --sync --name '^Skeinwork$' | head -1); xdotool windowfocus --sync $w {command}");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000) && p.ExitCode == 0, "xdotool: " + err);
    }

    [SkippableFact]
    public void The_dev_loop_reloads_a_saved_script_in_place_and_a_click_handler_error_shows_the_error_screen_until_reload()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run") && File.Exists("/usr/bin/xdotool"), "xvfb-run and xdotool are needed (the test set-up installs them)");
        using var scratch = new Scratch();
        using var dev = new Script(_out, "dev", scratch.Source, "--width", "1280", "--height", "720");
        dev.WaitFor("demo hall: Main");
        dev.WaitFor("demo hall: Dice version");

        // A saved change runs in the same client: no restart, the new text printed.
        var main = Path.Combine(scratch.Source, "hall", "lua", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("demo hall: Main", "demo hall: Main, edited"));
        dev.WaitFor("demo hall: Main, edited", seconds: 10);
        Assert.Equal(1, dev.Count("the local operator listens on"));
        Assert.Equal(1, dev.Count("window opened"));
        var reloaded = dev.Line("dev: Main.lua changed; the scripts run again ");
        Assert.NotNull(reloaded);

        // A click handler that raises: the error screen names the script's file and line.
        var hall = Path.Combine(scratch.Source, "hall", "lua", "Logic", "HallManager.lua");
        var lines = File.ReadAllLines(hall).ToList();
        int at = lines.FindIndex(l => l.StartsWith("function HallManager.EnterGame", StringComparison.Ordinal));
        lines.Insert(at + 1, "    error(\"the tile broke on purpose\")");
        File.WriteAllLines(hall, lines);
        dev.WaitFor("dev: Logic/HallManager.lua changed");
        dev.WaitFor("demo hall: Dice version", times: 2);
        var display = ClientDisplay();
        // The sub-game's tile sits in the middle of the hall.
        X(display, "mousemove --window $w 640 340 click 1");
        dev.WaitFor("error screen: ", seconds: 10);
        Assert.Contains($"Logic/HallManager.lua:{at + 2}: the tile broke on purpose", dev.Line("error screen: "));

        // The reload key brings the hall back.
        int started = dev.Count("reload: the scripts started again");
        int shown = dev.Count("demo hall: Main, edited");
        X(display, "key r");
        dev.WaitFor("reload: the scripts started again", times: started + 1, seconds: 10);
        dev.WaitFor("demo hall: Main, edited", times: shown + 1, seconds: 10);
        dev.WaitFor("demo hall: Dice version", times: 3);
        dev.Stop();
        Assert.Empty(ProcessesNaming(_out));
    }

    [SkippableFact]
    public void An_editor_pauses_the_running_hall_and_its_breakpoint_stops_the_scripts_a_reload_starts_again()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed (the test set-up installs it)");
        using var scratch = new Scratch();
        using var dev = new Script(_out, "dev", scratch.Source, "--debug", "0");
        dev.WaitFor("debugger listening on 127.0.0.1:");
        int port = Skeinwork.Tests.Debugging.DapTestClient.PortIn(dev.Line("debugger listening on 127.0.0.1:")!);
        dev.WaitFor("demo hall: Main");
        using var dap = new Skeinwork.Tests.Debugging.DapTestClient(port);
        dap.Request("initialize");
        dap.Expect("initialized");
        var scripts = Path.Combine(scratch.Source, "hall", "lua");
        var main = Path.Combine(scripts, "Main.lua");
        int line = File.ReadAllLines(main).ToList().FindIndex(l => l.Contains("demo hall: Main", StringComparison.Ordinal)) + 1;
        dap.Request("setBreakpoints", new System.Text.Json.Nodes.JsonObject
        {
            ["source"] = new System.Text.Json.Nodes.JsonObject { ["path"] = main },
            ["breakpoints"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["line"] = line }),
        });
        dap.Request("configurationDone");

        // A pause stops the hall in its own scripts, between frames of a running window.
        dap.Request("pause", new System.Text.Json.Nodes.JsonObject { ["threadId"] = 1 });
        System.Text.Json.Nodes.JsonObject stopped;
        try { stopped = dap.Expect("stopped"); } catch (TimeoutException e) { throw new Xunit.Sdk.XunitException(e.Message + "\n" + dev.Tail); }
        Assert.Equal("pause", stopped["reason"]!.GetValue<string>());
        var top = dap.Top(stopped["threadId"]!.GetValue<int>());
        Assert.StartsWith(scripts, top.Path);
        dap.Request("continue", new System.Text.Json.Nodes.JsonObject { ["threadId"] = 1 });

        // Saving a script starts the scripts again in a fresh state: the breakpoint set before still stops them.
        File.WriteAllText(main, File.ReadAllText(main).Replace("demo hall: Main", "demo hall: Main, edited"));
        stopped = dap.Expect("stopped");
        Assert.Equal("breakpoint", stopped["reason"]!.GetValue<string>());
        top = dap.Top(stopped["threadId"]!.GetValue<int>());
        Assert.Equal((main, line), (top.Path, top.Line));
        Assert.Equal(0, dev.Count("demo hall: Main, edited"));
        dap.Request("continue", new System.Text.Json.Nodes.JsonObject { ["threadId"] = 1 });
        dev.WaitFor("demo hall: Main, edited", seconds: 20);
        dev.Stop();
    }

    [SkippableFact]
    public void The_dev_loop_profiles_the_demo_hall_and_names_its_hottest_function_by_file_and_line()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed (the test set-up installs it)");
        using var scratch = new Scratch();
        var report = Path.Combine(_out, "profile");
        using var dev = new Script(_out, "dev", scratch.Source, "--profile", "6", "--profile-out", report);
        dev.WaitFor("profile report: " + Path.Combine(report, "report.txt"), seconds: 120);
        dev.Stop();

        var text = File.ReadAllText(Path.Combine(report, "report.txt"));
        var hot = System.Text.RegularExpressions.Regex.Match(text, @"Hottest script function: (.+) at (/\S+):(\d+), (\d+) samples");
        Assert.True(hot.Success, text);
        string name = hot.Groups[1].Value, file = hot.Groups[2].Value;
        int line = int.Parse(hot.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The content source's own file (where an editor opens it), at the line its function starts on.
        Assert.StartsWith(Path.Combine(scratch.Source, "hall", "lua") + "/", file);
        Assert.Contains("function", File.ReadAllLines(file)[line - 1]);
        Assert.Contains(text.Split('\n'), l => l.EndsWith($" {file}:{line}", StringComparison.Ordinal) && l.Contains("  " + name + " ", StringComparison.Ordinal));
        var svg = System.Xml.Linq.XDocument.Load(Path.Combine(report, "flame.svg"));
        Assert.Contains(svg.Descendants(System.Xml.Linq.XName.Get("title", "http://www.w3.org/2000/svg")), t => t.Value.StartsWith($"{name} ({file}:{line}): ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_dev_loop_lets_the_hall_require_luajits_tool_modules()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is needed (the test set-up installs it)");
        using var scratch = new Scratch();
        var main = Path.Combine(scratch.Source, "hall", "lua", "Main.lua");
        File.WriteAllText(main, "local v, p, d = require 'jit.v', require 'jit.p', require 'jit.dump'\n" +
            "print('jit tools: ' .. type(v.on) .. ' ' .. type(p.start) .. ' ' .. type(d.on))\n" + File.ReadAllText(main));
        using var dev = new Script(_out, "dev", scratch.Source);
        dev.WaitFor("jit tools: ");
        Assert.Contains("jit tools: function function function", dev.Line("jit tools: "));
        dev.Stop();
    }
}
