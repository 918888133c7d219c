using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>What the pb modules keep per Lua state: the current type state and reusable buffers.</summary>
internal sealed unsafe class PbContext
{
    private const string RegistryKey = "skeinwork.pb.context";
    private static readonly Dictionary<int, PbContext> All = new();
    private static int _nextId;

    private PbContext(int id) => Id = id;

    public int Id { get; }
    public PbState State { get; set; } = new();
    /// <summary>Output of pb.encode and pb.pack before it becomes a Lua string.</summary>
    public PbWriter Scratch { get; } = new(1024);

    /// <summary>The context of this Lua state, made on first use and dropped when the state closes.</summary>
    public static PbContext For(IntPtr L)
    {
        lua_getfield(L, LUA_REGISTRYINDEX, RegistryKey);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            int id = *(int*)lua_touserdata(L, -1);
            lua_pop(L, 1);
            lock (All)
                if (All.TryGetValue(id, out var found)) return found;
        }
        else lua_pop(L, 1);

        PbContext ctx;
        lock (All)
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

    public static PbContext? ById(int id)
    {
        lock (All) return All.GetValueOrDefault(id);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CollectContext(IntPtr L)
    {
        var p = (int*)lua_touserdata(L, 1);
        if (p != null)
            lock (All) All.Remove(*p);
        return 0;
    }
}
