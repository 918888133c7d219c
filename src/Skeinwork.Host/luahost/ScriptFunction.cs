using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>A script function as the notification centre holds it.</summary>
public sealed class ScriptFunction(LuaFunctionRef function) : IScriptFunctionRef
{
    public LuaFunctionRef Function { get; } = function;

    public bool IsLive => Function.IsLive;

    public void Call(object?[] values)
    {
        // The receiver table goes to the script as the table itself, not as a host object.
        for (int i = 0; i < values.Length; i++)
            if (values[i] is ScriptTable t) values[i] = t.Table;
        Function.Call(values);
    }

    public void Release() => Function.Release();

    public override bool Equals(object? obj) => obj is ScriptFunction f && f.Function.Equals(Function);

    public override int GetHashCode() => Function.GetHashCode();
}
