namespace Skeinwork.Lua.Binding;

/// <summary>
/// Explicit binding of class T: only what is registered here is reachable from scripts. Instance members
/// are called obj:Method(...), statics Class.Func(...), constructors Class.New(...). Overloads are chosen
/// by argument count and Lua types, in registration order. Register base classes before derived ones:
/// a derived class copies the members its nearest registered base had at that moment.
/// </summary>
public sealed class LuaClassBuilder<T>
{
    private readonly LuaState _state;
    private readonly ClassDraft _draft;
    private bool _done;

    internal LuaClassBuilder(LuaState state, string name, string? ns)
    {
        _state = state;
        _draft = new ClassDraft(name, ns, typeof(T)) { Placed = name.Length > 0 };
    }

    public LuaClassBuilder<T> Constructor(Func<T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc0<T>(f));
        return this;
    }

    public LuaClassBuilder<T> Constructor<T1>(Func<T1, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc1<T1, T>(f));
        return this;
    }

    public LuaClassBuilder<T> Constructor<T1, T2>(Func<T1, T2, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc2<T1, T2, T>(f));
        return this;
    }

    public LuaClassBuilder<T> Constructor<T1, T2, T3>(Func<T1, T2, T3, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc3<T1, T2, T3, T>(f));
        return this;
    }

    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4>(Func<T1, T2, T3, T4, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc4<T1, T2, T3, T4, T>(f));
        return this;
    }

    public LuaClassBuilder<T> Method(string name, Action<T> f) => Add(name, new Calls.InstanceAction0<T>(f));
    public LuaClassBuilder<T> Method<TR>(string name, Func<T, TR> f) => Add(name, new Calls.InstanceFunc0<T, TR>(f));
    public LuaClassBuilder<T> Method<T1>(string name, Action<T, T1> f) => Add(name, new Calls.InstanceAction1<T, T1>(f));
    public LuaClassBuilder<T> Method<T1, TR>(string name, Func<T, T1, TR> f) => Add(name, new Calls.InstanceFunc1<T, T1, TR>(f));
    public LuaClassBuilder<T> Method<T1, T2>(string name, Action<T, T1, T2> f) => Add(name, new Calls.InstanceAction2<T, T1, T2>(f));
    public LuaClassBuilder<T> Method<T1, T2, TR>(string name, Func<T, T1, T2, TR> f) => Add(name, new Calls.InstanceFunc2<T, T1, T2, TR>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> f) => Add(name, new Calls.InstanceAction3<T, T1, T2, T3>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3, TR>(string name, Func<T, T1, T2, T3, TR> f) => Add(name, new Calls.InstanceFunc3<T, T1, T2, T3, TR>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4>(string name, Action<T, T1, T2, T3, T4> f) => Add(name, new Calls.InstanceAction4<T, T1, T2, T3, T4>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, TR>(string name, Func<T, T1, T2, T3, T4, TR> f) => Add(name, new Calls.InstanceFunc4<T, T1, T2, T3, T4, TR>(f));

    public LuaClassBuilder<T> Static(string name, Action f) => Add(name, new Calls.StaticAction0(f));
    public LuaClassBuilder<T> Static<TR>(string name, Func<TR> f) => Add(name, new Calls.StaticFunc0<TR>(f));
    public LuaClassBuilder<T> Static<T1>(string name, Action<T1> f) => Add(name, new Calls.StaticAction1<T1>(f));
    public LuaClassBuilder<T> Static<T1, TR>(string name, Func<T1, TR> f) => Add(name, new Calls.StaticFunc1<T1, TR>(f));
    public LuaClassBuilder<T> Static<T1, T2>(string name, Action<T1, T2> f) => Add(name, new Calls.StaticAction2<T1, T2>(f));
    public LuaClassBuilder<T> Static<T1, T2, TR>(string name, Func<T1, T2, TR> f) => Add(name, new Calls.StaticFunc2<T1, T2, TR>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3>(string name, Action<T1, T2, T3> f) => Add(name, new Calls.StaticAction3<T1, T2, T3>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => Add(name, new Calls.StaticFunc3<T1, T2, T3, TR>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => Add(name, new Calls.StaticAction4<T1, T2, T3, T4>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) => Add(name, new Calls.StaticFunc4<T1, T2, T3, T4, TR>(f));

    /// <summary>An instance property or field (read-only when set is null).</summary>
    public LuaClassBuilder<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        Check();
        _draft.Getters[name] = new Calls.InstanceFunc0<T, TV>(get);
        if (set != null) _draft.Setters[name] = new Calls.InstanceAction1<T, TV>(set);
        return this;
    }

    /// <summary>Same as <see cref="Property{TV}"/>; reads better for fields.</summary>
    public LuaClassBuilder<T> Field<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null) => Property(name, get, set);

    /// <summary>An event: scripts call obj.Name:Add(fn) and obj.Name:Remove(fn). THandler must be a registered callback type.</summary>
    public LuaClassBuilder<T> Event<THandler>(string name, Action<T, THandler> add, Action<T, THandler> remove) where THandler : Delegate
    {
        Check();
        var state = _state;
        _draft.Getters[name] = new Calls.InstanceFunc0<T, LuaEventProxy>(o => new LuaEventProxy(
            state, o!, name, typeof(THandler),
            (t, d) => add((T)t, (THandler)d),
            (t, d) => remove((T)t, (THandler)d)));
        return this;
    }

    public LuaClassBuilder<T> Static<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) => Add(name, new Calls.StaticAction5<T1, T2, T3, T4, T5>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, T4, T5, TR>(string name, Func<T1, T2, T3, T4, T5, TR> f) => Add(name, new Calls.StaticFunc5<T1, T2, T3, T4, T5, TR>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> f) => Add(name, new Calls.StaticAction6<T1, T2, T3, T4, T5, T6>(f));
    public LuaClassBuilder<T> Static<T1, T2, T3, T4, T5, T6, TR>(string name, Func<T1, T2, T3, T4, T5, T6, TR> f) => Add(name, new Calls.StaticFunc6<T1, T2, T3, T4, T5, T6, TR>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5>(string name, Action<T, T1, T2, T3, T4, T5> f) => Add(name, new Calls.InstanceAction5<T, T1, T2, T3, T4, T5>(f));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, TR>(string name, Func<T, T1, T2, T3, T4, T5, TR> f) => Add(name, new Calls.InstanceFunc5<T, T1, T2, T3, T4, T5, TR>(f));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5>(Func<T1, T2, T3, T4, T5, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc5<T1, T2, T3, T4, T5, T>(f));
        return this;
    }
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5, T6>(Func<T1, T2, T3, T4, T5, T6, T> f)
    {
        Check();
        _draft.Constructors.Add(new Calls.StaticFunc6<T1, T2, T3, T4, T5, T6, T>(f));
        return this;
    }

    /// <summary>Says in one line what the member of that name (registered before or after) does, for the reference.</summary>
    public LuaClassBuilder<T> Describe(string member, string description)
    {
        Check();
        _draft.Descriptions[member] = description;
        return this;
    }

    /// <summary>A function working on the stack directly (any arguments, any results).</summary>
    public LuaClassBuilder<T> Raw(string name, LuaRawFunction f) => Add(name, new RawCallback(f));

    /// <summary>
    /// A function working on the stack directly that scripts call on an object (obj:Name(...), the object first on
    /// the stack), with the parameters and result it reads and pushes, as the reference and editor files show them.
    /// </summary>
    public LuaClassBuilder<T> RawMethod(string name, LuaRawFunction f, Type? returns, params ScriptParameter[] parameters) =>
        Add(name, new RawCallback(f, -1, instance: true, new ScriptSignature(parameters, returns)));

    /// <summary>A static property (read-only when set is null).</summary>
    public LuaClassBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        Check();
        _draft.StaticGetters[name] = new Calls.StaticFunc0<TV>(get);
        if (set != null) _draft.StaticSetters[name] = new Calls.StaticAction1<TV>(set);
        return this;
    }

    private LuaClassBuilder<T> Add(string name, LuaCallback cb)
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
