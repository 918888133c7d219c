namespace Skeinwork.Lua;

/// <summary>A script failed (syntax, runtime or a missing file); carries the script's message and traceback.</summary>
public sealed class LuaScriptException(string message, string? luaTraceback = null) : Exception(message), Skeinwork.Engine.Logging.IScriptError
{
    /// <summary>The Lua stack at the point of failure ("stack traceback:..."), or empty.</summary>
    public string LuaTraceback { get; } = luaTraceback ?? "";

    string Skeinwork.Engine.Logging.IScriptError.ScriptTraceback => LuaTraceback;

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();
}
