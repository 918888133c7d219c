namespace Skeinwork.Lua.Binding;

/// <summary>What a script gets for obj.SomeEvent: Add(fn) and Remove(fn) subscribe a script function.</summary>
internal sealed class LuaEventProxy(
    LuaState state, object target, string name, Type handlerType,
    Action<object, Delegate> add, Action<object, Delegate> remove)
{
    public void Add(LuaFunctionRef? fn)
    {
        if (fn == null) throw new LuaBindingException($"{name}:Add expects a function");
        state.AddEvent(target, name, fn, handlerType, add);
    }

    public void Remove(LuaFunctionRef? fn)
    {
        if (fn == null) return;
        state.RemoveEvent(target, name, fn, remove);
    }

    public override string ToString() => "event " + name;
}
