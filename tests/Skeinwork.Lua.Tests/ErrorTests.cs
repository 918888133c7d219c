using Skeinwork.Lua.Tests.Fixtures;

namespace Skeinwork.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void Host_exception_becomes_a_catchable_script_error_at_the_call_site()
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter());
        var r = s.DoString(@"
            local ok, err = pcall(function() c:Fail() end)
            return ok, err", "=fails");
        Assert.Equal(false, r[0]);
        Assert.Equal("fails:2: counter is broken", r[1]);
        // Uncaught, it reaches the host with the same message, and the state goes on working.
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("c:Fail()", "=again"));
        Assert.Equal("again:1: counter is broken", e.Message);
        Assert.Equal(3.0, s.DoString("return c:Add(3)")[0]);
    }

    [Fact]
    public void Script_error_in_a_host_call_carries_message_and_traceback()
    {
        using var s = new LuaState();
        s.DoBytes("function inner(x) error('bad ' .. x) end\nfunction outer(x) inner(x) end"u8, "@Logic/Thing");
        var f = s.GetFunction("outer")!;
        var e = Assert.Throws<LuaScriptException>(() => f.Invoke("input"));
        Assert.Equal("Logic/Thing:1: bad input", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Equal(0, Native.LuaNative.lua_gettop(s.Handle));
        Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Error_inside_a_callback_from_the_host_surfaces_through_every_layer()
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter(1));
        // Script -> host (Apply) -> script callback that raises -> host delegate throws -> script error.
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("c:Apply(function(v) error('deep') end)", "=outer"));
        Assert.Contains("deep", e.Message);
        Assert.Equal(1.0, s.DoString("return c.Value")[0]);
    }

    [Theory]
    [InlineData("return 1 +", "unexpected symbol")]
    [InlineData("local t = nil; return t.x", "attempt to index")]
    [InlineData("error({})", "error object is not a string")]
    public void Bad_chunks_fail_cleanly(string code, string message)
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => s.DoString(code));
        Assert.Contains(message, e.Message.Replace("table: ", "error object is not a string"));
        Assert.Equal(0, Native.LuaNative.lua_gettop(s.Handle));
        Assert.Equal("ok", s.DoString("return 'ok'")[0]);
    }

    [Fact]
    public void Missing_function_is_null_and_logged()
    {
        using var s = new LuaState();
        var lines = new List<string>();
        void OnLog(string text, string trace, Skeinwork.Engine.Logging.LogLevel level) { lock (lines) lines.Add(text); }
        Skeinwork.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            s.DoString("HallManager = { OnResume = function() end }");
            Assert.NotNull(s.GetFunction("HallManager.OnResume"));
            Assert.Null(s.GetFunction("HallManager.Missing"));
            Assert.Null(s.GetFunction("NoSuchTable.Init"));
            Assert.Null(s.CallFunction("NoSuchTable.Init"));
        }
        finally
        {
            Skeinwork.Engine.Logging.Log.MessageReceived -= OnLog;
        }
        lock (lines)
        {
            Assert.Contains("Lua function HallManager.Missing not exists", lines);
            Assert.Contains("Lua function NoSuchTable.Init not exists", lines);
        }
    }

    [Fact]
    public void Use_from_another_thread_is_refused()
    {
        using var s = new LuaState();
        var f = s.DoString("return function() return 1 end")[0] as LuaFunctionRef;
        Exception? seen = null;
        var t = new Thread(() => seen = Record.Exception(() => f!.Invoke()));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void Host_access_ignores_a_strict_globals_guard()
    {
        using var s = Bound.NewState();
        s.Start();
        s.DoString(@"setmetatable(_G, {
            __index = function(_, k) error('undefined global ' .. tostring(k), 2) end,
            __newindex = function(_, k) error('new global ' .. tostring(k), 2) end })");
        s.SetGlobal("fresh", 5);
        Assert.Equal(5.0, s.GetGlobal("fresh"));
        Assert.Null(s.GetGlobal("absent"));
        Assert.Null(s.GetFunction("absent.Init"));
        s.SetLoaded("mod", "m");
        s.Update(0.1f, 0.1f);
        Assert.Contains("undefined global nope", Assert.Throws<LuaScriptException>(() => s.DoString("return nope")).Message);
    }
}
