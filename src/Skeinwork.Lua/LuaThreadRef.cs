namespace Skeinwork.Lua;

/// <summary>Holds a coroutine alive while the host waits to resume it.</summary>
internal sealed class LuaThreadRef(LuaState state, IntPtr L, int index) : LuaHandle(state, L, index);
