// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticFunc5<T1, T2, T3, T4, T5, TR>(Func<T1, T2, T3, T4, T5, TR> f) : LuaCallback
{
    internal override int Results => 1;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        LuaMarshal.Push(s, L, f(LuaMarshal.Read<T1>(s, L, 1), LuaMarshal.Read<T2>(s, L, 2), LuaMarshal.Read<T3>(s, L, 3), LuaMarshal.Read<T4>(s, L, 4), LuaMarshal.Read<T5>(s, L, 5)));
        return 1;
    }

    internal override bool Matches(IntPtr L, int n) => n == 5 && LuaMarshal.Matches<T1>(State, L, 1) && LuaMarshal.Matches<T2>(State, L, 2) && LuaMarshal.Matches<T3>(State, L, 3) && LuaMarshal.Matches<T4>(State, L, 4) && LuaMarshal.Matches<T5>(State, L, 5);
}
