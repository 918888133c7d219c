// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticAction1<T1>(Action<T1> f) : LuaCallback
{
    internal override int Results => 0;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        f(LuaMarshal.Read<T1>(s, L, 1));
        return 0;
    }

    internal override bool Matches(IntPtr L, int n) => n == 1 && LuaMarshal.Matches<T1>(State, L, 1);
}
