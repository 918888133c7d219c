namespace Skeinwork.Lua;

/// <summary>A script failed (syntax, runtime or a missing file); carries the script's message and traceback.</summary>
public sealed class LuaScriptException(string message, string? luaTraceback = null) : Exception(message)
{
    /// <summary>The Lua stack at the point of failure ("stack traceback:..."), or empty.</summary>
    public string LuaTraceback { get; } = luaTraceback ?? "";

    /// <summary>The script's traceback first, then the host's frames, so a log line of the failure shows both.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + (base.StackTrace is { Length: > 0 } host ? "\n" + host : "");
}
