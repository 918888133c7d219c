// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class InstanceAction0<TSelf>(Action<TSelf> f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override bool IsInstance => true;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        var self = LuaMarshal.Self<TSelf>(this, L);
        f(self);
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 1 && LuaMarshal.IsSelf<TSelf>(State, L);
}
