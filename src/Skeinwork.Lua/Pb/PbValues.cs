using System.Globalization;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>Converts between Lua values and protobuf scalars, with errors that name the field.</summary>
internal static unsafe class PbValues
{
    private const double TwoPow63 = 9223372036854775808.0;
    private const double TwoPow64 = 18446744073709551616.0;

    public static PbException Mismatch(string expected, string field, IntPtr L, int idx) =>
        new PbValueException($"{expected} expected at field '{field}', got {PbLua.TypeName(L, idx)}");

    /// <summary>An integer from a number or a numeric string ("#" prefix and "0x" hex allowed), as 64-bit two's complement.</summary>
    public static long Integer(IntPtr L, int idx, string field) => Integer(L, idx, lua_type(L, idx), field);

    /// <summary>As <see cref="Integer(IntPtr, int, string)"/> for a value whose Lua type <paramref name="t"/> is known.</summary>
    public static long Integer(IntPtr L, int idx, int t, string field)
    {
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (FromDouble(d, out long v)) return v;
            throw new PbValueException($"number out of range at field '{field}': {d.ToString("R", CultureInfo.InvariantCulture)}");
        }
        if (t == LUA_TSTRING)
        {
            var s = PbLua.Bytes(L, idx);
            if (TryParse(s, out long v)) return v;
            throw new PbValueException($"integer format error at field '{field}': '{System.Text.Encoding.UTF8.GetString(s)}'");
        }
        throw Mismatch("number", field, L, idx);
    }

    public static bool FromDouble(double d, out long v)
    {
        v = 0;
        if (double.IsNaN(d) || d >= TwoPow64 || d < -TwoPow63) return false;
        v = d >= TwoPow63 ? (long)(ulong)d : (long)d;
        return true;
    }

    /// <summary>Parses "[#][-]digits", "[#][-]0xHEX" or a decimal with a fraction (truncated).</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out long v)
    {
        v = 0;
        s = s.Trim((byte)' ');
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            neg = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0) return false;
        ulong u = 0;
        if (s.Length > 2 && s[0] == '0' && (s[1] == 'x' || s[1] == 'X'))
        {
            s = s[2..];
            if (s.Length > 16) return false;
            foreach (byte c in s)
            {
                int d = c switch
                {
                    >= (byte)'0' and <= (byte)'9' => c - '0',
                    >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                    >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return false;
                u = u << 4 | (uint)d;
            }
        }
        else
        {
            bool digits = true;
            foreach (byte c in s)
            {
                if (c < '0' || c > '9') { digits = false; break; }
                ulong n = u * 10 + (ulong)(c - '0');
                if (u > ulong.MaxValue / 10 || n < u * 10) return false;
                u = n;
            }
            if (!digits)
            {
                if (!double.TryParse(System.Text.Encoding.ASCII.GetString(s), NumberStyles.Float,
                        CultureInfo.InvariantCulture, out double d)) return false;
                if (!FromDouble(neg ? -d : d, out v)) return false;
                return true;
            }
        }
        v = neg ? -(long)u : (long)u;
        return true;
    }

    public static double Number(IntPtr L, int idx, string field) => Number(L, idx, lua_type(L, idx), field);

    public static double Number(IntPtr L, int idx, int t, string field)
    {
        if (t == LUA_TNUMBER) return lua_tonumber(L, idx);
        if (t == LUA_TSTRING)
        {
            var s = System.Text.Encoding.UTF8.GetString(PbLua.Bytes(L, idx));
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
            throw new PbValueException($"number format error at field '{field}': '{s}'");
        }
        throw Mismatch("number", field, L, idx);
    }

    public static bool Boolean(IntPtr L, int idx, string field) => Boolean(L, idx, lua_type(L, idx), field);

    public static bool Boolean(IntPtr L, int idx, int t, string field)
    {
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t == LUA_TNUMBER) return lua_tonumber(L, idx) != 0;
        throw Mismatch("boolean", field, L, idx);
    }

    /// <summary>Pushes a decoded integer: a number, or for 64-bit values beyond 32 bits the string form the mode asks for.</summary>
    public static void PushInteger(IntPtr L, long v, bool unsigned, PbInt64Mode mode)
    {
        // Whatever fits in 32 bits (signed or unsigned) stays a number; only wider values become "#" text.
        bool fits32 = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (mode == PbInt64Mode.Number || fits32)
        {
            lua_pushnumber(L, unsigned ? (double)(ulong)v : v);
            return;
        }
        bool neg = !unsigned && v < 0;
        ulong mag = neg ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        Span<byte> buf = stackalloc byte[32];
        int p = buf.Length;
        if (mode == PbInt64Mode.String)
        {
            do { buf[--p] = (byte)('0' + (int)(mag % 10)); mag /= 10; } while (mag > 0);
        }
        else
        {
            do { buf[--p] = (byte)"0123456789ABCDEF"[(int)(mag & 15)]; mag >>= 4; } while (mag > 0);
            buf[--p] = (byte)'x';
            buf[--p] = (byte)'0';
        }
        if (neg) buf[--p] = (byte)'-';
        buf[--p] = (byte)'#';
        PbLua.Push(L, buf[p..]);
    }
}
