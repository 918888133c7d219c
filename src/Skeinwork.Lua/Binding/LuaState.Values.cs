using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua.Native;

namespace Skeinwork.Lua;

// The script state's values.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes any host value on the running script thread's stack (for native work).</summary>
    public void Push(object? value)
    {
        CheckThread();
        PushAny(_current, value);
    }

    /// <summary>Pushes any host value on the given stack (a raw function's own).</summary>
    public void Push(IntPtr L, object? value)
    {
        CheckThread();
        PushAny(L, value);
    }

    /// <summary>Reads the value at an index of the running script thread's stack as a host value.</summary>
    public object? ToObject(int index)
    {
        CheckThread();
        return ToObject(_current, index);
    }


    internal void PushAny<T>(IntPtr L, T value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaHandle h: h.PushOn(L); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            default: PushObject(L, value); return;
        }
    }

    private static readonly object BoxedTrue = true, BoxedFalse = false;
    private const int SmallNumbers = 1024;
    private static readonly object[] BoxedSmall = Enumerable.Range(-SmallNumbers, 2 * SmallNumbers + 1).Select(n => (object)(double)n).ToArray();

    /// <summary>Script results are mostly small whole numbers (ids, counts, codes): those share one box each.</summary>
    private static object BoxNumber(double d)
    {
        if (d >= -SmallNumbers && d <= SmallNumbers)
        {
            int n = (int)d;
            if (n == d && !(n == 0 && double.IsNegative(d))) return BoxedSmall[n + SmallNumbers];
        }
        return d;
    }

    /// <summary>Reads the value at an index of the given stack (a raw function's own) as a host value.</summary>
    public object? ToObject(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0 ? BoxedTrue : BoxedFalse;
            case LUA_TNUMBER: return BoxNumber(lua_tonumber(L, i));
            case LUA_TSTRING: return lua_tostring(L, i);
            case LUA_TTABLE:
                var kind = ValueKindAt(L, i);
                if (kind == typeof(Vector2)) return ReadVector2(L, i);
                if (kind == typeof(Vector3)) return ReadVector3(L, i);
                if (kind == typeof(Vector4)) return ReadVector4(L, i);
                if (kind == typeof(Quaternion)) return ReadQuaternion(L, i);
                if (kind == typeof(Color)) return ReadColor(L, i);
                return new LuaTableRef(this, L, i);
            case LUA_TFUNCTION: return new LuaFunctionRef(this, L, i);
            case LUA_TUSERDATA: return ReadObject(L, i);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, i);
            default: return null;
        }
    }

    /// <summary>Pushes a host object as its userdata; the same object always gives the same userdata.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (_views.Count > 0 && _views.TryGetValue(o.GetType(), out var view))
        {
            var shown = view(o);
            if (shown == null)
            {
                lua_pushnil(L);
                return;
            }
            o = shown;
        }
        bool track = !o.GetType().IsValueType;
        if (track && _slotOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheTable);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        var binding = BindingFor(o.GetType());
        int slot = AllocSlot(o);
        var p = (byte*)lua_newuserdata(L, UserdataSize);
        *(long*)p = Magic;
        *(int*)(p + 8) = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (track)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheTable);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_settop(L, -2);
            _slotOf[o] = slot;
        }
    }

    /// <summary>The host object of our userdata at i; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ReadObject(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TUSERDATA) return null;
        var p = (byte*)lua_touserdata(L, i);
        if (lua_objlen(L, i) != UserdataSize || *(long*)p != Magic) return null;
        return _slots[*(int*)(p + 8)];
    }

    private int AllocSlot(object o)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[slot] = o;
        return slot;
    }

    internal int LiveObjectCount => _nextSlot - 1 - _freeSlots.Count;

    private LuaClassBinding BindingFor(Type t)
    {
        if (_bindingFor.TryGetValue(t, out var b)) return b;
        b = NearestBinding(t) ?? InterfaceBinding(t) ?? _objectBinding;
        if (b == _objectBinding && typeof(IList).IsAssignableFrom(t)) b = _listBinding;
        _bindingFor[t] = b;
        return b;
    }

    private LuaClassBinding? InterfaceBinding(Type t)
    {
        foreach (var i in t.GetInterfaces())
        {
            if (_bindings.TryGetValue(i, out var b)) return b;
        }
        return null;
    }

    private LuaClassBinding? NearestBinding(Type? t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            if (_bindings.TryGetValue(x, out var b)) return b;
        }
        return null;
    }

    private int CollectObject(LuaState _, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_objlen(L, 1) != UserdataSize) return 0;
        var p = (byte*)lua_touserdata(L, 1);
        if (*(long*)p != Magic) return 0;
        int slot = *(int*)(p + 8);
        if (slot <= 0) return 0;
        *(int*)(p + 8) = 0;
        var o = _slots[slot];
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (o != null && _slotOf.TryGetValue(o, out int cur) && cur == slot) _slotOf.Remove(o);
        return 0;
    }

    private int ObjectEquals(LuaState _, IntPtr L)
    {
        var a = ReadObject(L, 1);
        var b = ReadObject(L, 2);
        lua_pushboolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)) ? 1 : 0);
        return 1;
    }

    private int ObjectToString(LuaState _, IntPtr L)
    {
        lua_pushstring(L, ReadObject(L, 1)?.ToString() ?? "null");
        return 1;
    }

    // Arrays and lists: 0-based integer keys like C#, plus Length/Count and ToTable() (a 1-based Lua table).
    private int ListIndex(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = (int)lua_tonumber(L, 2);
            if (i < 0 || i >= list.Count) throw new LuaBindingException($"index {i} is outside 0..{list.Count - 1}");
            PushAny(L, list[i]);
            return 1;
        }
        switch (lua_tostring(L, 2))
        {
            case "Length":
            case "Count":
                lua_pushnumber(L, list.Count);
                return 1;
            case "ToTable":
                lua_rawgeti(L, LUA_REGISTRYINDEX, _listToTable);
                return 1;
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    private int ListNewIndex(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        if (lua_type(L, 2) != LUA_TNUMBER) throw new LuaBindingException("lists take integer keys");
        int i = (int)lua_tonumber(L, 2);
        if (i < 0 || i >= list.Count) throw new LuaBindingException($"index {i} is outside 0..{list.Count - 1}");
        var elementType = list.GetType().IsArray
            ? list.GetType().GetElementType()!
            : list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
        list[i] = ConvertTo(ToObject(L, 3), elementType);
        return 0;
    }

    internal static object? ConvertTo(object? v, Type t)
    {
        if (v == null || t.IsInstanceOfType(v)) return v;
        if (t.IsEnum && v is double d) return Enum.ToObject(t, (long)d);
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(t))
            return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture);
        throw new LuaBindingException($"cannot store a {v.GetType().Name} in a list of {t.Name}");
    }

    /// <summary>A host array built from the 1-based array part of the Lua table at i.</summary>
    internal Array ArrayFromTable(IntPtr L, int i, Type elementType)
    {
        i = Absolute(L, i);
        int n = (int)lua_objlen(L, i);
        var arr = Array.CreateInstance(elementType, n);
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            try
            {
                arr.SetValue(ConvertTo(ToObject(L, -1), elementType), k);
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return arr;
    }

    private int ListLength(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("not a list");
        lua_pushnumber(L, list.Count);
        return 1;
    }

    private int ListToTable(LuaState _, IntPtr L)
    {
        var list = ReadObject(L, 1) as IList ?? throw new LuaBindingException("ToTable expects a list (call it with ':')");
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    // Events: obj.Name:Add(fn) / obj.Name:Remove(fn); the same function removes the handler it added.
    internal void AddEvent(object target, string name, LuaFunctionRef fn, Type handlerType, Action<object, Delegate> add)
    {
        var subs = _eventSubs.GetOrCreateValue(target);
        if (!subs.TryGetValue(name, out var list)) subs[name] = list = new();
        var d = MakeDelegate(handlerType, fn);
        add(target, d);
        list.Add((fn, d));
    }

    internal void RemoveEvent(object target, string name, LuaFunctionRef fn, Action<object, Delegate> remove)
    {
        try
        {
            if (!_eventSubs.TryGetValue(target, out var subs) || !subs.TryGetValue(name, out var list)) return;
            int i = list.FindIndex(e => e.Fn.Equals(fn));
            if (i < 0) return;
            var (held, d) = list[i];
            list.RemoveAt(i);
            remove(target, d);
            held.Release();
        }
        finally
        {
            fn.Release();
        }
    }
}
