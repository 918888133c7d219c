using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

/// <summary>
/// The script state: one LuaJIT state with the standard libraries, the binding machinery, value types,
/// per-frame events and wait helpers. Use it from the thread that created it; only handle releases may
/// come from elsewhere.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>Names of the base scripts, looked up in the search directories before the embedded copies.</summary>
    public static readonly IReadOnlyList<string> BaseScripts = ["Skeinwork/ValueTypes", "Skeinwork/Event", "Skeinwork/Coroutine"];

    internal static readonly long Magic = Random.Shared.NextInt64() | 1;
    private const int UserdataSize = 16;

    private IntPtr _L;

    // The stack of the script thread whose host function is running (a coroutine's own), else the main stack.
    // Host calls into scripts and the value helpers use it, so nothing lands on a stack that is not running.
    internal IntPtr _current;

    // How many host functions called from scripts are running now.
    internal int _hostDepth;

    /// <summary>
    /// True while a host function called from a script is running: the state cannot close then, as the script's
    /// frames are still on its stacks.
    /// </summary>
    public bool InScriptCall => _hostDepth > 0;
    private readonly int _mainThread;
    private readonly ConcurrentQueue<int> _released = new();
    private int _liveRefs;
    private bool _started;

    private int _wrap0, _wrap1, _wrapN, _wrapGet, _wrapSet, _classFn, _inheritFn, _placeFn, _tracebackFn, _resolveFn, _cacheTable;
    private int _tickUpdate = LUA_NOREF, _tickLate = LUA_NOREF, _tickFixed = LUA_NOREF, _resumeFn = LUA_NOREF;
    private readonly int[] _valueMeta = [LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF];
    private readonly IntPtr[] _valueMetaPtr = new IntPtr[5];
    private static readonly Type[] ValueTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color)];
    private static readonly string[] ValueTypeNames = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color"];

    private object?[] _slots = new object?[256];
    private readonly Stack<int> _freeSlots = new();
    private int _nextSlot = 1;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<Type, LuaClassBinding> _bindings = new();
    private readonly Dictionary<Type, LuaClassBinding> _bindingFor = new();
    private readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> _delegateFactories = new();
    private readonly List<int> _callbackIds = new();
    private readonly LuaClassBinding _objectBinding;
    private readonly LuaClassBinding _listBinding;
    private readonly ConditionalWeakTable<object, Dictionary<string, List<(LuaFunctionRef Fn, Delegate Handler)>>> _eventSubs = new();

    /// <summary>Creates the state. The reader finds script files; a default one is made when none is given.</summary>
    public LuaState(LuaFileReader? reader = null)
    {
        LuaNative.EnsureLoaded();
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new OutOfMemoryException("cannot create a Lua state");
        _current = _L;
        lua_atpanic(_L, LuaDispatch.Panic);
        _mainThread = Environment.CurrentManagedThreadId;
        FileReader = reader ?? new LuaFileReader();
        luaL_openlibs(_L);
        var L = _L;

        // The core script gets the failure marker and the log function and returns its helpers.
        lua_pushlightuserdata(L, LuaDispatch.Marker);
        PushCallback(L, new RawCallback(LogFromScript, 0));
        RunEmbedded("Core", 2, 1);
        int h = lua_gettop(L);
        _wrap0 = FieldRef(L, h, "wrap0");
        _wrap1 = FieldRef(L, h, "wrap1");
        _wrapN = FieldRef(L, h, "wrapN");
        _wrapGet = FieldRef(L, h, "wrapGet");
        _wrapSet = FieldRef(L, h, "wrapSet");
        _classFn = FieldRef(L, h, "class");
        _inheritFn = FieldRef(L, h, "inherit");
        _placeFn = FieldRef(L, h, "place");
        _tracebackFn = FieldRef(L, h, "traceback");
        _resolveFn = FieldRef(L, h, "resolve");
        lua_settop(L, 0);

        // Userdata of host objects by slot; weak values so the cache never keeps an object alive.
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheTable = luaL_ref(L, LUA_REGISTRYINDEX);

        _objectBinding = Build(new ClassDraft("object", null, typeof(object)) { Placed = false });
        _listBinding = BuildList();
        new LuaClassBuilder<LuaEventProxy>(this, "", null)
            .Method("Add", (LuaEventProxy p, LuaFunctionRef f) => p.Add(f))
            .Method("Remove", (LuaEventProxy p, LuaFunctionRef f) => p.Remove(f))
            .Register();

        InstallSearcher(L);
        RunEmbedded("ValueTypes", 0, 0);
        RefreshValueTypes();
        lua_settop(L, 0);
    }

    /// <summary>The native state, for native module work. Never raise Lua errors on it from C#.</summary>
    public IntPtr Handle => _L;

    /// <summary>Finds and reads script files for DoFile and require.</summary>
    public LuaFileReader FileReader { get; }

    /// <summary>Runs the waits of WaitForSeconds and the other helpers; needed before a script waits.</summary>
    public ILuaWaitScheduler? WaitScheduler { get; set; }

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>Registry references held by live, unreleased-or-not-yet-freed handles.</summary>
    public int LiveReferenceCount => Volatile.Read(ref _liveRefs);

    /// <summary>Released handles waiting for <see cref="FreeReleasedHandles"/>.</summary>
    public int PendingReleaseCount => _released.Count;

    // ---------------------------------------------------------------- running code

    /// <summary>Runs the base scripts (from the search directories, else the embedded copies). Once.</summary>
    public void Start()
    {
        CheckThread();
        if (_started) throw new InvalidOperationException("the state was already started");
        _started = true;
        var L = _current;
        foreach (var name in BaseScripts)
        {
            var chunk = FileReader.ReadFile(name);
            string shortName = name[(name.LastIndexOf('/') + 1)..];
            int top = lua_gettop(L);
            int nargs = 0;
            if (shortName == "Event")
            {
                PushCallback(L, new RawCallback(LogFromScript, 0));
                nargs = 1;
            }
            else if (shortName == "Coroutine")
            {
                PushCallback(L, new RawCallback(WaitFromScript, 1));
                PushCallback(L, new RawCallback(CancelFromScript, 0));
                PushCallback(L, new RawCallback(WrapFromScript, 1));
                PushCallback(L, new RawCallback(LogFromScript, 0));
                nargs = 4;
            }
            if (chunk != null) RunChunkWithArgs(chunk.Bytes, chunk.ChunkName, top, nargs, 1);
            else if (shortName != "ValueTypes") RunEmbedded(shortName, nargs, 1);
            else lua_pushnil(L);
            if (shortName == "Event" && lua_istable(L, -1))
            {
                _tickUpdate = FieldRef(L, lua_gettop(L), "update");
                _tickLate = FieldRef(L, lua_gettop(L), "late");
                _tickFixed = FieldRef(L, lua_gettop(L), "fixed");
            }
            else if (shortName == "Coroutine" && lua_isfunction(L, -1))
            {
                lua_pushvalue(L, -1);
                _resumeFn = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_settop(L, top);
        }
        RefreshValueTypes();
    }

    /// <summary>Compiles and runs a chunk of source or LuaJIT bytecode; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Begin(out int top);
        RunChunkWithArgs(code, chunkName, top, 0, LUA_MULTRET);
        return TakeResults(L, top);
    }

    /// <summary>
    /// Runs the script file with that name through the file reader ("cannot open" when none is found), the
    /// arguments given to its main chunk as "...".
    /// </summary>
    public object?[] DoFile(string name, params IReadOnlyList<string> args)
    {
        CheckThread();
        var chunk = FileReader.ReadFile(name) ?? throw new LuaScriptException("cannot open " + name);
        var L = Begin(out int top);
        foreach (var a in args) lua_pushstring(L, a);
        RunChunkWithArgs(chunk.Bytes, chunk.ChunkName, top, args.Count, LUA_MULTRET);
        return TakeResults(L, top);
    }

    /// <summary>Scripts' require, called from the host.</summary>
    public object? Require(string module)
    {
        var r = CallFunction("require", module) ?? throw new InvalidOperationException("require is missing");
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// The global function with a possibly dotted name ("HallManager.OnResume") as a new handle the caller
    /// owns (release it when done); null, after logging, when there is none.
    /// </summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        LuaFunctionRef? f = null;
        if (lua_isfunction(L, -1)) f = new LuaFunctionRef(this, L, -1);
        lua_settop(L, top);
        if (f == null) Log.Error(string.Format("Lua function {0} not exists", name));
        return f;
    }

    /// <summary>Whether a global function with this possibly dotted name exists; nothing is logged when not.</summary>
    public bool HasFunction(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        bool found = lua_isfunction(L, -1);
        lua_settop(L, top);
        return found;
    }

    /// <summary>The table at a possibly dotted global name, or null.</summary>
    public LuaTableRef? GetTable(string name)
    {
        var L = Begin(out int top);
        Resolve(L, top, name);
        var t = lua_istable(L, -1) ? new LuaTableRef(this, L, -1) : null;
        lua_settop(L, top);
        return t;
    }

    /// <summary>
    /// Calls a global function by dotted name with the arguments in order and returns all its results;
    /// null (after logging) when there is none. The name is looked up afresh on every call, so a function
    /// redefined or a table replaced by a script is the one called next; no handle is kept.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        var L = Begin(out int top);
        if (args.Length > 8 && lua_checkstack(L, args.Length + 2) == 0)
            throw new InvalidOperationException("too many arguments for a Lua call");
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        foreach (var a in args) PushAny(L, a);
        PCallHandled(L, top, args.Length, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    /// <summary>The same with typed arguments, which the hot host-to-script calls use.</summary>
    public object?[]? CallFunction<T1>(string name, T1 a)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        PCallHandled(L, top, 1, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    public object?[]? CallFunction<T1, T2>(string name, T1 a, T2 b)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        LuaMarshal.Push(this, L, b);
        PCallHandled(L, top, 2, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    public object?[]? CallFunction<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top);
        PushHandler(L);
        if (!PushByName(L, name, top)) return Missing(L, top, name);
        LuaMarshal.Push(this, L, a);
        LuaMarshal.Push(this, L, b);
        LuaMarshal.Push(this, L, c);
        PCallHandled(L, top, 3, LUA_MULTRET);
        return TakeResults(L, top, top + 2);
    }

    private static object?[]? Missing(IntPtr L, int top, string name)
    {
        lua_settop(L, top);
        Log.Error(string.Format("Lua function {0} not exists", name));
        return null;
    }

    // Registry references of the interned parts of each dotted name called by name; bounded, as a script may
    // call by names it makes up.
    private readonly Dictionary<string, int[]> _nameKeys = new();
    private const int MaxNames = 4096;

    /// <summary>
    /// Pushes the current value at a dotted global name and says whether it is a function. Plain tables are
    /// read raw; anything else (an inherited field, a guarded table) goes through the script-side resolver.
    /// </summary>
    private bool PushByName(IntPtr L, string name, int top)
    {
        if (!_nameKeys.TryGetValue(name, out var keys)) keys = NameKeys(L, name);
        lua_rawgeti_fast(L, LUA_REGISTRYINDEX, keys[0]);
        lua_rawget_fast(L, LUA_GLOBALSINDEX);
        for (int i = 1; i < keys.Length; i++)
        {
            if (lua_type_fast(L, -1) != LUA_TTABLE) goto slow;
            lua_rawgeti_fast(L, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget_fast(L, -2);
            lua_replace(L, -2);
        }
        if (lua_type_fast(L, -1) == LUA_TFUNCTION) return true;
    slow:
        lua_settop(L, top + 1);
        Resolve(L, top + 1, name);
        return lua_isfunction(L, -1);
    }

    private int[] NameKeys(IntPtr L, string name)
    {
        if (_nameKeys.Count >= MaxNames)
        {
            foreach (var old in _nameKeys.Values)
                foreach (var r in old) luaL_unref(L, LUA_REGISTRYINDEX, r);
            _nameKeys.Clear();
        }
        var parts = name.Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) parts = [name];
        var keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            lua_pushstring(L, parts[i]);
            keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        _nameKeys[name] = keys;
        return keys;
    }

    public object? GetGlobal(string name)
    {
        var L = Begin(out int top);
        RawGet(L, LUA_GLOBALSINDEX, name);
        var v = ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = Begin(out int top);
        PushAny(L, value);
        RawSet(L, LUA_GLOBALSINDEX, name);
        lua_settop(L, top);
    }

    /// <summary>Makes a new empty script table.</summary>
    public LuaTableRef NewTable()
    {
        var L = Begin(out int top);
        lua_newtable(L);
        var t = new LuaTableRef(this, L, -1);
        lua_settop(L, top);
        return t;
    }

    // ---------------------------------------------------------------- modules

    /// <summary>
    /// Runs a native module's opening function under protection; when loadedName is given, its first
    /// result is stored in package.loaded under that name.
    /// </summary>
    public void OpenModule(IntPtr openFunction, string? loadedName = null)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException("no opening function", nameof(openFunction));
        var L = Begin(out int top);
        PushTraceback(L);
        lua_pushcfunction(L, openFunction);
        int rc = lua_pcall(L, 0, 1, top + 1);
        if (rc != LUA_OK) ThrowError(L, top);
        if (loadedName != null) StoreLoaded(L, loadedName, lua_gettop(L));
        lua_settop(L, top);
    }

    /// <summary>Opens luaopen_* of a shared library (Debian's lua-cjson, say) through dlopen and dlsym.</summary>
    public void OpenNativeModule(string libraryPath, string openSymbol, string? loadedName = null)
    {
        var lib = LuaNative.OpenLibrary(libraryPath, out var err);
        if (lib == IntPtr.Zero) throw new DllNotFoundException($"cannot load {libraryPath}: {err}");
        var fn = LuaNative.FindSymbol(lib, openSymbol);
        if (fn == IntPtr.Zero) throw new EntryPointNotFoundException($"{openSymbol} not found in {libraryPath}");
        OpenModule(fn, loadedName);
    }

    /// <summary>Stores a value in package.loaded, so require returns it without loading anything.</summary>
    public void SetLoaded(string name, object? value)
    {
        var L = Begin(out int top);
        PushAny(L, value);
        StoreLoaded(L, name, lua_gettop(L));
        lua_settop(L, top);
    }

    /// <summary>Registers a native opening function in package.preload; it runs on the first require.</summary>
    public void Preload(string name, IntPtr openFunction)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException("no opening function", nameof(openFunction));
        var L = Begin(out int top);
        GetPackageField(L, "preload");
        lua_pushcfunction(L, openFunction);
        RawSet(L, -2, name);
        lua_settop(L, top);
    }

    /// <summary>Registers a host opening function in package.preload (called with the module name).</summary>
    public void Preload(string name, LuaRawFunction open)
    {
        var L = Begin(out int top);
        GetPackageField(L, "preload");
        PushWrapped(L, new RawCallback(open) { Name = name }, -1);
        RawSet(L, -2, name);
        lua_settop(L, top);
    }

    /// <summary>
    /// Pushes a host function on L (for native modules building their tables). Failures it throws become
    /// script errors at the caller. Keep the delegate (a static method group or a stored field): the
    /// state holds one entry per distinct delegate for its whole life.
    /// </summary>
    public void PushFunction(IntPtr L, LuaRawFunction fn, string name = "function")
    {
        CheckThread();
        // One callback entry per function, however often it is pushed.
        if (!_pushedFunctions.TryGetValue(fn, out var cb)) _pushedFunctions[fn] = cb = new RawCallback(fn) { Name = name };
        PushWrapped(L, cb, -1);
    }

    private readonly Dictionary<LuaRawFunction, RawCallback> _pushedFunctions = new();

    /// <summary>Drops every value on the main stack.</summary>
    public void ClearStack()
    {
        CheckThread();
        lua_settop(_L, 0);
    }

    // ---------------------------------------------------------------- registration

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

    // ---------------------------------------------------------------- ticks and collection

    /// <summary>The per-frame tick (UpdateBeat), then freeing of released handles.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_tickUpdate != LUA_NOREF) CallTick(_tickUpdate, deltaTime, unscaledDeltaTime, 2);
        FreeReleasedHandles();
    }

    /// <summary>The late tick (LateUpdateBeat), then one step of incremental collection.</summary>
    public void LateUpdate()
    {
        if (_tickLate != LUA_NOREF) CallTick(_tickLate, 0, 0, 0);
        GcStep();
    }

    /// <summary>The physics-step tick (FixedUpdateBeat).</summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        if (_tickFixed != LUA_NOREF) CallTick(_tickFixed, fixedDeltaTime, 0, 1);
    }

    private void CallTick(int fn, float a, float b, int nargs)
    {
        var L = Begin(out int top);
        try
        {
            PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
            if (nargs > 0) lua_pushnumber(L, a);
            if (nargs > 1) lua_pushnumber(L, b);
            if (lua_pcall(L, nargs, 0, top + 1) != LUA_OK)
            {
                var (msg, tb) = ReadError(L, top);
                Log.Uncaught(msg, tb);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A full garbage collection.</summary>
    public void Collect()
    {
        CheckThread();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>One incremental collection step of the given size in KB (0: the basic step).</summary>
    public bool GcStep(int kb = 0)
    {
        CheckThread();
        return lua_gc(_L, LUA_GCSTEP, kb) != 0;
    }

    public int MemoryKB => lua_gc(_L, LUA_GCCOUNT, 0);

    /// <summary>Frees the registry references of released handles. Main thread; the looper calls it every frame.</summary>
    public int FreeReleasedHandles()
    {
        CheckThread();
        int n = 0;
        while (_released.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref _liveRefs);
            n++;
        }
        return n;
    }

    internal void EnqueueRelease(int r)
    {
        if (_L != IntPtr.Zero) _released.Enqueue(r);
    }

    internal int CreateRef(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Interlocked.Increment(ref _liveRefs);
        return r;
    }

    // ---------------------------------------------------------------- values

    /// <summary>Pushes any host value on the running script thread's stack (for native work).</summary>
    public void Push(object? value)
    {
        CheckThread();
        PushAny(_current, value);
    }

    /// <summary>Pushes any host value on the given stack (a raw function's own).</summary>
    public void Push(IntPtr L, object? value)
    {
        CheckThread();
        PushAny(L, value);
    }

    /// <summary>Reads the value at an index of the running script thread's stack as a host value.</summary>
    public object? ToObject(int index)
    {
        CheckThread();
        return ToObject(_current, index);
    }


    internal void PushAny<T>(IntPtr L, T value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaHandle h: h.PushOn(L); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            default: PushObject(L, value); return;
        }
    }

    private static readonly object BoxedTrue = true, BoxedFalse = false;
    private const int SmallNumbers = 1024;
    private static readonly object[] BoxedSmall = Enumerable.Range(-SmallNumbers, 2 * SmallNumbers + 1).Select(n => (object)(double)n).ToArray();

    /// <summary>Script results are mostly small whole numbers (ids, counts, codes): those share one box each.</summary>
    private static object BoxNumber(double d)
    {
        if (d >= -SmallNumbers && d <= SmallNumbers)
        {
            int n = (int)d;
            if (n == d && !(n == 0 && double.IsNegative(d))) return BoxedSmall[n + SmallNumbers];
        }
        return d;
    }

    /// <summary>Reads the value at an index of the given stack (a raw function's own) as a host value.</summary>
    public object? ToObject(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0 ? BoxedTrue : BoxedFalse;
            case LUA_TNUMBER: return BoxNumber(lua_tonumber(L, i));
            case LUA_TSTRING: return lua_tostring(L, i);
            case LUA_TTABLE:
                var kind = ValueKindAt(L, i);
                if (kind == typeof(Vector2)) return ReadVector2(L, i);
                if (kind == typeof(Vector3)) return ReadVector3(L, i);
                if (kind == typeof(Vector4)) return ReadVector4(L, i);
                if (kind == typeof(Quaternion)) return ReadQuaternion(L, i);
                if (kind == typeof(Color)) return ReadColor(L, i);
                return new LuaTableRef(this, L, i);
            case LUA_TFUNCTION: return new LuaFunctionRef(this, L, i);
            case LUA_TUSERDATA: return ReadObject(L, i);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, i);
            default: return null;
        }
    }

    /// <summary>Pushes a host object as its userdata; the same object always gives the same userdata.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (_views.Count > 0 && _views.TryGetValue(o.GetType(), out var view))
        {
            var shown = view(o);
            if (shown == null)
            {
                lua_pushnil(L);
                return;
            }
            o = shown;
        }
        bool track = !o.GetType().IsValueType;
        if (track && _slotOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheTable);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        var binding = BindingFor(o.GetType());
        int slot = AllocSlot(o);
        var p = (byte*)lua_newuserdata(L, UserdataSize);
        *(long*)p = Magic;
        *(int*)(p + 8) = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (track)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheTable);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_settop(L, -2);
            _slotOf[o] = slot;
        }
    }

    /// <summary>The host object of our userdata at i; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ReadObject(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TUSERDATA) return null;
        var p = (byte*)lua_touserdata(L, i);
        if (lua_objlen(L, i) != UserdataSize || *(long*)p != Magic) return null;
        return _slots[*(int*)(p + 8)];
    }

    private int AllocSlot(object o)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[slot] = o;
        return slot;
    }

    internal int LiveObjectCount => _nextSlot - 1 - _freeSlots.Count;

    private LuaClassBinding BindingFor(Type t)
    {
        if (_bindingFor.TryGetValue(t, out var b)) return b;
        b = NearestBinding(t) ?? InterfaceBinding(t) ?? _objectBinding;
        if (b == _objectBinding && typeof(IList).IsAssignableFrom(t)) b = _listBinding;
        _bindingFor[t] = b;
        return b;
    }

    private LuaClassBinding? InterfaceBinding(Type t)
    {
        foreach (var i in t.GetInterfaces())
        {
            if (_bindings.TryGetValue(i, out var b)) return b;
        }
        return null;
    }

    private LuaClassBinding? NearestBinding(Type? t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            if (_bindings.TryGetValue(x, out var b)) return b;
        }
        return null;
    }

    private int CollectObject(LuaState _, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_objlen(L, 1) != UserdataSize) return 0;
        var p = (byte*)lua_touserdata(L, 1);
        if (*(long*)p != Magic) return 0;
        int slot = *(int*)(p + 8);
        if (slot <= 0) return 0;
        *(int*)(p + 8) = 0;
        var o = _slots[slot];
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (o != null && _slotOf.TryGetValue(o, out int cur) && cur == slot) _slotOf.Remove(o);
        return 0;
    }

    private int ObjectEquals(LuaState _, IntPtr L)
    {
        var a = ReadObject(L, 1);
        var b = ReadObject(L, 2);
        lua_pushboolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)) ? 1 : 0);
        return 1;
    }

    private int ObjectToString(LuaState _, IntPtr L)
    {
        lua_pushstring(L, ReadObject(L, 1)?.ToString() ?? "null");
        return 1;
    }

    // Arrays and lists: 0-based integer keys like C#, plus Length/Count and ToTable() (a 1-based Lua table).
    private int ListIndex(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = (int)lua_tonumber(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaBindingException($"index {i} is outside 0..{list.Count - 1}");
            PushAny(L, list[i]);
            return 1;
        }
        switch (lua_tostring(L, 2))
        {
            case "Length":
            case "Count":
                lua_pushnumber(L, list.Count);
                return 1;
            case "ToTable":
                lua_rawgeti(L, LUA_REGISTRYINDEX, _listToTable);
                return 1;
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    private int ListNewIndex(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        if (lua_type(L, 2) != LUA_TNUMBER) throw new LuaBindingException("lists take integer keys");
        int i = (int)lua_tonumber(L, 2);
        if (i < 0 || i >= list.Count) throw new LuaBindingException($"index {i} is outside 0..{list.Count - 1}");
        var elementType = list.GetType().IsArray
            ? list.GetType().GetElementType()!
            : list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
        list[i] = ConvertTo(ToObject(L, 3), elementType);
        return 0;
    }

    internal static object? ConvertTo(object? v, Type t)
    {
        if (v == null || t.IsInstanceOfType(v)) return v;
        if (t.IsEnum && v is double d) return Enum.ToObject(t, (long)d);
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(t))
            return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture);
        throw new LuaBindingException($"cannot store a {v.GetType().Name} in a list of {t.Name}");
    }

    /// <summary>A host array built from the 1-based array part of the Lua table at i.</summary>
    internal Array ArrayFromTable(IntPtr L, int i, Type elementType)
    {
        i = Absolute(L, i);
        int n = (int)lua_objlen(L, i);
        var arr = Array.CreateInstance(elementType, n);
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            try
            {
                arr.SetValue(ConvertTo(ToObject(L, -1), elementType), k);
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return arr;
    }

    private int ListLength(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        lua_pushnumber(L, list.Count);
        return 1;
    }

    private int ListToTable(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("ToTable expects a list (call it with ':')");
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    // Events: obj.Name:Add(fn) / obj.Name:Remove(fn); the same function removes the handler it added.
    internal void AddEvent(object target, string name, LuaFunctionRef fn, Type handlerType, Action<object, Delegate> add)
    {
        var subs = _eventSubs.GetOrCreateValue(target);
        if (!subs.TryGetValue(name, out var list)) subs[name] = list = new();
        var d = MakeDelegate(handlerType, fn);
        add(target, d);
        list.Add((fn, d));
    }

    internal void RemoveEvent(object target, string name, LuaFunctionRef fn, Action<object, Delegate> remove)
    {
        try
        {
            if (!_eventSubs.TryGetValue(target, out var subs) || !subs.TryGetValue(name, out var list)) return;
            int i = list.FindIndex(e => e.Fn.Equals(fn));
            if (i < 0) return;
            var (held, d) = list[i];
            list.RemoveAt(i);
            remove(target, d);
            held.Release();
        }
        finally
        {
            fn.Release();
        }
    }

    // ---------------------------------------------------------------- value types

    private void RefreshValueTypes()
    {
        var L = _L;
        int top = lua_gettop(L);
        for (int k = 0; k < 5; k++)
        {
            RawGet(L, LUA_GLOBALSINDEX, ValueTypeNames[k]);
            if (lua_istable(L, -1))
            {
                if (_valueMeta[k] != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, _valueMeta[k]);
                _valueMetaPtr[k] = lua_topointer(L, -1);
                _valueMeta[k] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_settop(L, top);
        }
    }

    /// <summary>Which value type the table at i is (by its metatable), or null.</summary>
    internal Type? ValueKindAt(IntPtr L, int i)
    {
        if (lua_getmetatable(L, i) == 0) return null;
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        for (int k = 0; k < 5; k++)
        {
            if (_valueMetaPtr[k] == p) return ValueTypes[k];
        }
        return null;
    }

    private void PushValueTable(IntPtr L, int kind, int fields)
    {
        lua_createtable(L, 0, fields);
        int r = _valueMeta[kind];
        if (r == LUA_NOREF) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_setmetatable(L, -2);
    }

    private static void SetNumber(IntPtr L, double v, ReadOnlySpan<byte> key)
    {
        lua_pushnumber(L, v);
        fixed (byte* k = key) lua_rawsetfield(L, k);
    }

    private static void lua_rawsetfield(IntPtr L, byte* k)
    {
        lua_pushstring(L, k);
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// A named component of a value table; without the name, the one at <paramref name="position"/> (so {1, 2, 3}
    /// is read as a vector, as {x = 1, y = 2, z = 3} is).
    /// </summary>
    private static float GetNumber(IntPtr L, int i, ReadOnlySpan<byte> key, int position, float missing = 0)
    {
        fixed (byte* k = key) lua_pushstring(L, k);
        lua_rawget(L, i);
        if (lua_type(L, -1) != LUA_TNUMBER && position > 0)
        {
            lua_settop(L, -2);
            lua_rawgeti(L, i, position);
        }
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
        return v;
    }

    private static int Absolute(IntPtr L, int i) => i < 0 && i > LUA_REGISTRYINDEX ? lua_gettop(L) + i + 1 : i;

    private static int CheckTable(IntPtr L, int i, string what)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw LuaBindingException.Expected(L, i, what);
        return Absolute(L, i);
    }

    internal void PushVector2(IntPtr L, Vector2 v)
    {
        PushValueTable(L, 0, 2);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
    }

    internal void PushVector3(IntPtr L, Vector3 v)
    {
        PushValueTable(L, 1, 3);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
        SetNumber(L, v.Z, "z"u8);
    }

    internal void PushVector4(IntPtr L, Vector4 v)
    {
        PushValueTable(L, 2, 4);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
        SetNumber(L, v.Z, "z"u8);
        SetNumber(L, v.W, "w"u8);
    }

    internal void PushQuaternion(IntPtr L, Quaternion q)
    {
        PushValueTable(L, 3, 4);
        SetNumber(L, q.X, "x"u8);
        SetNumber(L, q.Y, "y"u8);
        SetNumber(L, q.Z, "z"u8);
        SetNumber(L, q.W, "w"u8);
    }

    internal void PushColor(IntPtr L, Color c)
    {
        PushValueTable(L, 4, 4);
        SetNumber(L, c.R, "r"u8);
        SetNumber(L, c.G, "g"u8);
        SetNumber(L, c.B, "b"u8);
        SetNumber(L, c.A, "a"u8);
    }

    internal Vector2 ReadVector2(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector2");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2));
    }

    internal Vector3 ReadVector3(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector3");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3));
    }

    internal Vector4 ReadVector4(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector4");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3), GetNumber(L, i, "w"u8, 4));
    }

    internal Quaternion ReadQuaternion(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Quaternion");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3), GetNumber(L, i, "w"u8, 4, 1));
    }

    internal Color ReadColor(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Color");
        return new(GetNumber(L, i, "r"u8, 1), GetNumber(L, i, "g"u8, 2), GetNumber(L, i, "b"u8, 3), GetNumber(L, i, "a"u8, 4, 1));
    }

    // ---------------------------------------------------------------- calls and errors

    /// <summary>Main-thread check; returns the main stack and its current top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Begin(out int top)
    {
        CheckThread();
        var L = _current;
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        top = lua_gettop(L);
        return L;
    }

    internal bool OnOwnThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>The script's own text for a value (tostring, so a __tostring of its metatable counts).</summary>
    internal string? TextOf(LuaHandle h)
    {
        if (_L == IntPtr.Zero || !OnOwnThread || h.IsReleased) return null;
        try
        {
            var r = CallFunction("tostring", h);
            return r is { Length: > 0 } ? r[0] as string : null;
        }
        catch (LuaScriptException)
        {
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread) ThrowWrongThread();
    }

    private void ThrowWrongThread()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        throw new InvalidOperationException("the Lua state is used from a thread other than the one that created it");
    }

    /// <summary>
    /// Calls the function below nargs arguments above top, with the traceback handler slid under it.
    /// Leaves nresults values above top; on failure restores top and throws.
    /// </summary>
    internal void PCall(IntPtr L, int top, int nargs, int nresults)
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackFn);
        lua_insert(L, top + 1);
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK) ThrowError(L, top);
        lua_remove(L, top + 1);
    }

    internal object?[] TakeResults(IntPtr L, int top) => TakeResults(L, top, top + 1);

    /// <summary>Reads the values from first to the top as host values and restores top.</summary>
    internal object?[] TakeResults(IntPtr L, int top, int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0)
        {
            lua_settop(L, top);
            return [];
        }
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, first + i);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Pushes the error handler that host calls run under.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushHandler(IntPtr L) => lua_rawgeti_fast(L, LUA_REGISTRYINDEX, _tracebackFn);

    /// <summary>Like <see cref="PCall"/> with the handler already at top + 1 and the function above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCallHandled(IntPtr L, int top, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK) ThrowError(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T TakeResult<T>(IntPtr L, int top, int at)
    {
        // Numbers, the common result, need no protection: nothing below can throw.
        if (LuaMarshal.TryReadNumber(L, at, out T value))
        {
            lua_settop(L, top);
            return value;
        }
        return TakeResultChecked<T>(L, top, at);
    }

    private T TakeResultChecked<T>(IntPtr L, int top, int at)
    {
        try
        {
            return lua_type(L, at) == LUA_TNIL ? default! : LuaMarshal.Read<T>(this, L, at);
        }
        catch (LuaBindingException e)
        {
            throw new LuaScriptException("bad result: " + e.Message.Replace("bad argument #" + at + " ", ""));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackFn);

    private (string Message, string Traceback) ReadError(IntPtr L, int top)
    {
        string msg, tb = "";
        if (lua_istable(L, -1))
        {
            lua_rawgeti(L, -1, 1);
            msg = lua_tostring(L, -1) ?? "error";
            lua_settop(L, -2);
            lua_rawgeti(L, -1, 2);
            tb = (lua_tostring(L, -1) ?? "").TrimStart('\n');
            lua_settop(L, -2);
        }
        else
        {
            msg = lua_tostring(L, -1) ?? "error object is not a string (" + lua_typename(L, lua_type(L, -1)) + ")";
        }
        lua_settop(L, top);
        return (msg, tb);
    }

    private void ThrowError(IntPtr L, int top)
    {
        var (msg, tb) = ReadError(L, top);
        throw new LuaScriptException(msg, tb);
    }

    /// <summary>A protected call for our own machinery (function and nargs above top).</summary>
    private void ProtectedCall(IntPtr L, int top, int nargs, int nresults) => PCall(L, top, nargs, nresults);

    private void RunChunkWithArgs(ReadOnlySpan<byte> code, string chunkName, int top, int nargs, int nresults)
    {
        var L = _current;
        int rc = luaL_loadbuffer(L, code, chunkName);
        if (rc != LUA_OK)
        {
            var msg = lua_tostring(L, -1) ?? "cannot load " + chunkName;
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        if (nargs > 0) lua_insert(L, top + 1);
        PCall(L, top, nargs, nresults);
    }

    private void RunEmbedded(string name, int nargs, int nresults)
    {
        var L = _current;
        int top = lua_gettop(L) - nargs;
        RunChunkWithArgs(ReadEmbedded(name), "@Skeinwork/" + name, top, nargs, nresults);
    }

    /// <summary>The embedded copy of a base script ("Core", "ValueTypes", "Event", "Coroutine").</summary>
    public static byte[] ReadEmbedded(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Skeinwork.Lua.Scripts." + name + ".lua")
            ?? throw new FileNotFoundException("no embedded script " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private void Resolve(IntPtr L, int top, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _resolveFn);
        lua_pushstring(L, name);
        PCall(L, top, 1, 1);
    }

    // Raw access from the host side: a metamethod that raised here would have no protected call to land in.
    private static void RawGet(IntPtr L, int table, string key)
    {
        if (table < 0 && table > LUA_REGISTRYINDEX) table = lua_gettop(L) + table + 1;
        if (lua_type(L, table) != LUA_TTABLE)
        {
            lua_pushnil(L);
            return;
        }
        lua_pushstring(L, key);
        lua_rawget(L, table);
    }

    /// <summary>table[key] = the value on top (popped).</summary>
    private static void RawSet(IntPtr L, int table, string key)
    {
        if (table < 0 && table > LUA_REGISTRYINDEX) table = lua_gettop(L) + table + 1;
        if (lua_type(L, table) != LUA_TTABLE) throw new InvalidOperationException("cannot store " + key + ": not a table");
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private static int FieldRef(IntPtr L, int table, string name)
    {
        lua_getfield(L, table, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int RefAt(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void GetPackageField(IntPtr L, string field)
    {
        RawGet(L, LUA_GLOBALSINDEX, "package");
        RawGet(L, -1, field);
        lua_remove(L, -2);
    }

    private void StoreLoaded(IntPtr L, string name, int valueIndex)
    {
        GetPackageField(L, "loaded");
        lua_pushvalue(L, valueIndex);
        RawSet(L, -2, name);
        lua_settop(L, -2);
    }

    // ---------------------------------------------------------------- script-side helpers

    private int LogFromScript(LuaState _, IntPtr L)
    {
        var text = lua_tostring(L, 1) ?? "";
        int level = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 0;
        // Level 3: an error nothing in the scripts caught (a frame handler's, a coroutine's), with its traceback.
        if (level >= 3)
        {
            Log.Uncaught(text, lua_tostring(L, 3) ?? "");
            return 0;
        }
        Log.Write(text, level >= 2 ? LogLevel.Error : level == 1 ? LogLevel.Warning : LogLevel.Info, level >= 1 ? "" : null);
        return 0;
    }

    // Searcher for require: the file reader's directories, dots as slashes.
    private void InstallSearcher(IntPtr L)
    {
        int top = lua_gettop(L);
        var code = "local f = ...; package.loaders[2] = f"u8;
        int rc = luaL_loadbuffer(L, code, "=searcher");
        if (rc != LUA_OK) throw new InvalidOperationException("cannot install the script searcher");
        PushWrapped(L, new RawCallback(SearchModule, -1) { Name = "require" }, -1);
        PCall(L, top, 1, 0);
    }

    private int SearchModule(LuaState _, IntPtr L)
    {
        var module = lua_tostring(L, 1) ?? throw new LuaBindingException("bad argument #1 (string expected)");
        var name = module.Replace('.', '/');
        var chunk = FileReader.ReadFile(name);
        if (chunk == null)
        {
            lua_pushstring(L, "\n\tno file '" + name + "' in the script search directories");
            return 1;
        }
        int rc = luaL_loadbuffer(L, chunk.Bytes, chunk.ChunkName);
        if (rc != LUA_OK)
        {
            var msg = lua_tostring(L, -1) ?? "cannot load " + chunk.ChunkName;
            throw new LuaBindingException("error loading module '" + module + "': " + msg);
        }
        return 1;
    }

    private int WaitFromScript(LuaState _, IntPtr L)
    {
        var scheduler = WaitScheduler ?? throw new LuaBindingException("no wait scheduler is installed");
        int kind = (int)lua_tonumber(L, 1);
        if (lua_type(L, 3) != LUA_TTHREAD) throw new LuaBindingException("waits run inside coroutines");
        var wait = kind switch
        {
            0 => new LuaWait(LuaWaitKind.Seconds, lua_tonumber(L, 2), null),
            1 => new LuaWait(LuaWaitKind.FixedUpdate, 0, null),
            2 => new LuaWait(LuaWaitKind.EndOfFrame, 0, null),
            _ => lua_type(L, 2) == LUA_TUSERDATA
                ? new LuaWait(LuaWaitKind.Operation, 0, ReadObject(L, 2))
                : new LuaWait(LuaWaitKind.NextFrame, 0, null),
        };
        var request = new LuaWaitRequest(this, new LuaThreadRef(this, L, 3));
        _waits.Add(request);
        request.Token = scheduler.Schedule(wait, request.Resume);
        PushObject(L, request);
        return 1;
    }

    private int CancelFromScript(LuaState _, IntPtr L)
    {
        (ReadObject(L, 1) as LuaWaitRequest)?.Cancel();
        return 0;
    }

    private int WrapFromScript(LuaState _, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TFUNCTION) throw LuaBindingException.Expected(L, 1, "function");
        PushObject(L, new LuaStepTask(new LuaFunctionRef(this, L, 1)));
        return 1;
    }

    private readonly HashSet<LuaWaitRequest> _waits = new();

    internal void WaitFinished(LuaWaitRequest request) => _waits.Remove(request);

    /// <summary>Script waits the scheduler has not resumed yet.</summary>
    public int PendingWaitCount => _waits.Count;

    /// <summary>
    /// Ends every pending script wait without resuming it (cancelling its scheduler token) and lets go of
    /// the coroutines. For the host when it stops all of the scripts' step-wise tasks at once.
    /// </summary>
    public void CancelAllWaits()
    {
        CheckThread();
        foreach (var w in _waits.ToArray()) w.Cancel();
        _waits.Clear();
    }

    /// <summary>Resumes a waiting coroutine; its errors are logged, not thrown at the scheduler.</summary>
    internal void ResumeThread(LuaThreadRef co)
    {
        if (_L == IntPtr.Zero || _resumeFn == LUA_NOREF) return;
        var L = Begin(out int top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _resumeFn);
            co.PushOn(L);
            PCall(L, top, 1, 0);
        }
        catch (LuaScriptException e)
        {
            Log.Uncaught(e.Message, e.LuaTraceback);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ---------------------------------------------------------------- lifetime

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        if (_hostDepth > 0) throw new InvalidOperationException("the Lua state cannot close while a script is running");
        var L = _L;
        lua_close(L);
        _L = IntPtr.Zero;
        _current = IntPtr.Zero;
        foreach (var id in _callbackIds) CallbackTable.Remove(id);
        _callbackIds.Clear();
        _slots = [];
        _slotOf.Clear();
        _nameKeys.Clear();
        while (_released.TryDequeue(out _)) { }
    }
}
