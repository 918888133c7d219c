// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticAction0(Action f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        f();
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 0;
}
