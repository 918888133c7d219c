using Skeinwork.Lua.Debugging;

namespace Skeinwork.Lua.Tests;

/// <summary>A debugger listening with no editor connected leaves the scripts as they would be without it.</summary>
public class DebuggerWithoutEditorTests
{
    [Fact]
    public void Errors_reach_the_host_as_usual_while_no_editor_has_connected()
    {
        using var s = new LuaState();
        using var debugger = ScriptDebugger.Listen(s, 0);
        debugger.Poll();
        // Raised in a script and in error(): each comes back at once, with its message, instead of waiting for an editor.
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("local t = nil; return t.x", "=nil index"));
        Assert.Contains("attempt to index", e.Message);
        e = Assert.Throws<LuaScriptException>(() => s.DoString("error('plain')", "=raised"));
        Assert.Equal("raised:1: plain", e.Message);
        Assert.Equal(false, s.DoString("return (pcall(error, 'caught'))")[0]);
        Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
    }
}
