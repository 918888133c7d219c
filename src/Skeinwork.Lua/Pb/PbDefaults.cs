using System.Globalization;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The table of values that absent fields read as, built once per type and kept in the registry.</summary>
internal static unsafe class PbDefaults
{
    /// <summary>Pushes the defaults table of <paramref name="type"/>.</summary>
    public static void Push(IntPtr L, PbState s, PbType type)
    {
        if (s.DefaultsRefs.TryGetValue(type.FullName, out int r))
        {
            PbNative.RawGetI(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, type.Fields.Count);
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group || f.OneofIndex >= 0) continue;
            if (type.Proto3 && !f.Implicit) continue;
            PbLua.PushName(L, f.NameUtf8);
            PushFieldDefault(L, s, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        s.DefaultsRefs[type.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the metatable whose __index is the defaults table.</summary>
    public static void PushMetatable(IntPtr L, PbState s, PbType type)
    {
        string key = "\0meta" + type.FullName;
        if (s.DefaultsRefs.TryGetValue(key, out int r))
        {
            PbNative.RawGetI(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, 1);
        Push(L, s, type);
        lua_setfield(L, -2, "__index");
        lua_pushvalue(L, -1);
        s.DefaultsRefs[key] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Drops cached tables (all, or those of one type).</summary>
    public static void Forget(IntPtr L, PbState s, string? fullName)
    {
        foreach (var key in s.DefaultsRefs.Keys.ToList())
        {
            if (fullName != null && key != fullName && key != "\0meta" + fullName) continue;
            luaL_unref(L, LUA_REGISTRYINDEX, s.DefaultsRefs[key]);
            s.DefaultsRefs.Remove(key);
        }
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

    public static void PushEnum(IntPtr L, PbState s, PbType? et, long v)
    {
        if (s.EnumAsName && et?.EnumName((int)v) is { } name) lua_pushstring(L, name);
        else lua_pushnumber(L, v);
    }
}
