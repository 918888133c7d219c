using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's registration.
public sealed unsafe partial class LuaState
{
    /// <summary>Starts the binding of class T, shown to scripts as name (inside the dotted table ns when given).</summary>
    public LuaClassBuilder<T> RegisterClass<T>(string name, string? ns = null) => new(this, name, ns);

    /// <summary>Starts a table of static functions and properties (for static classes).</summary>
    public LuaStaticClassBuilder RegisterStatic(string name, string? ns = null) => new(this, name, ns);

    /// <summary>Puts the enum's names and numbers in a table; scripts pass enum values as numbers.</summary>
    public void RegisterEnum<T>(string? name = null, string? ns = null) where T : struct, Enum
    {
        var L = Begin(out int top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _placeFn);
        PushAny(L, ns);
        lua_pushstring(L, name ?? typeof(T).Name);
        lua_newtable(L);
        foreach (var v in Enum.GetValues<T>())
        {
            lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
            lua_setfield(L, -2, v.ToString());
        }
        ProtectedCall(L, top, 3, 0);
        lua_settop(L, top);
        _enums.Add(new ScriptEnum(name ?? typeof(T).Name, ns, typeof(T)));
    }

    /// <summary>
    /// Scripts see a host object of type T as the object <paramref name="view"/> gives for it (null: nil), so that one
    /// thing has one type for them wherever it comes from. The view should give the same object for the same input.
    /// </summary>
    public void RegisterScriptView<T>(Func<T, object?> view) where T : class
    {
        _views[typeof(T)] = o => view((T)o);
    }

    /// <summary>Host types that scripts see as another type, with that type (for the script reference).</summary>
    public IReadOnlyDictionary<Type, Type> ScriptViewTypes => _viewTypes;

    /// <summary>As above, naming the type scripts see, so that the script reference shows it.</summary>
    public void RegisterScriptView<T, TView>(Func<T, TView?> view) where T : class where TView : class
    {
        RegisterScriptView<T>(o => view(o));
        _viewTypes[typeof(T)] = typeof(TView);
    }

    private readonly Dictionary<Type, Func<object, object?>> _views = new();
    private readonly Dictionary<Type, Type> _viewTypes = new();

    /// <summary>How a script function becomes a host delegate of type TDelegate (the callback types).</summary>
    public void RegisterCallback<TDelegate>(Func<LuaFunctionRef, TDelegate> factory) where TDelegate : Delegate
    {
        _delegateFactories[typeof(TDelegate)] = f => factory(f);
    }

    /// <summary>
    /// As above, and also gives scripts a constructor: name(fn) (inside ns when given) returns the delegate
    /// as a host object, which can be passed wherever that callback type is expected.
    /// </summary>
    public void RegisterCallback<TDelegate>(Func<LuaFunctionRef, TDelegate> factory, string name, string? ns = null)
        where TDelegate : Delegate
    {
        RegisterCallback(factory);
        _callbackMakers.Add((name, ns, typeof(TDelegate)));
        var L = Begin(out int top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _placeFn);
        PushAny(L, ns);
        lua_pushstring(L, name);
        PushWrapped(L, new RawCallback((state, l) =>
        {
            if (lua_type(l, 1) != LUA_TFUNCTION) throw LuaBindingException.Expected(l, 1, "function");
            PushObject(l, factory(new LuaFunctionRef(this, l, 1)));
            return 1;
        }, 1) { Name = name }, 1);
        ProtectedCall(L, top, 3, 0);
        lua_settop(L, top);
    }

    internal Delegate MakeDelegate(Type type, LuaFunctionRef f)
    {
        if (!_delegateFactories.TryGetValue(type, out var make))
        {
            f.Release();
            throw new LuaBindingException($"callback type {type.Name} is not registered");
        }
        return make(f);
    }

    internal T MakeDelegate<T>(LuaFunctionRef f) where T : Delegate => (T)MakeDelegate(typeof(T), f);

