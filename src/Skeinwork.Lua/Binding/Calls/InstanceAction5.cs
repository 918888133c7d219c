// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class InstanceAction5<TSelf, T1, T2, T3, T4, T5>(Action<TSelf, T1, T2, T3, T4, T5> f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override bool IsInstance => true;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        var self = LuaMarshal.Self<TSelf>(this, L);
        f(self, LuaMarshal.Read<T1>(s, L, 2), LuaMarshal.Read<T2>(s, L, 3), LuaMarshal.Read<T3>(s, L, 4), LuaMarshal.Read<T4>(s, L, 5), LuaMarshal.Read<T5>(s, L, 6));
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 6 && LuaMarshal.IsSelf<TSelf>(State, L) && LuaMarshal.Matches<T1>(State, L, 2) && LuaMarshal.Matches<T2>(State, L, 3) && LuaMarshal.Matches<T3>(State, L, 4) && LuaMarshal.Matches<T4>(State, L, 5) && LuaMarshal.Matches<T5>(State, L, 6);
}
