using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The "pb.buffer" module: a growable buffer that packs wire values.</summary>
internal static unsafe class PbBufferModule
{
    public static int Open(IntPtr L) =>
        PbRuntime.Open(L, "=pb.buffer", PbRuntime.WrapperHead + PbScripts.ObjectTail, Functions, PbLua.BufferMeta);

    private static readonly (string, IntPtr)[] Functions =
    [
        ("new", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&New),
        ("delete", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Delete),
        ("reset", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Reset),
        ("len", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len),
        ("tohex", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToHex),
        ("result", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Result),
        ("pack", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Pack),
        ("__len", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len),
        ("__tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToString),
        ("__gc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Gc),
    ];

    private static PbWriter Self(IntPtr L) =>
        PbLua.Object<PbWriter>(L, 1, PbLua.BufferMeta)
        ?? throw new PbException($"bad argument #1 (pb.Buffer expected, got {PbLua.TypeName(L, 1)})");

    /// <summary>Appends the arguments from <paramref name="from"/> on as raw bytes.</summary>
    private static void Append(IntPtr L, PbWriter w, int from)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
        {
            if (lua_type(L, i) == LUA_TNUMBER) lua_tolstring(L, i, out _);
            w.WriteBytes(PbLua.Data(L, i, "reset"));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => PbRuntime.Guard(L, &NewBody);

    private static int NewBody(IntPtr L, PbContext c)
    {
        var w = new PbWriter();
        // Called as buffer(...) the module table comes first.
        int from = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
        Append(L, w, from);
        PbLua.PushObject(L, w, PbLua.BufferMeta);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L) => PbRuntime.Guard(L, &DeleteBody);

    /// <summary>delete() drops the buffer's bytes; the buffer itself stays usable, empty.</summary>
    private static int DeleteBody(IntPtr L, PbContext c)
    {
        Self(L).ResetAndTrim();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L) => PbRuntime.Guard(L, &ResetBody);

    private static int ResetBody(IntPtr L, PbContext c)
    {
        var w = Self(L);
        w.Reset();
        Append(L, w, 2);
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr L) => PbRuntime.Guard(L, &LenBody);

    private static int LenBody(IntPtr L, PbContext c)
    {
        lua_pushnumber(L, PbLua.Object<PbWriter>(L, 1, PbLua.BufferMeta)?.Length ?? 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L) => PbRuntime.Guard(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbContext c) => PbLua.PushSelected(L, PbLua.Data(L, 1, "tohex"), hex: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L) => PbRuntime.Guard(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbContext c) => PbLua.PushSelected(L, PbLua.Data(L, 1, "result"), hex: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L) => PbRuntime.Guard(L, &PackBody);

    /// <summary>b:pack(fmt, ...) appends to the buffer and returns it; buffer.pack(fmt, ...) returns the packed bytes.</summary>
    private static int PackBody(IntPtr L, PbContext c)
    {
        var w = PbLua.Object<PbWriter>(L, 1, PbLua.BufferMeta);
        if (w == null && PbLua.IsObject(L, 1, PbLua.BufferMeta))
            throw new PbException("bad argument #1 to 'pack' (pb.Buffer expected, got a deleted buffer)");
        int fmt = w == null ? 1 : 2;
        if (lua_type(L, fmt) != LUA_TSTRING)
            throw new PbException($"bad argument #{fmt} to 'pack' (string expected, got {PbLua.TypeName(L, fmt)})");
        if (w == null)
        {
            var fresh = c.RentWriter();
            try
            {
                PbPacker.Pack(L, fresh, PbLua.Bytes(L, 1), 2);
                PbLua.Push(L, fresh.Written);
            }
            finally { c.ReturnWriter(fresh); }
            return 1;
        }
        int before = w.Length;
        try { PbPacker.Pack(L, w, PbLua.Bytes(L, 2), 3); }
        catch { w.Truncate(before); throw; }
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToString(IntPtr L)
    {
        lua_pushstring(L, $"pb.Buffer: 0x{(long)lua_topointer(L, 1):x}");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        PbLua.FreeObject(L, 1, PbLua.BufferMeta);
        return 0;
    }
}