    internal LuaClassBinding Build(ClassDraft draft)
    {
        CheckThread();
        var L = _L;
        int top = lua_gettop(L);
        lua_newtable(L); int cls = top + 1;
        lua_newtable(L); int getters = top + 2;
        lua_newtable(L); int setters = top + 3;
        lua_newtable(L); int sgetters = top + 4;
        lua_newtable(L); int ssetters = top + 5;
        lua_newtable(L); int mt = top + 6;

        foreach (var (name, group) in draft.Functions)
        {
            PushGroup(L, group, draft.Name + "." + name);
            lua_setfield(L, cls, name);
        }
        if (draft.Constructors.Count > 0)
        {
            PushGroup(L, draft.Constructors, draft.Name + ".New");
            lua_setfield(L, cls, "New");
        }
        SetCallbacks(L, getters, draft.Getters, draft.Name, 1);
        SetCallbacks(L, setters, draft.Setters, draft.Name, 0);
        SetCallbacks(L, sgetters, draft.StaticGetters, draft.Name, 1);
        SetCallbacks(L, ssetters, draft.StaticSetters, draft.Name, 0);
        SetMetaMethods(L, mt);

        bool hasGetters = draft.Getters.Count > 0;
        var bases = draft.Type == null ? null : NearestBinding(draft.Type.BaseType);
        if (bases != null && bases != _objectBinding)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _inheritFn);
            lua_pushvalue(L, cls);
            lua_pushvalue(L, getters);
            lua_pushvalue(L, setters);
            lua_rawgeti(L, LUA_REGISTRYINDEX, bases.ClassRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, bases.GettersRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, bases.SettersRef);
            ProtectedCall(L, top + 6, 6, 0);
            hasGetters |= bases.HasGetters;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _classFn);
        lua_pushvalue(L, cls);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        lua_pushvalue(L, sgetters);
        lua_pushvalue(L, ssetters);
        lua_pushvalue(L, mt);
        lua_pushstring(L, draft.Name.Length == 0 ? draft.Type?.Name ?? "?" : draft.Name);
        lua_pushboolean(L, hasGetters ? 0 : 1);
        ProtectedCall(L, top + 6, 8, 0);

        if (draft.Placed && draft.Name.Length > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _placeFn);
            PushAny(L, draft.Namespace);
            lua_pushstring(L, draft.Name);
            lua_pushvalue(L, cls);
            ProtectedCall(L, top + 6, 3, 0);
        }

        if (draft.Placed && draft.Name.Length > 0) _classes.Add(Describe(draft, bases != null && bases != _objectBinding ? bases.Name : null));

        var binding = new LuaClassBinding(
            draft.Type, draft.Name,
            RefAt(L, mt), RefAt(L, cls), RefAt(L, getters), RefAt(L, setters), hasGetters);
        lua_settop(L, top);
        if (draft.Type != null)
        {
            _bindings[draft.Type] = binding;
            _bindingFor.Clear();
        }
        return binding;
    }

    private readonly List<ScriptClass> _classes = new();
    private readonly List<ScriptEnum> _enums = new();
    private readonly List<(string Name, string? Namespace, Type Delegate)> _callbackMakers = new();

    /// <summary>Global functions that turn a script function into a host callback of the given delegate type.</summary>
    public IReadOnlyList<(string Name, string? Namespace, Type Delegate)> RegisteredCallbackMakers => _callbackMakers;

    /// <summary>Every class and table registered so far, in registration order (what the script reference is made from).</summary>
    public IReadOnlyList<ScriptClass> RegisteredClasses => _classes;

    /// <summary>Every enum registered so far, in registration order.</summary>
    public IReadOnlyList<ScriptEnum> RegisteredEnums => _enums;

    private static ScriptClass Describe(ClassDraft draft, string? baseName)
    {
        var members = new List<ScriptMember>();
        if (draft.Constructors.Count > 0) members.Add(new ScriptMember("New", ScriptMemberKind.Constructor, draft.Constructors.Select(Signature).ToList()));
        foreach (var (name, group) in draft.Functions)
            members.Add(new ScriptMember(name, group.Any(c => c.IsInstance) ? ScriptMemberKind.Method : ScriptMemberKind.Function, group.Select(Signature).ToList()));
        foreach (var (name, getter) in draft.Getters)
            members.Add(new ScriptMember(name, ScriptMemberKind.Property, [], ValueType(getter), draft.Setters.ContainsKey(name)));
        foreach (var (name, setter) in draft.Setters.Where(p => !draft.Getters.ContainsKey(p.Key)))
            members.Add(new ScriptMember(name, ScriptMemberKind.Property, [], setter.Function?.Method.GetParameters().LastOrDefault()?.ParameterType, true));
        foreach (var (name, getter) in draft.StaticGetters)
            members.Add(new ScriptMember(name, ScriptMemberKind.StaticProperty, [], ValueType(getter), draft.StaticSetters.ContainsKey(name)));
        for (int i = 0; i < members.Count; i++)
            if (draft.Descriptions.TryGetValue(members[i].Name, out var d)) members[i] = members[i] with { Description = d };
        return new ScriptClass(draft.Name, draft.Namespace, draft.Type, baseName, members);
    }

    private static Type? ValueType(LuaCallback getter) => getter.Function?.Method.ReturnType;

    private static ScriptSignature Signature(LuaCallback cb)
    {
        var f = cb.Function;
        if (cb is RawCallback { Declared: { } declared }) return declared;
        if (f == null) return new ScriptSignature(null, null);
        var nullability = new NullabilityInfoContext();
        var ps = f.Method.GetParameters().Skip(cb.IsInstance ? 1 : 0)
            .Select((p, i) => new ScriptParameter(string.IsNullOrEmpty(p.Name) ? "arg" + (i + 1) : p.Name, p.ParameterType,
                Nullable.GetUnderlyingType(p.ParameterType) != null || (!p.ParameterType.IsValueType && nullability.Create(p).ReadState == NullabilityState.Nullable)))
            .ToList();
        return new ScriptSignature(ps, f.Method.ReturnType == typeof(void) ? null : f.Method.ReturnType);
    }

    private LuaClassBinding BuildList()
    {
        var L = _L;
        int top = lua_gettop(L);
        lua_newtable(L);
        int mt = top + 1;
        SetMetaMethods(L, mt);
        PushWrapped(L, new RawCallback(ListIndex, 1) { Name = "list.__index" }, 1);
        lua_setfield(L, mt, "__index");
        PushWrapped(L, new RawCallback(ListNewIndex, 0) { Name = "list.__newindex" }, 0);
        lua_setfield(L, mt, "__newindex");
        PushWrapped(L, new RawCallback(ListLength, 1) { Name = "list.__len" }, 1);
        lua_setfield(L, mt, "__len");
        PushWrapped(L, new RawCallback(ListToTable, 1) { Name = "list.ToTable" }, 1);
        int toTable = luaL_ref(L, LUA_REGISTRYINDEX);
        _listToTable = toTable;
        var b = new LuaClassBinding(typeof(IList), "list", RefAt(L, mt), LUA_NOREF, LUA_NOREF, LUA_NOREF, true);
        lua_settop(L, top);
        return b;
    }

    private int _listToTable;

    private void SetMetaMethods(IntPtr L, int mt)
    {
        PushCallback(L, new RawCallback(CollectObject, 0) { Name = "__gc" });
        lua_setfield(L, mt, "__gc");
        PushWrapped(L, new RawCallback(ObjectEquals, 1) { Name = "__eq" }, 1);
        lua_setfield(L, mt, "__eq");
        PushWrapped(L, new RawCallback(ObjectToString, 1) { Name = "__tostring" }, 1);
        lua_setfield(L, mt, "__tostring");
    }

    private void SetCallbacks(IntPtr L, int table, Dictionary<string, LuaCallback> callbacks, string cls, int results)
    {
        foreach (var (name, cb) in callbacks)
        {
            cb.Name = cls + "." + name;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, results == 1 ? _wrapGet : _wrapSet);
            PushCallback(L, cb);
            ProtectedCall(L, top, 1, 1);
            lua_setfield(L, table, name);
        }
    }

    private void PushGroup(IntPtr L, List<LuaCallback> group, string name)
    {
        LuaCallback cb;
        if (group.Count == 1)
        {
            cb = group[0];
        }
        else
        {
            foreach (var o in group)
            {
                o.Name = name;
                o.State = this;
            }
            cb = new OverloadSet(group);
        }
        cb.Name = name;
        PushWrapped(L, cb, cb.Results);
    }

    internal void PushCallback(IntPtr L, LuaCallback cb)
    {
        if (cb.Id == 0)
        {
            cb.State = this;
            cb.Id = CallbackTable.Add(cb);
            _callbackIds.Add(cb.Id);
        }
        lua_pushlightuserdata(L, cb.Id);
        lua_pushcclosure(L, LuaDispatch.Entry, 1);
    }

    /// <summary>Pushes the callback inside the Lua wrapper that raises its failures.</summary>
    internal void PushWrapped(IntPtr L, LuaCallback cb, int results)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, results == 0 ? _wrap0 : results == 1 ? _wrap1 : _wrapN);
        PushCallback(L, cb);
        ProtectedCall(L, top, 1, 1);
    }
}
