using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's value types.
public sealed unsafe partial class LuaState
{
    private void RefreshValueTypes()
    {
        var L = _L;
        int top = lua_gettop(L);
        for (int k = 0; k < 5; k++)
        {
            RawGet(L, LUA_GLOBALSINDEX, ValueTypeNames[k]);
            if (lua_istable(L, -1))
            {
                if (_valueMeta[k] != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, _valueMeta[k]);
                _valueMetaPtr[k] = lua_topointer(L, -1);
                _valueMeta[k] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_settop(L, top);
        }
    }

    /// <summary>Which value type the table at i is (by its metatable), or null.</summary>
    internal Type? ValueKindAt(IntPtr L, int i)
    {
        if (lua_getmetatable(L, i) == 0) return null;
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        for (int k = 0; k < 5; k++)
        {
            if (_valueMetaPtr[k] == p) return ValueTypes[k];
        }
        return null;
    }

    private void PushValueTable(IntPtr L, int kind, int fields)
    {
        lua_createtable(L, 0, fields);
        int r = _valueMeta[kind];
        if (r == LUA_NOREF) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_setmetatable(L, -2);
    }

    private static void SetNumber(IntPtr L, double v, ReadOnlySpan<byte> key)
    {
        lua_pushnumber(L, v);
        fixed (byte* k = key) lua_rawsetfield(L, k);
    }

    private static void lua_rawsetfield(IntPtr L, byte* k)
    {
        lua_pushstring(L, k);
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// A named component of a value table; without the name, the one at <paramref name="position"/> (so {1, 2, 3}
    /// is read as a vector, as {x = 1, y = 2, z = 3} is).
    /// </summary>
    private static float GetNumber(IntPtr L, int i, ReadOnlySpan<byte> key, int position, float missing = 0)
    {
        fixed (byte* k = key) lua_pushstring(L, k);
        lua_rawget(L, i);
        if (lua_type(L, -1) != LUA_TNUMBER && position > 0)
        {
            lua_settop(L, -2);
            lua_rawgeti(L, i, position);
        }
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
        return v;
    }

    private static int Absolute(IntPtr L, int i) => i < 0 && i > LUA_REGISTRYINDEX ? lua_gettop(L) + i + 1 : i;

    private static int CheckTable(IntPtr L, int i, string what)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw LuaBindingException.Expected(L, i, what);
        return Absolute(L, i);
    }

    internal void PushVector2(IntPtr L, Vector2 v)
    {
        PushValueTable(L, 0, 2);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
    }

    internal void PushVector3(IntPtr L, Vector3 v)
    {
        PushValueTable(L, 1, 3);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
        SetNumber(L, v.Z, "z"u8);
    }

    internal void PushVector4(IntPtr L, Vector4 v)
    {
        PushValueTable(L, 2, 4);
        SetNumber(L, v.X, "x"u8);
        SetNumber(L, v.Y, "y"u8);
        SetNumber(L, v.Z, "z"u8);
        SetNumber(L, v.W, "w"u8);
    }

    internal void PushQuaternion(IntPtr L, Quaternion q)
    {
        PushValueTable(L, 3, 4);
        SetNumber(L, q.X, "x"u8);
        SetNumber(L, q.Y, "y"u8);
        SetNumber(L, q.Z, "z"u8);
        SetNumber(L, q.W, "w"u8);
    }

    internal void PushColor(IntPtr L, Color c)
    {
        PushValueTable(L, 4, 4);
        SetNumber(L, c.R, "r"u8);
        SetNumber(L, c.G, "g"u8);
        SetNumber(L, c.B, "b"u8);
        SetNumber(L, c.A, "a"u8);
    }

    internal Vector2 ReadVector2(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector2");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2));
    }

    internal Vector3 ReadVector3(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector3");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3));
    }

    internal Vector4 ReadVector4(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Vector4");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3), GetNumber(L, i, "w"u8, 4));
    }

    internal Quaternion ReadQuaternion(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Quaternion");
        return new(GetNumber(L, i, "x"u8, 1), GetNumber(L, i, "y"u8, 2), GetNumber(L, i, "z"u8, 3), GetNumber(L, i, "w"u8, 4, 1));
    }

    internal Color ReadColor(IntPtr L, int i)
    {
        i = CheckTable(L, i, "Color");
        return new(GetNumber(L, i, "r"u8, 1), GetNumber(L, i, "g"u8, 2), GetNumber(L, i, "b"u8, 3), GetNumber(L, i, "a"u8, 4, 1));
    }
}
