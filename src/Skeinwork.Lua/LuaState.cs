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
public sealed unsafe partial class LuaState : IDisposable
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

    /// <summary>The state's main thread, for the debugger's hooks and stack reads.</summary>
    internal IntPtr MainThread => _L;

    /// <summary>The registry slot of the handler host calls run under, which the debugger steps in front of.</summary>
    internal int TracebackReference => _tracebackFn;

    /// <summary>Registry references held by live, unreleased-or-not-yet-freed handles.</summary>
    public int LiveReferenceCount => Volatile.Read(ref _liveRefs);

    /// <summary>Released handles waiting for <see cref="FreeReleasedHandles"/>.</summary>
    public int PendingReleaseCount => _released.Count;

    // ---------------------------------------------------------------- lifetime

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        if (_hostDepth > 0) throw new InvalidOperationException("the Lua state cannot close while a script is running");
        var L = _L;
        _budget?.Stop();
        lua_close(L);
        _budget?.Free();
        _budget = null;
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
