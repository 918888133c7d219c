namespace Skeinwork.Lua.Binding;

internal sealed class RawCallback(LuaRawFunction f, int results = -1) : LuaCallback
{
    internal override int Results => results;

    internal override int Invoke(IntPtr L) => f(State, L);
}
