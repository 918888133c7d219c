using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>
/// The "pb.unsafe" module: decoding straight from memory a pointer names, the address of a string's or buffer's
/// bytes, and one type set shared by every Lua state of the process. Nothing checks that a pointer is valid.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    private static readonly object Gate = new();
    private static PbState? _global;

    public static int Open(IntPtr L) =>
        PbRuntime.Open(L, "=pb.unsafe", PbRuntime.WrapperHead + PbScripts.PlainTail, Functions, null);

    private static readonly (string, IntPtr)[] Functions =
    [
        ("load", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Load),
        ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Decode),
        ("slice", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Slice),
        ("touserdata", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToUserdata),
        ("use", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Use),
    ];

    /// <summary>The bytes at the pointer argument <paramref name="idx"/> and the length after it.</summary>
    private static ReadOnlySpan<byte> Memory(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA && lua_type(L, idx) != LUA_TUSERDATA)
            throw new PbException($"bad argument #{idx} to '{fn}' (userdata expected, got {PbLua.TypeName(L, idx)})");
        if (lua_type(L, idx + 1) != LUA_TNUMBER)
            throw new PbException($"bad argument #{idx + 1} to '{fn}' (number expected, got {PbLua.TypeName(L, idx + 1)})");
        long len = (long)lua_tonumber(L, idx + 1);
        if (len < 0 || len > int.MaxValue) throw new PbException($"bad argument #{idx + 1} to '{fn}' (length out of range: {len})");
        var p = lua_touserdata(L, idx);
        if (p == IntPtr.Zero && len > 0) throw new PbException($"bad argument #{idx} to '{fn}' (null pointer)");
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => PbRuntime.Guard(L, &LoadBody);

    /// <summary>load(pointer, length): pb.load of a descriptor set in memory.</summary>
    private static int LoadBody(IntPtr L, PbContext c) => PbModule.Loaded(L, c, Memory(L, 1, "load"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => PbRuntime.Guard(L, &DecodeBody);

    /// <summary>decode(type, pointer, length[, table]).</summary>
    private static int DecodeBody(IntPtr L, PbContext c)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
            throw new PbException($"bad argument #1 to 'decode' (type name expected, got {PbLua.TypeName(L, 1)})");
        var type = c.FindType(PbLua.StringBytes(L, 1));
        if (type == null || type.IsEnum)
            throw new PbException($"bad argument #1 to 'decode' (type '{lua_tostring(L, 1)}' does not exists)");
        return PbModule.DecodeInto(L, c, type, Memory(L, 2, "decode"), 4);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Slice(IntPtr L) => PbRuntime.Guard(L, &SliceBody);

    /// <summary>slice(pointer, length): a pb.Slice over a copy of those bytes.</summary>
    private static int SliceBody(IntPtr L, PbContext c)
    {
        var bytes = Memory(L, 1, "slice");
        var copy = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(copy);
        PbLua.PushObject(L, new PbSliceData(copy, 0, copy.Length), PbLua.SliceMeta);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToUserdata(IntPtr L) => PbRuntime.Guard(L, &ToUserdataBody);

    /// <summary>touserdata(data): the address of a string's, buffer's or slice's bytes and their count.</summary>
    private static int ToUserdataBody(IntPtr L, PbContext c)
    {
        IntPtr p;
        int len;
        if (lua_type(L, 1) == LUA_TSTRING)
        {
            p = lua_tolstring(L, 1, out nuint n);
            len = (int)n;
        }
        else if (PbLua.Object<PbWriter>(L, 1, PbLua.BufferMeta) is { } w)
        {
            p = w.Address;
            len = w.Length;
        }
        else if (PbLua.Object<PbSliceData>(L, 1, PbLua.SliceMeta) is { } s)
        {
            var cur = s.Current;
            fixed (byte* b = s.Data) p = (IntPtr)(b + cur.Pos);
            len = cur.End - cur.Pos;
        }
        else throw new PbException($"bad argument #1 to 'touserdata' (string expected, got {PbLua.TypeName(L, 1)})");
        lua_pushlightuserdata(L, p);
        lua_pushnumber(L, len);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Use(IntPtr L) => PbRuntime.Guard(L, &UseBody);

    /// <summary>
    /// use("global") shares this state's types with every Lua state that also says so (the first one's set wins);
    /// use("local") goes back to a type set of this state's own.
    /// </summary>
    private static int UseBody(IntPtr L, PbContext c)
    {
        string how = PbLua.String(L, 1, "string");
        switch (how)
        {
            case "global":
                lock (Gate)
                {
                    // Only the types are shared: hooks and default tables live in each Lua state's own registry.
                    _global ??= c.State;
                    if (!ReferenceEquals(c.State, _global) && !c.SharesGlobal)
                    {
                        var mine = new PbState();
                        mine.ShareTypes(_global);
                        c.Use(mine);
                    }
                    c.SharesGlobal = true;
                }
                break;
            case "local":
                if (c.SharesGlobal)
                {
                    c.SharesGlobal = false;
                    c.Use(new PbState());
                }
                break;
            default:
                throw new PbException($"bad argument #1 to 'use' (invalid option '{how}')");
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
