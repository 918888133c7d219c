using System.Globalization;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The table of values that absent fields read as, built once per type and kept in the registry.</summary>
internal static unsafe class PbDefaults
{
    /// <summary>
    /// Pushes the defaults table of <paramref name="type"/>: the one a script set, else one built once from the
    /// schema. A built table holds declared defaults, an enum's first value and false for booleans; for a proto3
    /// type also the zero value of every field without presence. Repeated, message and oneof fields never appear.
    /// </summary>
    public static void Push(IntPtr L, PbState s, PbType type)
    {
        if (ReferenceEquals(type.DefaultsOwner, s) && type.DefaultsVersion == s.DefaultsVersion)
        {
            PbNative.RawGetI(L, LUA_REGISTRYINDEX, type.DefaultsRef);
            return;
        }
        if (s.UserDefaultsRefs.TryGetValue(type.FullName, out int u) || s.DefaultsRefs.TryGetValue(type.FullName, out u))
        {
            type.Remember(s, u);
            PbNative.RawGetI(L, LUA_REGISTRYINDEX, u);
            return;
        }
        lua_createtable(L, 0, type.Fields.Count);
        foreach (var f in type.Fields)
        {
            if (!HasDefault(f)) continue;
            PbLua.PushName(L, f.NameUtf8);
            PushFieldDefault(L, s, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        s.DefaultsRefs[type.FullName] = r;
        type.Remember(s, r);
    }

    /// <summary>Whether a field shows up in its type's built defaults table.</summary>
    public static bool HasDefault(PbField f)
    {
        if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group || f.OneofIndex >= 0 || f.Proto3Optional) return false;
        return f.Implicit || f.DefaultText != null || f.Kind is PbKind.Enum or PbKind.Bool;
    }

    /// <summary>
    /// Pushes the defaults table ready to serve as a decoded table's metatable: it looks values up in itself.
    /// </summary>
    public static void PushMetatable(IntPtr L, PbState s, PbType type)
    {
        Push(L, s, type);
        lua_pushstring(L, "__index");
        PbNative.RawGet(L, -2);
        bool ready = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        if (ready) return;
        lua_pushstring(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
    }

    /// <summary>Sets (or with nil at idx, drops) the defaults table a script gives a type.</summary>
    public static void Set(IntPtr L, PbState s, string fullName, int idx)
    {
        s.DefaultsChanged();
        if (s.UserDefaultsRefs.Remove(fullName, out int old)) luaL_unref(L, LUA_REGISTRYINDEX, old);
        if (lua_type(L, idx) != LUA_TTABLE) return;
        lua_pushvalue(L, idx);
        s.UserDefaultsRefs[fullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Drops tables built from the schema (all, or those of one type); they are rebuilt when next asked for.</summary>
    public static void Forget(IntPtr L, PbState s, string? fullName)
    {
        s.DefaultsChanged();
        if (fullName != null)
        {
            if (s.DefaultsRefs.Remove(fullName, out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
            return;
        }
        foreach (var r in s.DefaultsRefs.Values) luaL_unref(L, LUA_REGISTRYINDEX, r);
        s.DefaultsRefs.Clear();
    }

    /// <summary>Pushes the metatable scripts gave decoded arrays ("*array") or maps ("*map"), or returns false.</summary>
    public static bool PushContainerMeta(IntPtr L, PbState s, string key)
    {
        if (s.UserDefaultsRefs.Count == 0 || !s.UserDefaultsRefs.TryGetValue(key, out int r)) return false;
        PbNative.RawGetI(L, LUA_REGISTRYINDEX, r);
        return true;
    }

    /// <summary>Pushes the default of a singular scalar or enum field: the declared one, else the zero value.</summary>
    public static void PushFieldDefault(IntPtr L, PbState s, PbField f)
    {
        string? text = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.String:
                lua_pushstring(L, text ?? "");
                return;
            case PbKind.Bytes:
                PbLua.Push(L, text == null ? [] : Unescape(text));
                return;
            case PbKind.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case PbKind.Float: case PbKind.Double:
                lua_pushnumber(L, text switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
                });
                return;
            case PbKind.Enum:
            {
                var et = f.Resolve(s);
                int v = et?.EnumDefault ?? 0;
                if (text != null && et != null && et.TryEnumValue(text, out int named)) v = named;
                PushEnum(L, s, et, v);
                return;
            }
            default:
            {
                long v = 0;
                if (text != null) PbValues.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out v);
                PbValues.PushInteger(L, v, PbKinds.IsUnsigned(f.Kind), PbKinds.Is64(f.Kind) ? s.Int64Mode : PbInt64Mode.Number);
                return;
            }
        }
    }

    /// <summary>Descriptors hold bytes defaults C-escaped ("\\001\\377").</summary>
    public static byte[] Unescape(string text)
    {
        var raw = System.Text.Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            byte c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length)
            {
                result.Add(c);
                continue;
            }
            byte e = raw[++i];
            if (e >= '0' && e <= '7')
            {
                int v = 0, n = 0;
                while (n < 3 && i < raw.Length && raw[i] >= '0' && raw[i] <= '7') { v = v * 8 + (raw[i] - '0'); i++; n++; }
                i--;
                result.Add((byte)v);
                continue;
            }
            if ((e == 'x' || e == 'X') && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]))
            {
                int v = 0, n = 0;
                while (n < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1])) { v = v * 16 + Convert.ToInt32(((char)raw[++i]).ToString(), 16); n++; }
                result.Add((byte)v);
                continue;
            }
            result.Add(e switch
            {
                (byte)'n' => (byte)'\n', (byte)'r' => (byte)'\r', (byte)'t' => (byte)'\t', (byte)'a' => 7, (byte)'b' => 8,
                (byte)'f' => 12, (byte)'v' => 11, _ => e,
            });
        }
        return result.ToArray();
    }

    /// <summary>
    /// Pushes an enum value as read from the wire. A name when it has one and names are asked for; otherwise, when
    /// wide integers come as text, the raw 64 bits as an unsigned value (-1 is "#18446744073709551615"), else the
    /// value within 32 bits as a number.
    /// </summary>
    public static void PushWireEnum(IntPtr L, PbState s, PbType? et, ulong raw)
    {
        // Within 32 bits the value is an int32 however it was written; wider values stay as they are.
        long v = raw <= uint.MaxValue || (long)raw >= int.MinValue && (long)raw < 0 ? (int)(uint)raw : (long)raw;
        if (s.Int64Mode == PbInt64Mode.Number || s.EnumAsName && v >= int.MinValue && v <= int.MaxValue && et?.EnumName((int)v) != null)
            PushEnum(L, s, et, v);
        else PbValues.PushInteger(L, (long)raw, true, s.Int64Mode);
    }

    public static void PushEnum(IntPtr L, PbState s, PbType? et, long v)
    {
        if (s.EnumAsName && v >= int.MinValue && v <= int.MaxValue && et?.EnumName((int)v) is { } name) lua_pushstring(L, name);
        else PbValues.PushInteger(L, v, false, s.Int64Mode);
    }
}
