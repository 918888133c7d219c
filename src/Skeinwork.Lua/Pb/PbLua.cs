using System.Globalization;
using System.Text;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>Small stack helpers for the pb modules; none of them raises a Lua error.</summary>
internal static unsafe class PbLua
{
    public const string BufferMeta = "pb.Buffer";
    public const string SliceMeta = "pb.Slice";
    public const string StateMeta = "pb.State";

    public static int Abs(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    public static string TypeName(IntPtr L, int idx) => lua_typename(L, lua_type(L, idx));

    /// <summary>The bytes of the string at idx; valid while that string stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    /// <summary>Like <see cref="Bytes"/> for a slot already known to hold a string, without the GC transition.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        nuint len;
        var p = PbNative.StringBytes(L, idx, &len);
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    public static void PushName(IntPtr L, byte[] utf8)
    {
        fixed (byte* p = utf8) lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    /// <summary>Decodes a short UTF-8 Lua string into chars without allocating when it fits.</summary>
    public static ReadOnlySpan<char> Chars(ReadOnlySpan<byte> utf8, Span<char> scratch)
    {
        if (utf8.Length <= scratch.Length)
        {
            int n = Encoding.UTF8.GetChars(utf8, scratch);
            return scratch[..n];
        }
        return Encoding.UTF8.GetString(utf8).AsSpan();
    }

    /// <summary>The string argument at idx, or an error naming what was expected.</summary>
    public static string String(IntPtr L, int idx, string what)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw new PbException($"bad argument #{idx} ({what} expected, got {TypeName(L, idx)})");
        return lua_tostring(L, idx)!;
    }

    public static long Integer(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) != LUA_TNUMBER)
            throw new PbException($"bad argument #{idx} ({what} expected, got {TypeName(L, idx)})");
        return (long)lua_tonumber(L, idx);
    }

    public static long OptInteger(IntPtr L, int idx, long def, string what) =>
        lua_type(L, idx) <= 0 ? def : Integer(L, idx, what);

    /// <summary>Whether the userdata at idx carries the metatable registered under name.</summary>
    public static bool IsObject(IntPtr L, int idx, string meta)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_getfield(L, LUA_REGISTRYINDEX, meta);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>The managed object behind a userdata made by <see cref="PushObject"/>, or null.</summary>
    public static T? Object<T>(IntPtr L, int idx, string meta) where T : class
    {
        if (!IsObject(L, idx, meta)) return null;
        var p = (IntPtr*)lua_touserdata(L, idx);
        if (p == null || *p == IntPtr.Zero) return null;
        return System.Runtime.InteropServices.GCHandle.FromIntPtr(*p).Target as T;
    }

    public static void PushObject(IntPtr L, object o, string meta)
    {
        var p = (IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr));
        *p = System.Runtime.InteropServices.GCHandle.ToIntPtr(System.Runtime.InteropServices.GCHandle.Alloc(o));
        lua_getfield(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>Frees the handle of a userdata made by <see cref="PushObject"/>; safe to call twice.</summary>
    public static void FreeObject(IntPtr L, int idx, string meta)
    {
        if (!IsObject(L, idx, meta)) return;
        var p = (IntPtr*)lua_touserdata(L, idx);
        if (p == null || *p == IntPtr.Zero) return;
        var h = *p;
        *p = IntPtr.Zero;
        try { System.Runtime.InteropServices.GCHandle.FromIntPtr(h).Free(); }
        catch (InvalidOperationException) { /* already gone: nothing to free */ }
    }

    /// <summary>1-based, negative-from-the-end positions as string.sub takes them, clamped to [0, len).</summary>
    /// <summary>Pushes the part of the data that the optional arguments 2 and 3 select, as bytes or as hex text.</summary>
    public static int PushSelected(IntPtr L, ReadOnlySpan<byte> data, bool hex)
    {
        var (start, count) = Range(L, 2, 3, data.Length);
        if (hex) lua_pushstring(L, Hex(data.Slice(start, count)));
        else Push(L, data.Slice(start, count));
        return 1;
    }

    public static (int Start, int Count) Range(IntPtr L, int iIdx, int jIdx, int len)
    {
        long i = OptInteger(L, iIdx, 1, "number");
        long j = OptInteger(L, jIdx, -1, "number");
        if (i < 0) i = Math.Max(len + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1;
        else if (j > len) j = len;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)(j - i + 1));
    }

    public static string Hex(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "";
        var sb = new StringBuilder(data.Length * 3);
        for (int i = 0; i < data.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(data[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var result = new List<byte>(text.Length / 2);
        int hi = -1;
        foreach (byte c in text)
        {
            int v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)':' or (byte)'-' => -1,
                _ => throw new PbException($"invalid hex digit '{(char)c}'"),
            };
            if (v < 0) continue;
            if (hi < 0) hi = v;
            else { result.Add((byte)(hi << 4 | v)); hi = -1; }
        }
        if (hi >= 0) throw new PbException("odd number of hex digits");
        return result.ToArray();
    }

    /// <summary>Data given as a string, a buffer or a slice (its current view).</summary>
    public static ReadOnlySpan<byte> Data(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return Bytes(L, idx);
        if (t == LUA_TUSERDATA)
        {
            if (Object<PbWriter>(L, idx, BufferMeta) is { } w) return w.Written;
            if (Object<PbSliceData>(L, idx, SliceMeta) is { } s) return s.Remaining;
        }
        throw new PbException($"bad argument #{idx} to '{fn}' (string expected, got {TypeName(L, idx)})");
    }
}
