#nullable disable
using System.Numerics;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Lua.Binding;

/// <summary>
/// Typed reads and pushes for bound calls. The typeof tests fold away per value type when the JIT
/// specialises, so a bound (double, double) call reads two numbers and nothing else.
/// </summary>
internal static unsafe class LuaMarshal
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Num(IntPtr L, int i)
    {
        if (lua_type(L, i) == LUA_TNUMBER || lua_isnumber(L, i) != 0) return lua_tonumber(L, i);
        throw LuaBindingException.Expected(L, i, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { double v = Num(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)Num(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)Num(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)Num(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)Num(L, i); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)Num(L, i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)Num(L, i); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)Num(L, i); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)Num(L, i); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)Num(L, i); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = s.ReadVector2(L, i); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = s.ReadVector3(L, i); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = s.ReadVector4(L, i); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = s.ReadQuaternion(L, i); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = s.ReadColor(L, i); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(IntPtr)) { var v = lua_touserdata(L, i); return Unsafe.As<IntPtr, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(L, i);
        if (typeof(T) == typeof(byte[])) return (T)(object)ReadBytes(L, i);
        if (typeof(T) == typeof(object)) return (T)s.ToObject(L, i);
        if (typeof(T) == typeof(LuaFunctionRef)) return (T)(object)ReadFunction(s, L, i);
        if (typeof(T) == typeof(LuaTableRef)) return (T)(object)ReadTable(s, L, i);
        return ReadOther<T>(s, L, i);
    }

    private static string ReadString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return lua_tostring(L, i);
        if (t <= LUA_TNIL) return null;
        throw LuaBindingException.Expected(L, i, "string");
    }

    private static byte[] ReadBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return lua_tobytes(L, i);
        if (t <= LUA_TNIL) return null;
        throw LuaBindingException.Expected(L, i, "string");
    }

    private static LuaFunctionRef ReadFunction(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION) return new LuaFunctionRef(s, L, i);
        if (t <= LUA_TNIL) return null;
        throw LuaBindingException.Expected(L, i, "function");
    }

    private static LuaTableRef ReadTable(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE) return new LuaTableRef(s, L, i);
        if (t <= LUA_TNIL) return null;
        throw LuaBindingException.Expected(L, i, "table");
    }

    private static T ReadOther<T>(LuaState s, IntPtr L, int i)
    {
        var type = typeof(T);
        int t = lua_type(L, i);
        if (type.IsEnum)
        {
            if (t != LUA_TNUMBER) throw LuaBindingException.Expected(L, i, type.Name);
            return (T)Enum.ToObject(type, (long)lua_tonumber(L, i));
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (t <= LUA_TNIL) return default;
            if (t == LUA_TUSERDATA && s.ReadObject(L, i) is T made) return made;
            if (t != LUA_TFUNCTION) throw LuaBindingException.Expected(L, i, "function");
            return (T)(object)s.MakeDelegate(type, new LuaFunctionRef(s, L, i));
        }
        if (t <= LUA_TNIL && !type.IsValueType) return default;
        if (t == LUA_TTABLE && type.IsArray) return (T)(object)s.ArrayFromTable(L, i, type.GetElementType()!);
        var o = s.ReadObject(L, i);
        if (o is T v) return v;
        throw LuaBindingException.Expected(L, i, type.Name);
    }

    /// <summary>Reads a numeric T when the value is a number; false (and nothing read) otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadNumber<T>(IntPtr L, int i, out T value)
    {
        value = default;
        if (typeof(T) != typeof(double) && typeof(T) != typeof(float) && typeof(T) != typeof(int) &&
            typeof(T) != typeof(long) && typeof(T) != typeof(uint) && typeof(T) != typeof(ulong) &&
            typeof(T) != typeof(short) && typeof(T) != typeof(ushort) && typeof(T) != typeof(byte) &&
            typeof(T) != typeof(sbyte)) return false;
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, i);
        if (typeof(T) == typeof(double)) value = Unsafe.As<double, T>(ref d);
        else if (typeof(T) == typeof(float)) { float v = (float)d; value = Unsafe.As<float, T>(ref v); }
        else if (typeof(T) == typeof(int)) { int v = (int)d; value = Unsafe.As<int, T>(ref v); }
        else if (typeof(T) == typeof(long)) { long v = (long)d; value = Unsafe.As<long, T>(ref v); }
        else if (typeof(T) == typeof(uint)) { uint v = (uint)d; value = Unsafe.As<uint, T>(ref v); }
        else if (typeof(T) == typeof(ulong)) { ulong v = (ulong)d; value = Unsafe.As<ulong, T>(ref v); }
        else if (typeof(T) == typeof(short)) { short v = (short)d; value = Unsafe.As<short, T>(ref v); }
        else if (typeof(T) == typeof(ushort)) { ushort v = (ushort)d; value = Unsafe.As<ushort, T>(ref v); }
        else if (typeof(T) == typeof(byte)) { byte v = (byte)d; value = Unsafe.As<byte, T>(ref v); }
        else { sbyte v = (sbyte)d; value = Unsafe.As<sbyte, T>(ref v); }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Matches<T>(LuaState s, IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) ||
            typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) ||
            typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) ||
            typeof(T) == typeof(sbyte)) return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(string) || typeof(T) == typeof(byte[])) return t == LUA_TSTRING || t == LUA_TNIL;
        if (typeof(T) == typeof(object)) return t != LUA_TNONE;
        if (typeof(T) == typeof(LuaFunctionRef)) return t == LUA_TFUNCTION || t == LUA_TNIL;
        if (typeof(T) == typeof(LuaTableRef)) return t == LUA_TTABLE || t == LUA_TNIL;
        if (typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) ||
            typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color))
            return t == LUA_TTABLE && s.ValueKindAt(L, i) == typeof(T);
        var type = typeof(T);
        if (type.IsEnum) return t == LUA_TNUMBER;
        if (typeof(Delegate).IsAssignableFrom(type))
            return t == LUA_TFUNCTION || t == LUA_TNIL || (t == LUA_TUSERDATA && s.ReadObject(L, i) is T);
        if (t == LUA_TNIL) return !type.IsValueType;
        if (t == LUA_TTABLE) return type.IsArray;
        return t == LUA_TUSERDATA && s.ReadObject(L, i) is T;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref v)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref v)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref v)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref v)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector2)) { s.PushVector2(L, Unsafe.As<T, Vector2>(ref v)); return; }
        if (typeof(T) == typeof(Vector3)) { s.PushVector3(L, Unsafe.As<T, Vector3>(ref v)); return; }
        if (typeof(T) == typeof(Vector4)) { s.PushVector4(L, Unsafe.As<T, Vector4>(ref v)); return; }
        if (typeof(T) == typeof(Quaternion)) { s.PushQuaternion(L, Unsafe.As<T, Quaternion>(ref v)); return; }
        if (typeof(T) == typeof(Color)) { s.PushColor(L, Unsafe.As<T, Color>(ref v)); return; }
        if (typeof(T) == typeof(string)) { lua_pushstring(L, (string)(object)v); return; }
        s.PushAny(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TSelf Self<TSelf>(LuaCallback cb, IntPtr L)
    {
        if (cb.State.ReadObject(L, 1) is TSelf self) return self;
        throw new LuaBindingException($"bad self for '{cb.Name}': {typeof(TSelf).Name} expected (call methods with ':')");
    }

    public static bool IsSelf<TSelf>(LuaState s, IntPtr L) => s.ReadObject(L, 1) is TSelf;
}
