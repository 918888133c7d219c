namespace Skeinwork.Lua.Binding;

/// <summary>
/// A host function working on the Lua stack directly: read arguments from L (1-based, lua_to* only),
/// push results, return their count. Throwing is fine; it becomes a script error.
/// </summary>
public delegate int LuaRawFunction(LuaState state, IntPtr L);
