/*
 * Lets Lua scripts walk wire data through a PbSliceData, which holds a private copy of the bytes
 * and a stack of views, each with its own cursor. Most calls enter at a small unmanaged stub that
 * hands its body to PbRuntime.Guard, because an exception must not escape into native Lua code;
 * the body finds the slice at argument 1, works on it and returns how many results it pushed.
 * Positions are 0-based offsets into the whole copy on this side and 1-based in Lua. Values are
 * read by PbPacker.Unpack and, when entering a nested value, by PbReader.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The "pb.slice" module: a read cursor over wire data with nested views.</summary>
internal static unsafe class PbSliceModule
{
    public static int Open(IntPtr L) =>
        PbRuntime.Open(L, "=pb.slice", PbRuntime.WrapperHead + PbScripts.ObjectTail, Functions, PbLua.SliceMeta);

    /// <summary>
    /// The names scripts see. Those starting with "__" are left out of the module by the wrapper
    /// head, which moves __len, __tostring and __gc into the metatable by name, so another
    /// metamethod would need a line there as well as an entry here.
    /// </summary>
    private static readonly (string, IntPtr)[] Functions =
    [
        ("new", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&New),
        ("delete", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Delete),
        ("reset", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Reset),
        ("len", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len),
        ("level", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Level),
        ("enter", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Enter),
        ("leave", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Leave),
        ("unpack", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Unpack),
        ("tohex", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToHex),
        ("result", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Result),
        ("__len", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len),
        ("__tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToString),
        ("__gc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Gc),
    ];

    /// <summary>
    /// Suits functions that need a real slice at argument 1: anything else throws, and Guard passes
    /// the message on to Lua.
    /// </summary>
    private static PbSliceData Self(IntPtr L) =>
        PbLua.Object<PbSliceData>(L, 1, PbLua.SliceMeta)
        ?? throw new PbException($"bad argument #1 (pb.Slice expected, got {PbLua.TypeName(L, 1)})");

    /// <summary>Copies data[i..j] (1-based, string.sub style) from the arguments at idx, idx+1, idx+2.</summary>
    private static (byte[] Data, int End) Source(IntPtr L, int idx)
    {
        // A type of zero or below means nil or no argument, so creating or resetting a slice
        // without data gives an empty one.
        if (lua_type(L, idx) <= 0) return ([], 0);
        var data = PbLua.Data(L, idx, "slice");
        var (start, count) = PbLua.Range(L, idx + 1, idx + 2, data.Length);
        // Pinned, so pb.unsafe.touserdata can hand out the address of a slice's bytes.
        var copy = GC.AllocateUninitializedArray<byte>(count, pinned: true);
        // The copy frees the slice from the lifetime of the caller's string or buffer, and it
        // fills the whole uninitialized array. For "abcdef" with 2 and 4, three bytes from offset
        // 1 are copied: "bcd".
        data.Slice(start, count).CopyTo(copy);
        return (copy, count);
    }

    /// <summary>
    /// A method marked like this can be called only through a function pointer, not from C#, so the
    /// work sits in a separate body.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => PbRuntime.Guard(L, &NewBody);

    private static int NewBody(IntPtr L, PbContext c)
    {
        // Called with a colon, as in slice:new(data), the module table arrives as argument 1 and
        // the data moves to 2.
        int from = lua_type(L, 1) == LUA_TTABLE ? 2 : 1;
        var (data, end) = Source(L, from);
        PbLua.PushObject(L, new PbSliceData(data, 0, end), PbLua.SliceMeta);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L) => PbRuntime.Guard(L, &DeleteBody);

    /// <summary>delete() drops the slice's bytes and views; the slice stays usable, empty, until reset with new data.</summary>
    private static int DeleteBody(IntPtr L, PbContext c)
    {
        // Reset leaves one level spanning 0..0 rather than none, which Current relies on.
        Self(L).Reset([], 0, 0);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L) => PbRuntime.Guard(L, &ResetBody);

    private static int ResetBody(IntPtr L, PbContext c)
    {
        var s = Self(L);
        // The new data is fetched before the slice is touched, so a bad argument leaves the old
        // contents in place.
        var (data, end) = Source(L, 2);
        s.Reset(data, 0, end);
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr L) => PbRuntime.Guard(L, &LenBody);

    private static int LenBody(IntPtr L, PbContext c)
    {
        // Unlike Self, this lookup lets a value that is not a slice answer 0. For a slice the
        // length is what remains after the cursor: 7 once 3 of 10 bytes are read.
        var s = PbLua.Object<PbSliceData>(L, 1, PbLua.SliceMeta);
        lua_pushnumber(L, s == null ? 0 : s.Remaining.Length);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Level(IntPtr L) => PbRuntime.Guard(L, &LevelBody);

    /// <summary>level() is the nesting depth; level(n) gives that level's cursor and bounds, 1-based within the data.</summary>
    private static int LevelBody(IntPtr L, PbContext c)
    {
        var s = Self(L);
        if (lua_type(L, 2) <= 0)
        {
            lua_pushnumber(L, s.Depth);
            return 1;
        }
        long n = PbLua.Integer(L, 2, "number");
        // Negative levels count from the innermost: at depth 3, -1 is level 3 and -3 is level 1.
        // Zero or anything out of range returns no values.
        if (n < 0) n += s.Depth + 1;
        if (n < 1 || n > s.Depth) return 0;
        var lv = s.At((int)n);
        lua_pushnumber(L, lv.Pos + 1);
        lua_pushnumber(L, lv.Start + 1);
        // End is exclusive and 0-based, which equals the 1-based last byte, so it needs no + 1:
        // Start 2 and End 5 are reported as 3 and 5.
        lua_pushnumber(L, lv.End);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr L) => PbRuntime.Guard(L, &EnterBody);

    /// <summary>enter() reads a length at the cursor and enters those bytes; enter(i, j) enters bytes i..j of the current view.</summary>
    private static int EnterBody(IntPtr L, PbContext c)
    {
        var s = Self(L);
        // This reference points into the list of levels, which s.Enter may reallocate, so it must
        // not be used after that call.
        ref var cur = ref s.Current;
        if (lua_type(L, 2) <= 0)
        {
            // The span starts at 0 to keep positions absolute and stops at the view's end, so a
            // length cannot reach outside it. With the cursor at 4 on a length byte of 3, bytes
            // 5..8 are entered and the outer cursor moves to 8.
            var r = new PbReader(new ReadOnlySpan<byte>(s.Data, 0, cur.End)) { Pos = cur.Pos };
            r.ReadLengthDelimited(out int start);
            s.Enter(start, r.Pos);
        }
        else
        {
            long i = PbLua.Integer(L, 2, "number");
            long j = PbLua.OptInteger(L, 3, cur.End - cur.Start, "number");
            // The range is relative to the view, and j = i - 1 is allowed as an empty one. In a
            // view starting at 10, enter(2, 4) covers offsets 11 to 14, end exclusive.
            if (i < 1 || j < i - 1 || j > cur.End - cur.Start)
                throw new PbException($"bad range {i}..{j} for a view of {cur.End - cur.Start} bytes");
            s.Enter(cur.Start + (int)i - 1, cur.Start + (int)j, pastIt: false);
        }
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Leave(IntPtr L) => PbRuntime.Guard(L, &LeaveBody);

    private static int LeaveBody(IntPtr L, PbContext c)
    {
        var s = Self(L);
        long n = PbLua.OptInteger(L, 2, 1, "number");
        // Leaving more levels than were entered is a script's mistake in walking the data, not a no-op.
        if (n < 0 || n > s.Depth - 1)
            throw new PbException($"bad argument #2 to 'leave' (cannot leave {n} level{(n == 1 ? "" : "s")}, {s.Depth - 1} entered)");
        s.Leave((int)n);
        lua_settop(L, 1);
        lua_pushnumber(L, s.Depth);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L) => PbRuntime.Guard(L, &UnpackBody);

    /// <summary>s:unpack(fmt, ...) reads at the cursor; slice.unpack(data, fmt, ...) reads a string or buffer from its start.</summary>
    private static int UnpackBody(IntPtr L, PbContext c)
    {
        if (!PbLua.IsObject(L, 1, PbLua.SliceMeta))
        {
            var data = PbLua.Data(L, 1, "unpack");
            if (lua_type(L, 2) != LUA_TSTRING)
                throw new PbException($"bad argument #2 to 'unpack' (string expected, got {PbLua.TypeName(L, 2)})");
            // Plain data has no cursor to keep, so the final position is dropped and each call
            // starts from the first byte.
            int at = 0;
            return PbPacker.Unpack(L, data, ref at, PbLua.Bytes(L, 2), 3, 0, c.State);
        }
        var s = Self(L);
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new PbException($"bad argument #2 to 'unpack' (string expected, got {PbLua.TypeName(L, 2)})");
        ref var cur = ref s.Current;
        // Unpack works on positions inside the view, so the absolute cursor is converted here and
        // back afterwards: Start 10 and Pos 12 give 2. Passing cur.Start as the base keeps error
        // offsets relative to the whole data.
        int pos = cur.Pos - cur.Start;
        int n = PbPacker.Unpack(L, s.View, ref pos, PbLua.Bytes(L, 2), 3, cur.Start, c.State);
        // Reached only when the whole format succeeded; if Unpack throws, the slice's cursor stays
        // where it was before the call.
        cur.Pos = cur.Start + pos;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L) => PbRuntime.Guard(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbContext c) => PbLua.PushSelected(L, PbLua.Data(L, 1, "tohex"), hex: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L) => PbRuntime.Guard(L, &ResultBody);

    private static int ResultBody(IntPtr L, PbContext c) => PbLua.PushSelected(L, PbLua.Data(L, 1, "result"), hex: false);

    /// <summary>
    /// Goes without Guard because the head installs it in the metatable unwrapped, where nothing
    /// would turn a returned sentinel into an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToString(IntPtr L)
    {
        lua_pushstring(L, $"pb.Slice: 0x{(long)lua_topointer(L, 1):x}");
        return 1;
    }

    /// <summary>
    /// Lua's collector calls this with the dying userdata as argument 1. It needs no context, so it
    /// does not go through Guard.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        PbLua.FreeObject(L, 1, PbLua.SliceMeta);
        return 0;
    }
}
