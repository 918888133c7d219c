// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class InstanceFunc1<TSelf, T1, TR>(Func<TSelf, T1, TR> f) : LuaCallback
{
    internal override int Results => 1;

    internal override Delegate Function => f;

    internal override bool IsInstance => true;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        var self = LuaMarshal.Self<TSelf>(this, L);
        LuaMarshal.Push(s, L, f(self, LuaMarshal.Read<T1>(s, L, 2)));
        return 1;
    }

    internal override bool Matches(IntPtr L, int n) => n == 2 && LuaMarshal.IsSelf<TSelf>(State, L) && LuaMarshal.Matches<T1>(State, L, 2);
}
