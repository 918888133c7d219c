namespace Skeinwork.Lua.Binding;

internal sealed class RawCallback(LuaRawFunction f, int results = -1, bool instance = false, ScriptSignature? declared = null) : LuaCallback
{
    internal override int Results => results;

    internal override bool IsInstance => instance;

    /// <summary>The call as its registration describes it, for the reference; null when it takes anything.</summary>
    internal ScriptSignature? Declared => declared;

    internal override int Invoke(IntPtr L) => f(State, L);
}
