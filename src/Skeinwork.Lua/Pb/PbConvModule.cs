/*
 * Turns single integers and floating-point numbers into the values their protobuf wire forms
 * carry, and back, with no message type involved. Open registers a table of names and unmanaged
 * stubs; each stub hands its managed body to PbRuntime.Guard, and the body receives the PbContext.
 * A body reads argument 1, converts it and leaves one result on the Lua stack: the converted value
 * itself, not its encoded bytes. The one setting that matters is Int64Mode in the context's
 * current state, which picks the Lua form of 64-bit results.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The "pb.conv" module: conversions between integer values and their wire forms.</summary>
internal static unsafe class PbConvModule
{
    public static int Open(IntPtr L) =>
        PbRuntime.Open(L, "=pb.conv", PbRuntime.WrapperHead + PbScripts.PlainTail, Functions, null);

    /// <summary>
    /// The names are what scripts call. The pointers must be to the unmanaged stubs, not to the
    /// bodies, since Lua calls them with the C convention and a state pointer alone.
    /// </summary>
    private static readonly (string, IntPtr)[] Functions =
    [
        ("encode_int32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeInt32),
        ("decode_int32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeInt32),
        ("encode_uint32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeUInt32),
        ("decode_uint32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeUInt32),
        ("encode_sint32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeSInt32),
        ("decode_sint32", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeSInt32),
        ("encode_sint64", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeSInt64),
        ("decode_sint64", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeSInt64),
        ("encode_float", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeFloat),
        ("decode_float", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeFloat),
        ("encode_double", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeDouble),
        ("decode_double", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeDouble),
    ];

    /// <summary>The integer argument; a number at or past 2^64 (what a wide value becomes as a Lua number) saturates.</summary>
    private static long Arg(IntPtr L)
    {
        // A Lua number cannot hold 2^64 - 1: it rounds to 2^64, which no 64-bit integer can take.
        // Answering -1 gives the bit pattern with every bit set, the same as 18446744073709551615.
        if (lua_type(L, 1) == LUA_TNUMBER && lua_tonumber(L, 1) >= 18446744073709551615.0) return -1;
        return PbValues.Integer(L, 1, "#1");
    }

    /// <summary>
    /// A narrow result fits a Lua number exactly, so it ignores Int64Mode; a wide one follows it.
    /// The return value of 1 tells Lua how many results were pushed.
    /// </summary>
    private static int Push(IntPtr L, PbContext c, long v, bool unsigned, bool wide)
    {
        PbValues.PushInteger(L, v, unsigned, wide ? c.State.Int64Mode : PbInt64Mode.Number);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(IntPtr L) => PbRuntime.Guard(L, &EncodeInt32Body);
    // Every 32-bit conversion wraps its argument to 32 bits. An int32 travels as its 64-bit sign extension: as a
    // number that is the signed value itself (0xFFFFFFFF gives -1), as text the wide unsigned one.
    private static int EncodeInt32Body(IntPtr L, PbContext c)
    {
        int v = (int)Arg(L);
        if (c.State.Int64Mode == PbInt64Mode.Number)
        {
            // Pushed signed, because the unsigned 64-bit form of a small negative value would
            // round to 2^64 as a Lua number.
            lua_pushnumber(L, v);
            return 1;
        }
        // The int widens to long with its sign, so -1 becomes 64 set bits and reads as
        // 18446744073709551615 when taken as unsigned.
        return Push(L, c, v, true, true);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInt32(IntPtr L) => PbRuntime.Guard(L, &DecodeInt32Body);
    /// <summary>
    /// Only the low 32 bits count, so both 4294967295 and the sign-extended 18446744073709551615
    /// give -1.
    /// </summary>
    private static int DecodeInt32Body(IntPtr L, PbContext c) => Push(L, c, (int)Arg(L), false, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUInt32(IntPtr L) => PbRuntime.Guard(L, &EncodeUInt32Body);
    /// <summary>
    /// The cast to uint widens to long with zeros, so -1 gives 4294967295 and the result is never
    /// negative.
    /// </summary>
    private static int EncodeUInt32Body(IntPtr L, PbContext c) => Push(L, c, (uint)Arg(L), true, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeUInt32(IntPtr L) => PbRuntime.Guard(L, &DecodeUInt32Body);
    private static int DecodeUInt32Body(IntPtr L, PbContext c) => Push(L, c, (uint)Arg(L), true, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSInt32(IntPtr L) => PbRuntime.Guard(L, &EncodeSInt32Body);
    /// <summary>
    /// Zigzag form, which keeps small negative values short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    private static int EncodeSInt32Body(IntPtr L, PbContext c) => Push(L, c, (long)PbKinds.ToWire(PbKind.SInt32, Arg(L)), true, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSInt32(IntPtr L) => PbRuntime.Guard(L, &DecodeSInt32Body);
    /// <summary>
    /// Undoes zigzag, so the result is signed: 1 gives -1 and 2 gives 1.
    /// </summary>
    private static int DecodeSInt32Body(IntPtr L, PbContext c) => Push(L, c, PbKinds.FromWire(PbKind.SInt32, (ulong)Arg(L)), false, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSInt64(IntPtr L) => PbRuntime.Guard(L, &EncodeSInt64Body);
    /// <summary>
    /// Zigzag may use the top bit (the lowest int64 becomes 2^64 - 1), so the result is pushed as
    /// unsigned and wide.
    /// </summary>
    private static int EncodeSInt64Body(IntPtr L, PbContext c) => Push(L, c, (long)PbKinds.ToWire(PbKind.SInt64, Arg(L)), true, true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSInt64(IntPtr L) => PbRuntime.Guard(L, &DecodeSInt64Body);
    private static int DecodeSInt64Body(IntPtr L, PbContext c) => Push(L, c, PbKinds.FromWire(PbKind.SInt64, (ulong)Arg(L)), false, true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(IntPtr L) => PbRuntime.Guard(L, &EncodeFloatBody);
    /// <summary>
    /// Rounds to single precision first, then takes the bits. The cast to uint keeps a set sign bit
    /// from making the result negative: 1.0 gives 1065353216 and -1.0 gives 3212836864.
    /// </summary>
    private static int EncodeFloatBody(IntPtr L, PbContext c) =>
        Push(L, c, (uint)BitConverter.SingleToInt32Bits((float)PbValues.Number(L, 1, "#1")), true, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(IntPtr L) => PbRuntime.Guard(L, &DecodeFloatBody);
    private static int DecodeFloatBody(IntPtr L, PbContext c)
    {
        // Takes the low 32 bits as a float, so 3212836864 gives -1.0; widening to a Lua number is
        // exact.
        lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)(uint)Arg(L)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(IntPtr L) => PbRuntime.Guard(L, &EncodeDoubleBody);
    /// <summary>
    /// The 64 bits of the number as an unsigned integer: 1.0 gives 4607182418800017408, in the form
    /// Int64Mode asks for.
    /// </summary>
    private static int EncodeDoubleBody(IntPtr L, PbContext c) =>
        Push(L, c, BitConverter.DoubleToInt64Bits(PbValues.Number(L, 1, "#1")), true, true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(IntPtr L) => PbRuntime.Guard(L, &DecodeDoubleBody);
    private static int DecodeDoubleBody(IntPtr L, PbContext c)
    {
        lua_pushnumber(L, BitConverter.Int64BitsToDouble(Arg(L)));
        return 1;
    }
}
