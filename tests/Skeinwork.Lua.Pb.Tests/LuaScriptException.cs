namespace Skeinwork.Lua.Pb.Tests;

public sealed class LuaScriptException(string message) : Exception(message);
