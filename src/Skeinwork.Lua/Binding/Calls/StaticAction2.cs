// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticAction2<T1, T2>(Action<T1, T2> f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        f(LuaMarshal.Read<T1>(s, L, 1), LuaMarshal.Read<T2>(s, L, 2));
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 2 && LuaMarshal.Matches<T1>(State, L, 1) && LuaMarshal.Matches<T2>(State, L, 2);
}
