namespace Skeinwork.Lua.Binding;

/// <summary>A table of static functions and properties (for static host classes and module tables).</summary>
public sealed class LuaStaticClassBuilder
{
    private readonly LuaState _state;
    private readonly ClassDraft _draft;
    private bool _done;

    internal LuaStaticClassBuilder(LuaState state, string name, string? ns)
    {
        _state = state;
        _draft = new ClassDraft(name, ns, null);
    }

    public LuaStaticClassBuilder Static(string name, Action f) => Add(name, new Calls.StaticAction0(f));
    public LuaStaticClassBuilder Static<TR>(string name, Func<TR> f) => Add(name, new Calls.StaticFunc0<TR>(f));
    public LuaStaticClassBuilder Static<T1>(string name, Action<T1> f) => Add(name, new Calls.StaticAction1<T1>(f));
    public LuaStaticClassBuilder Static<T1, TR>(string name, Func<T1, TR> f) => Add(name, new Calls.StaticFunc1<T1, TR>(f));
    public LuaStaticClassBuilder Static<T1, T2>(string name, Action<T1, T2> f) => Add(name, new Calls.StaticAction2<T1, T2>(f));
    public LuaStaticClassBuilder Static<T1, T2, TR>(string name, Func<T1, T2, TR> f) => Add(name, new Calls.StaticFunc2<T1, T2, TR>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3>(string name, Action<T1, T2, T3> f) => Add(name, new Calls.StaticAction3<T1, T2, T3>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => Add(name, new Calls.StaticFunc3<T1, T2, T3, TR>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => Add(name, new Calls.StaticAction4<T1, T2, T3, T4>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) => Add(name, new Calls.StaticFunc4<T1, T2, T3, T4, TR>(f));

    public LuaStaticClassBuilder Static<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) => Add(name, new Calls.StaticAction5<T1, T2, T3, T4, T5>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, T4, T5, TR>(string name, Func<T1, T2, T3, T4, T5, TR> f) => Add(name, new Calls.StaticFunc5<T1, T2, T3, T4, T5, TR>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> f) => Add(name, new Calls.StaticAction6<T1, T2, T3, T4, T5, T6>(f));
    public LuaStaticClassBuilder Static<T1, T2, T3, T4, T5, T6, TR>(string name, Func<T1, T2, T3, T4, T5, T6, TR> f) => Add(name, new Calls.StaticFunc6<T1, T2, T3, T4, T5, T6, TR>(f));

    /// <summary>A function working on the stack directly (any arguments, any results).</summary>
    public LuaStaticClassBuilder Raw(string name, LuaRawFunction f) => Add(name, new RawCallback(f));

    /// <summary>A static property (read-only when set is null).</summary>
    public LuaStaticClassBuilder StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        Check();
        _draft.StaticGetters[name] = new Calls.StaticFunc0<TV>(get);
        if (set != null) _draft.StaticSetters[name] = new Calls.StaticAction1<TV>(set);
        return this;
    }


    /// <summary>Says in one line what the member of that name (registered before or after) does, for the reference.</summary>
    public LuaStaticClassBuilder Describe(string member, string description)
    {
        _draft.Descriptions[member] = description;
        return this;
    }

    private LuaStaticClassBuilder Add(string name, LuaCallback cb)
    {
        Check();
        _draft.AddFunction(name, cb);
        return this;
    }

    private void Check()
    {
        if (_done) throw new InvalidOperationException("the class " + _draft.Name + " was already registered");
    }

    /// <summary>Builds the table in the state; the builder cannot be used afterwards.</summary>
    public LuaClassBinding Register()
    {
        Check();
        _done = true;
        return _state.Build(_draft);
    }
}
