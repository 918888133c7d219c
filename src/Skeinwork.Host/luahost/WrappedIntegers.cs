namespace Skeinwork.LuaHost;

/// <summary>
/// Script numbers written as fixed-width integers: the whole part taken modulo 2^N, the way C's unsigned
/// conversions and the common Lua byte buffers behave, so -1 is all ones at every width and 2^32 - 1 is the same
/// four bytes as -1. NaN and infinities write zero.
/// </summary>
internal static class WrappedIntegers
{
    private const double TwoTo64 = 18446744073709551616.0;

    public static ulong Bits64(double v)
    {
        if (!double.IsFinite(v)) return 0;
        var whole = Math.Truncate(v);
        if (whole >= long.MinValue && whole < 9223372036854775808.0) return unchecked((ulong)(long)whole);
        var r = whole % TwoTo64;
        if (r < 0) r += TwoTo64;
        return r >= 9223372036854775808.0 ? (ulong)r : unchecked((ulong)(long)r);
    }

    public static byte Byte(double v) => unchecked((byte)Bits64(v));

    public static ushort UInt16(double v) => unchecked((ushort)Bits64(v));

    public static short Int16(double v) => unchecked((short)Bits64(v));

    public static uint UInt32(double v) => unchecked((uint)Bits64(v));

    public static int Int32(double v) => unchecked((int)Bits64(v));

    public static long Int64(double v) => unchecked((long)Bits64(v));
}
