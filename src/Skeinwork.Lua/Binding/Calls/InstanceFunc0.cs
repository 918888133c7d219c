// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class InstanceFunc0<TSelf, TR>(Func<TSelf, TR> f) : LuaCallback
{
    internal override int Results => 1;

    internal override Delegate Function => f;

    internal override bool IsInstance => true;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        var self = LuaMarshal.Self<TSelf>(this, L);
        LuaMarshal.Push(s, L, f(self));
        return 1;
    }

    internal override bool Matches(IntPtr L, int n) => n == 1 && LuaMarshal.IsSelf<TSelf>(State, L);
}
