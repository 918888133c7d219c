using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>What the pb modules keep per Lua state: the current type state and reusable buffers.</summary>
internal sealed unsafe class PbContext
{
    private const string RegistryKey = "skeinwork.pb.context";
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, PbContext> All = new();
    private static readonly object Gate = new();
    private static int _nextId;

    private PbContext(int id)
    {
        Id = id;
        // Weak, and never freed: the table of all contexts keeps one alive until its state closes, and a call that
        // somehow comes after that finds no target instead of a dangling handle.
        Handle = System.Runtime.InteropServices.GCHandle.ToIntPtr(
            System.Runtime.InteropServices.GCHandle.Alloc(this, System.Runtime.InteropServices.GCHandleType.Weak));
    }

    public int Id { get; }

    /// <summary>What every pb function carries as its upvalue to find this context quickly.</summary>
    public IntPtr Handle { get; }

    public static PbContext? FromHandle(IntPtr handle) =>
        handle == IntPtr.Zero ? null : System.Runtime.InteropServices.GCHandle.FromIntPtr(handle).Target as PbContext;
    public PbState State { get; private set; } = new();

    /// <summary>Whether pb.unsafe.use("global") made this state use the process-wide types.</summary>
    public bool SharesGlobal { get; set; }

    /// <summary>Makes another type set current; the options, hooks and script-set defaults go with it.</summary>
    public void Use(PbState next)
    {
        next.Adopt(State);
        State = next;
    }
    private byte[] _lastTypeName = [];
    private PbType? _lastType;
    private PbState? _lastState;
    private int _lastGeneration;

    /// <summary>The type named by UTF-8 bytes; scripts mostly repeat the same name, so the last answer is kept.</summary>
    public PbType? FindType(ReadOnlySpan<byte> utf8)
    {
        var s = State;
        if (_lastType != null && ReferenceEquals(_lastState, s) && _lastGeneration == s.Generation &&
            utf8.SequenceEqual(_lastTypeName))
            return _lastType;
        Span<char> scratch = stackalloc char[256];
        var t = s.Find(PbLua.Chars(utf8, scratch));
        if (t != null)
        {
            _lastTypeName = utf8.ToArray();
            _lastType = t;
            _lastState = s;
            _lastGeneration = s.Generation;
        }
        return t;
    }

    private readonly PbWriter _scratch = new(1024);
    private bool _scratchBusy;

    /// <summary>A writer for pb.encode / pb.pack output; the shared one unless a hook is encoding inside an encode.</summary>
    public PbWriter RentWriter()
    {
        if (_scratchBusy) return new PbWriter();
        _scratchBusy = true;
        _scratch.ResetAndTrim();
        return _scratch;
    }

    public void ReturnWriter(PbWriter w)
    {
        if (ReferenceEquals(w, _scratch)) _scratchBusy = false;
    }

    /// <summary>Registry reference of the table of interned field names (see <see cref="PushNames"/>).</summary>
    private int _fillRef = LUA_NOREF;

    /// <summary>
    /// Pushes a script function that copies a defaults table into a fresh one: one call and a compiled loop instead of
    /// a host round trip per field.
    /// </summary>
    public void PushFill(IntPtr L)
    {
        if (_fillRef == LUA_NOREF)
        {
            // The key a defaults table carries to serve as a metatable is not a default.
            const string code = "local next = next return function(t, d) for k, v in next, d do if k ~= '__index' then t[k] = v end end end";
            if (luaL_loadbuffer(L, System.Text.Encoding.ASCII.GetBytes(code), "=pb.defaults") != 0 || lua_pcall(L, 0, 1, 0) != 0)
                throw new PbException("cannot prepare the defaults copy: " + (lua_tostring(L, -1) ?? "?"));
            lua_pushvalue(L, -1);
            _fillRef = luaL_ref(L, LUA_REGISTRYINDEX);
            return;
        }
        PbNative.RawGetI(L, LUA_REGISTRYINDEX, _fillRef);
    }

    private int _namesRef = LUA_NOREF;
    public int NameCount;

    /// <summary>Pushes the table in which field names are kept as Lua strings, so pushing one is a raw index.</summary>
    public void PushNames(IntPtr L)
    {
        if (_namesRef == LUA_NOREF)
        {
            lua_newtable(L);
            lua_pushvalue(L, -1);
            _namesRef = luaL_ref(L, LUA_REGISTRYINDEX);
            return;
        }
        PbNative.RawGetI(L, LUA_REGISTRYINDEX, _namesRef);
    }

    /// <summary>Pushes a field's name, from the name table at <paramref name="names"/> once it is interned.</summary>
    public void PushName(IntPtr L, int names, PbField f)
    {
        if (f.NameSlotContext == Id)
        {
            PbNative.RawGetI(L, names, f.NameSlot);
            return;
        }
        PbLua.PushName(L, f.NameUtf8);
        lua_pushvalue(L, -1);
        PbNative.RawSetI(L, names, ++NameCount);
        f.NameSlot = NameCount;
        f.NameSlotContext = Id;
    }

    /// <summary>The context of this Lua state, made on first use and dropped when the state closes.</summary>
    public static PbContext For(IntPtr L)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, RegistryKey);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            int id = *(int*)lua_touserdata(L, -1);
            lua_pop(L, 1);
            if (All.TryGetValue(id, out var found)) return found;
        }
        else lua_pop(L, 1);

        PbContext ctx;
        lock (Gate)
        {
            ctx = new PbContext(++_nextId);
            All[ctx.Id] = ctx;
        }
        *(int*)lua_newuserdata(L, sizeof(int)) = ctx.Id;
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectContext);
        lua_setfield(L, -2, "__gc");
        lua_setmetatable(L, -2);
        lua_setfield(L, LUA_REGISTRYINDEX, RegistryKey);
        return ctx;
    }


    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CollectContext(IntPtr L)
    {
        var p = (int*)lua_touserdata(L, 1);
        if (p != null) All.TryRemove(*p, out _);
        return 0;
    }
}
