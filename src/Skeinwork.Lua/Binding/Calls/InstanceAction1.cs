// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class InstanceAction1<TSelf, T1>(Action<TSelf, T1> f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override bool IsInstance => true;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        var self = LuaMarshal.Self<TSelf>(this, L);
        f(self, LuaMarshal.Read<T1>(s, L, 2));
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 2 && LuaMarshal.IsSelf<TSelf>(State, L) && LuaMarshal.Matches<T1>(State, L, 2);
}
