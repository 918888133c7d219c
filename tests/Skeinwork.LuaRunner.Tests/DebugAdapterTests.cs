/*
 * Starts the Lua runner on scripts written to a temporary folder and checks what its debug adapter
 * reports while they run. The tests share one order: initialize, wait for initialized, set any
 * breakpoints or exception filters, send configurationDone, then take turns between a request that
 * moves the script and the stopped event it leads to. The static helpers build request arguments,
 * and DapTestClient carries the messages. Expected line numbers are counted within the Lua texts,
 * so adding or removing a line there shifts the assertions.
 */
using System.Text.Json.Nodes;
using Skeinwork.Tests.Debugging;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>The runner's debug adapter driven as an editor drives it, over TCP with the Debug Adapter Protocol.</summary>
public sealed class DebugAdapterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skein-dap-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private const string Main = """
        local helper = require "helper"
        local function add(a, b)
          local sum = a + b
          return sum
        end
        local t = { name = "box", size = 3 }
        local n = 10
        print("n is " .. n)
        local r = add(n, 1)
        print("r is " .. r)
        print(helper.twice(r))
        for i = 1, 5 do
          local sq = i * i
        end
        local co = coroutine.create(function() local inside = 7; helper.stop_here(inside) end)
        coroutine.resume(co)
        error("boom")
        """;

    private const string Helper = """
        local M = {}
        function M.twice(x)
          local y = x * 2
          return y
        end
        function M.stop_here(v)
          return v + 1
        end
        return M
        """;

    /// <summary>
    /// In the protocol setBreakpoints replaces the breakpoints of the source it names, so those of
    /// one file must go together in one call.
    /// </summary>
    private static JsonObject Lines(string path, params JsonObject[] breakpoints) =>
        new() { ["source"] = new JsonObject { ["path"] = path }, ["breakpoints"] = new JsonArray(breakpoints) };

    /// <summary>
    /// A condition or log message that is not given still becomes a property, with JSON null as its
    /// value.
    /// </summary>
    private static JsonObject At(int line, string? condition = null, string? log = null) =>
        new() { ["line"] = line, ["condition"] = condition, ["logMessage"] = log };

    /// <summary>
    /// Reads the id out as an int and builds a new node, because a JsonNode that already has a
    /// parent cannot be put into a second object.
    /// </summary>
    private static JsonObject Thread(JsonObject stopped) => new() { ["threadId"] = stopped["threadId"]!.GetValue<int>() };

    [Fact]
    public void Breakpoints_steps_variables_evaluation_log_points_coroutines_and_an_uncaught_error_as_an_editor_sees_them()
    {
        var main = Path.Combine(_dir, "main.lua");
        var helper = Path.Combine(_dir, "helper.lua");
        File.WriteAllText(main, Main);
        File.WriteAllText(helper, Helper);
        using var dap = DapTestClient.StartRunner(Path.Combine(_dir, "data"), main);
        var caps = dap.Request("initialize", new JsonObject { ["adapterID"] = "skeinwork" });
        Assert.True(caps["supportsConditionalBreakpoints"]!.GetValue<bool>());
        dap.Expect("initialized");
        var set = dap.Request("setBreakpoints", Lines(main, At(8), At(10, log: "r={r}"), At(13, condition: "i == 4")));
        Assert.Equal(3, ((JsonArray)set["breakpoints"]!).Count);
        dap.Request("setBreakpoints", Lines(helper, At(7)));
        dap.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        // Ends the configuration phase, so breakpoints and filters have to be sent before it to be
        // in place from the script's first line.
        dap.Request("configurationDone");

        // A line breakpoint: the stack names the file and line; locals and a table's fields read.
        var stopped = dap.Expect("stopped");
        Assert.Equal("breakpoint", stopped["reason"]!.GetValue<string>());
        int thread = stopped["threadId"]!.GetValue<int>();
        var top = dap.Top(thread);
        Assert.Equal((main, 8), (top.Path, top.Line));
        var locals = dap.Locals(top.Id);
        Assert.Equal("10", locals["n"]["value"]!.GetValue<string>());
        var fields = dap.Variables(locals["t"]["variablesReference"]!.GetValue<int>());
        // A string value is shown with its quotes and a number without.
        Assert.Equal(("\"box\"", "3"), (fields["name"]["value"]!.GetValue<string>(), fields["size"]["value"]!.GetValue<string>()));

        // evaluate reads and assigns a local; the script sees the change when it goes on.
        Assert.Equal("11", dap.Request("evaluate", new JsonObject { ["expression"] = "n + t.size - 2", ["frameId"] = top.Id })["result"]!.GetValue<string>());
        dap.Request("evaluate", new JsonObject { ["expression"] = "n = 42", ["frameId"] = top.Id });

        // next, stepIn, stepOut on the right lines, across two files.
        dap.Request("next", Thread(stopped));
        stopped = dap.Expect("stopped");
        Assert.Equal("step", stopped["reason"]!.GetValue<string>());
        Assert.Equal(9, dap.Top(thread).Line);
        Assert.Contains("n is 42", dap.Console);
        // The stopped events of the next steps are waited for but not kept: only the thread id is
        // needed, and it stays that of the main script.
        dap.Request("stepIn", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal((main, 3), (dap.Top(thread).Path, dap.Top(thread).Line));
        dap.Request("stepOut", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal(10, dap.Top(thread).Line);
        // r is now 42 + 1 = 43, the value the log point's {r} has to show.
        dap.Request("next", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal(11, dap.Top(thread).Line);
        // The log point on line 10 printed instead of stopping.
        Assert.Contains("r=43", dap.Console);
        dap.Request("stepIn", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal((helper, 3), (dap.Top(thread).Path, dap.Top(thread).Line));
        // Out of the helper: back on the line of the call, which goes on with print.
        dap.Request("stepOut", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal((main, 11), (dap.Top(thread).Path, dap.Top(thread).Line));
        dap.Request("next", Thread(stopped));
        dap.Expect("stopped");
        Assert.Equal((main, 12), (dap.Top(thread).Path, dap.Top(thread).Line));

        // A conditional breakpoint stops only where its condition holds.
        dap.Request("continue", Thread(stopped));
        stopped = dap.Expect("stopped");
        top = dap.Top(thread);
        Assert.Equal((main, 13), (top.Path, top.Line));
        Assert.Equal("4", dap.Locals(top.Id)["i"]["value"]!.GetValue<string>());

        // In a coroutine: its own thread, its frames down to the coroutine's function.
        dap.Request("continue", Thread(stopped));
        stopped = dap.Expect("stopped");
        int co = stopped["threadId"]!.GetValue<int>();
        Assert.NotEqual(thread, co);
        var frames = (JsonArray)dap.Request("stackTrace", new JsonObject { ["threadId"] = co })["stackFrames"]!;
        Assert.Equal((helper, 7), (frames[0]!["source"]!["path"]!.GetValue<string>(), frames[0]!["line"]!.GetValue<int>()));
        Assert.Equal((main, 15), (frames[1]!["source"]!["path"]!.GetValue<string>(), frames[1]!["line"]!.GetValue<int>()));
        // The coroutine passes its local inside, 7, as the argument v.
        Assert.Equal("7", dap.Locals(frames[0]!["id"]!.GetValue<int>())["v"]["value"]!.GetValue<string>());
        var threads = (JsonArray)dap.Request("threads")["threads"]!;
        Assert.Equal(2, threads.Count);

        // An uncaught error stops where it was raised, with its message.
        dap.Request("continue", new JsonObject { ["threadId"] = co });
        stopped = dap.Expect("stopped");
        Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
        Assert.Contains("boom", stopped["text"]!.GetValue<string>());
        // The coroutine has finished and the error is raised by the main script, so the stack is
        // read from the first thread id again, not from co.
        Assert.Equal((main, 17), (dap.Top(thread).Path, dap.Top(thread).Line));
        dap.Request("continue", Thread(stopped));
        // An uncaught error ends the run with exit code 1.
        Assert.Equal(1, dap.Expect("exited")["exitCode"]!.GetValue<int>());
        dap.Expect("terminated");
    }

    [Fact]
    public void Pause_stops_a_running_frame_handler_and_the_script_goes_on_after_continue()
    {
        var main = Path.Combine(_dir, "loop.lua");
        File.WriteAllText(main, """
            frames = 0
            local function tick()
              frames = frames + 1
              if frames == 100000 then os.exit(0) end
            end
            UpdateBeat:Add(tick)
            """);
        using var dap = DapTestClient.StartRunner(Path.Combine(_dir, "data"), main);
        dap.Request("initialize");
        dap.Expect("initialized");
        dap.Request("configurationDone");
        // Gives the handler time to run some frames, which the check for a count above zero relies
        // on. The full name is needed because Thread here means the helper method above.
        System.Threading.Thread.Sleep(300);
        dap.Request("pause", new JsonObject { ["threadId"] = 1 });
        var stopped = dap.Expect("stopped");
        Assert.Equal("pause", stopped["reason"]!.GetValue<string>());
        var top = dap.Top(stopped["threadId"]!.GetValue<int>());
        Assert.Equal(main, top.Path);
        Assert.InRange(top.Line, 3, 4);
        int before = int.Parse(dap.Request("evaluate", new JsonObject { ["expression"] = "frames", ["frameId"] = top.Id })["result"]!.GetValue<string>());
        Assert.True(before > 0);
        dap.Request("evaluate", new JsonObject { ["expression"] = "frames = 99990", ["frameId"] = top.Id });
        dap.Request("continue", Thread(stopped));
        Assert.Equal(0, dap.Expect("exited")["exitCode"]!.GetValue<int>());
    }

    [Fact]
    public void All_errors_stop_also_inside_a_pcall_and_the_message_keeps_the_scripts_position()
    {
        var main = Path.Combine(_dir, "caught.lua");
        File.WriteAllText(main, """
            local ok, e = pcall(function()
              error("caught one")
            end)
            print("got " .. e)
            """);
        using var dap = DapTestClient.StartRunner(Path.Combine(_dir, "data"), main);
        dap.Request("initialize");
        dap.Expect("initialized");
        // With this filter an error stops the script even though the pcall will catch it.
        dap.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("all") });
        dap.Request("configurationDone");
        var stopped = dap.Expect("stopped");
        Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
        Assert.Contains("caught one", stopped["text"]!.GetValue<string>());
        Assert.Equal((main, 2), (dap.Top(stopped["threadId"]!.GetValue<int>()).Path, dap.Top(stopped["threadId"]!.GetValue<int>()).Line));
        dap.Request("continue", Thread(stopped));
        // After the stop the pcall catches the error as usual, so the script runs to its end and
        // exits with 0.
        Assert.Equal(0, dap.Expect("exited")["exitCode"]!.GetValue<int>());
        // The output is read only after the process has ended, so that the last print is in it.
        dap.WaitForExit();
        // The message carries the bare file name and line, while the stack frame above gives the
        // full path.
        lock (dap.Output) Assert.Contains("got caught.lua:2: caught one", dap.Output.ToString());
    }
}
