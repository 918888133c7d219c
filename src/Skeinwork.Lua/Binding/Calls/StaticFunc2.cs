// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticFunc2<T1, T2, TR>(Func<T1, T2, TR> f) : LuaCallback
{
    internal override int Results => 1;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        LuaMarshal.Push(s, L, f(LuaMarshal.Read<T1>(s, L, 1), LuaMarshal.Read<T2>(s, L, 2)));
        return 1;
    }

    internal override bool Matches(IntPtr L, int n) => n == 2 && LuaMarshal.Matches<T1>(State, L, 1) && LuaMarshal.Matches<T2>(State, L, 2);
}
