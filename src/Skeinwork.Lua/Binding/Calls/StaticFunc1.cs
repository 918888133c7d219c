// Generated shape of a bound call; keep the sibling files in step.
#nullable disable
namespace Skeinwork.Lua.Binding.Calls;

internal sealed class StaticFunc1<T1, TR>(Func<T1, TR> f) : LuaCallback
{
    internal override int Results => 1;

    internal override Delegate Function => f;

    internal override int Invoke(IntPtr L)
    {
        var s = State;
        LuaMarshal.Push(s, L, f(LuaMarshal.Read<T1>(s, L, 1)));
        return 1;
    }

    internal override bool Matches(IntPtr L, int n) => n == 1 && LuaMarshal.Matches<T1>(State, L, 1);
}
