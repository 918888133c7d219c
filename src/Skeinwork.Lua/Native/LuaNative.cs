using System.Runtime.InteropServices;

namespace Skeinwork.Lua.Native;

/// <summary>
/// Our declarations of the LuaJIT 2.1 C API (the Lua 5.1 API plus the auxiliary library).
/// Never call lua_error or luaL_check* from inside a C# callback: LuaJIT cannot unwind managed frames.
/// </summary>
public static unsafe class LuaNative
{
    public const string Library = "libluajit-5.1.so.2";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCSETPAUSE = 6;
    public const int LUA_GCSETSTEPMUL = 7;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object LoadGate = new();
    private static bool _loaded;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string? file, int mode);

    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, string name);

    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    private static IntPtr _handle;

    /// <summary>
    /// Loads LuaJIT with its symbols global, so native modules opened later resolve lua_* against it, in a part of
    /// the address space where its compiler has room (see <see cref="LibraryPlacement"/>), and checks once that
    /// compiled code works, warning in the log when it does not. Every declaration here also comes through this.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (LoadGate)
        {
            if (_loaded) return;
            bool already = LibraryPlacement.CodeAddress("libluajit") != 0;
            _handle = already
                ? dlopen(Library, RTLD_NOW | RTLD_GLOBAL)
                : LibraryPlacement.Open(() => dlopen(Library, RTLD_NOW | RTLD_GLOBAL));
            if (_handle == IntPtr.Zero)
            {
                var err = Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
                throw new DllNotFoundException($"cannot load {Library} (install Debian's libluajit-5.1-2): {err}");
            }
            _loaded = true;
            _health = JitProbe.Run();
            if (!_health.Compiles)
                Skeinwork.Engine.Logging.Log.Warning(
                    $"LuaJIT cannot compile scripts in this process ({_health.Problem}; {_health.FreeNearLibrary >> 20} MB free " +
                    "near its library): scripts run interpreted and calls between C# and Lua are many times slower");
        }
    }

    private static JitHealth? _health;

    /// <summary>What the start-up check found: whether LuaJIT's compiler works in this process.</summary>
    public static JitHealth Health
    {
        get
        {
            EnsureLoaded();
            // Another thread may still be running the check under the gate.
            lock (LoadGate) return _health!;
        }
    }

    /// <summary>Every P/Invoke of this assembly into LuaJIT goes through <see cref="EnsureLoaded"/>, whatever runs first.</summary>
    // A library's own initializer is the one place that runs before any of its P/Invokes, which is the point here.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RouteLoading() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, (name, _, _) =>
        {
            if (name != Library) return IntPtr.Zero;
            EnsureLoaded();
            return _handle;
        });

    /// <summary>Opens another shared library with global symbols; returns zero and the error text on failure.</summary>
    public static IntPtr OpenLibrary(string path, out string? error)
    {
        var h = dlopen(path, RTLD_NOW | RTLD_GLOBAL);
        error = h == IntPtr.Zero ? Marshal.PtrToStringUTF8(dlerror()) : null;
        return h;
    }

    /// <summary>Looks up a symbol in a library opened by <see cref="OpenLibrary"/>.</summary>
    public static IntPtr FindSymbol(IntPtr library, string name) => dlsym(library, name);

    // --- state ---
    [DllImport(Library)] public static extern IntPtr luaL_newstate();
    [DllImport(Library)] public static extern void lua_close(IntPtr L);
    [DllImport(Library)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Library)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Library)] public static extern void luaL_openlibs(IntPtr L);

    // --- stack ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Library)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // --- access ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Library, EntryPoint = "lua_typename")] private static extern IntPtr lua_typename_native(IntPtr L, int tp);
    [DllImport(Library)] public static extern int lua_equal(IntPtr L, int idx1, int idx2);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Library)] public static extern int lua_lessthan(IntPtr L, int idx1, int idx2);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tointeger(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>May convert a number in place and allocate; not for use while iterating with lua_next.</summary>
    [DllImport(Library)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Library), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    // --- push ---
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, IntPtr n);
    [DllImport(Library)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Library)] public static extern void lua_pushstring(IntPtr L, byte* s);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Library)] public static extern int lua_pushthread(IntPtr L);

    // --- get ---
    [DllImport(Library)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Library)] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    [DllImport(Library)] public static extern int lua_getmetatable(IntPtr L, int objindex);
    [DllImport(Library)] public static extern void lua_getfenv(IntPtr L, int idx);

    // --- set ---
    [DllImport(Library)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int objindex);
    [DllImport(Library)] public static extern int lua_setfenv(IntPtr L, int idx);

    // --- load and call ---
    [DllImport(Library)] public static extern void lua_call(IntPtr L, int nargs, int nresults);
    [DllImport(Library)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Library)] public static extern int lua_cpcall(IntPtr L, IntPtr func, IntPtr ud);
    [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Library)] public static extern int luaL_loadstring(IntPtr L, byte* s);
    [DllImport(Library)] public static extern int lua_dump(IntPtr L, IntPtr writer, IntPtr data);

    // --- coroutines ---
    [DllImport(Library)] public static extern int lua_yield(IntPtr L, int nresults);
    [DllImport(Library)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Library)] public static extern int lua_status(IntPtr L);

    // --- gc and misc ---
    [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_concat(IntPtr L, int n);

    // --- auxiliary library (only what is safe outside a callback, or never raises) ---
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int @ref);
    [DllImport(Library)] public static extern int luaL_newmetatable(IntPtr L, byte* tname);
    [DllImport(Library)] public static extern int luaL_getmetafield(IntPtr L, int obj, byte* e);
    [DllImport(Library)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // --- LuaJIT ---
    public const int LUAJIT_MODE_ENGINE = 0;
    public const int LUAJIT_MODE_ON = 0x0100;
    public const int LUAJIT_MODE_OFF = 0x0000;
    public const int LUAJIT_MODE_FLUSH = 0x0200;
    [DllImport(Library)] public static extern int luaJIT_setmode(IntPtr L, int idx, int mode);

    // --- hooks and the allocator (the script budgets) ---
    public const int LUA_MASKCOUNT = 8;
    [DllImport(Library)] public static extern int lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [DllImport(Library)] public static extern IntPtr lua_gethook(IntPtr L);
    [DllImport(Library)] public static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);
    [DllImport(Library)] public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    // --- macros of lua.h ---
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    public static bool lua_isfunction(IntPtr L, int n) => lua_type(L, n) == LUA_TFUNCTION;
    public static bool lua_istable(IntPtr L, int n) => lua_type(L, n) == LUA_TTABLE;
    public static bool lua_isnil(IntPtr L, int n) => lua_type(L, n) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int n) => lua_type(L, n) <= 0;
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    public static void lua_getglobal(IntPtr L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(IntPtr L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    // --- string conveniences (UTF-8) ---
    public static void lua_getfield(IntPtr L, int idx, string k)
    {
        if (k.Length > 128)
        {
            fixed (byte* p = Z(k)) lua_getfield(L, idx, p);
            return;
        }
        byte* buf = stackalloc byte[128 * 3 + 1];
        int w = System.Text.Encoding.UTF8.GetBytes(k, new Span<byte>(buf, 128 * 3));
        buf[w] = 0;
        lua_getfield(L, idx, buf);
    }

    public static void lua_setfield(IntPtr L, int idx, string k)
    {
        fixed (byte* p = Z(k)) lua_setfield(L, idx, p);
    }

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length <= 85)
        {
            byte* buf = stackalloc byte[256];
            int w = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, 256));
            lua_pushlstring(L, buf, (nuint)w);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string or number at idx as UTF-8 text, or null for other types (never converts in place).</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            var p = lua_tolstring(L, idx, out nuint len);
            return System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
        }
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            return d == Math.Floor(d) && Math.Abs(d) < 1e15
                ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>The raw bytes of the string at idx, or null when it is not a string.</summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        var p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        fixed (byte* c = chunk)
        fixed (byte* n = Z(name))
            return luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
    }

    public static string lua_typename(IntPtr L, int tp) => Marshal.PtrToStringUTF8(lua_typename_native(L, tp)) ?? "?";

    /// <summary>NUL-terminated UTF-8.</summary>
    public static byte[] Z(string s)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>A symbol of the loaded LuaJIT library itself (luaopen_bit, say); zero when absent.</summary>
    public static IntPtr LuaJitSymbol(string name)
    {
        EnsureLoaded();
        return dlsym(_handle, name);
    }

    /// <summary>
    /// lua_rawgeti without the GC transition, for registry reads on hot call paths: it never allocates,
    /// raises or calls back.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static extern void lua_rawgeti_fast(IntPtr L, int idx, int n);

    /// <summary>lua_rawget without the GC transition: a raw read never allocates, raises or calls back.</summary>
    [DllImport(Library, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern void lua_rawget_fast(IntPtr L, int idx);

    [DllImport(Library, EntryPoint = "lua_type"), SuppressGCTransition]
    public static extern int lua_type_fast(IntPtr L, int idx);
}
