using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>
/// Encodes a Lua table as a message. A message type of a few dozen fields is written field by field in number
/// order, each looked up with its interned name; a larger one walks the table's keys instead, so a sparse table of
/// a big type costs what it holds. <paramref name="Names"/> is the stack slot of the context's name table.
/// </summary>
internal readonly unsafe struct PbEncoder(IntPtr L, PbContext C, PbWriter W, int Names)
{
    /// <summary>Up to this many fields a type is written field by field.</summary>
    private const int DenseLimit = 48;

    private readonly PbState S = C.State;

    /// <summary>Writes the table at idx as a message of the type; <paramref name="hooked"/>: its encode hook has run.</summary>
    public void Message(PbType type, int idx, int depth, bool hooked = false)
    {
        if (depth > PbLimits.MaxDepth) throw new PbException($"message '{type.FullName}' nested too deeply");
        bool dense = S.EncodeOrder || type.Fields.Count <= DenseLimit;
        // A type of a few dozen fields leaves each value where it was fetched until the message is done, one slot
        // per field instead of a pop after each; a larger one (written in order on request) pops as it goes.
        bool keep = type.Fields.Count <= DenseLimit;
        if (PbNative.CheckStack(L, 8 + (keep ? type.Fields.Count : 0)) == 0) throw new PbException("Lua stack overflow");
        int top = lua_gettop(L);
        if (idx <= 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
        int last = top;
        if (!hooked && Hook(type, idx))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
                throw new PbException($"encode hook of '{type.FullName}' returned {PbLua.TypeName(L, -1)}, table expected");
            idx = last = top + 1;
        }
        if (dense)
        {
            foreach (var f in type.Ordered)
            {
                C.PushName(L, Names, f);
                PbNative.RawGet(L, idx);
                int slot = ++last;
                int t = lua_type(L, slot);
                if (t != LUA_TNIL) Field(f, slot, t, depth);
                if (!keep) lua_settop(L, --last);
            }
        }
        else
        {
            Span<char> scratch = stackalloc char[128];
            lua_pushnil(L);
            while (PbNative.Next(L, idx) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING)
                {
                    var f = type.FieldByName(PbLua.Chars(PbLua.StringBytes(L, -2), scratch));
                    if (f != null) Field(f, lua_gettop(L), depth);
                }
                lua_pop(L, 1);
            }
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Runs the type's encode hook, if one is set and hooks are on, on the value at idx. True when it returned a value
    /// other than nil, which is then on top of the stack and is what gets written.
    /// </summary>
    private bool Hook(PbType type, int idx)
    {
        if (!S.EncodeHooks || S.EncodeHookRefs.Count == 0 || !S.EncodeHookRefs.TryGetValue(type.FullName, out int hook)) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != 0)
            throw new PbException(lua_tostring(L, -1) ?? "error in encode hook");
        if (lua_type(L, -1) != LUA_TNIL) return true;
        lua_pop(L, 1);
        return false;
    }

    public void Field(PbField f, int v, int depth) => Field(f, v, lua_type(L, v), depth);

    /// <summary>Writes field f from stack slot v (an absolute index), whose Lua type is <paramref name="t"/>.</summary>
    private void Field(PbField f, int v, int t, int depth)
    {
        if (!f.Repeated)
        {
            Value(f, f.Kind, f.Name, v, t, depth, tag: true, skipZero: f.Implicit && !S.EncodeDefaultValues);
            return;
        }
        if (t != LUA_TTABLE) throw PbValues.Mismatch("table", f.Name, L, v);
        if (f.Kind == PbKind.Message && f.ResolveOrThrow(S) is { IsMap: true } entry)
        {
            Map(f, entry, v, depth);
            return;
        }
        int n = (int)lua_objlen(L, v);
        // Each element is fetched into the slot just above the stack top, and dropped after it is written.
        int slot = lua_gettop(L) + 1;
        if (f.Packed)
        {
            // An empty list is still written, as a zero length, and so reads back as an empty table.
            W.WriteTag(f.Number, PbReader.WireBytes);
            int mark = W.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                PbNative.RawGetI(L, v, i);
                Value(f, f.Kind, f.Name, slot, lua_type(L, slot), depth, tag: false, skipZero: false);
                lua_settop(L, slot - 1);
            }
            W.EndLength(mark);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            PbNative.RawGetI(L, v, i);
            Value(f, f.Kind, f.Name, slot, lua_type(L, slot), depth, tag: true, skipZero: false);
            lua_settop(L, slot - 1);
        }
    }

    private void Map(PbField f, PbType entry, int v, int depth)
    {
        var key = entry.FieldByNumber(1) ?? throw new PbException($"map entry of '{f.Name}' has no key");
        var val = entry.FieldByNumber(2) ?? throw new PbException($"map entry of '{f.Name}' has no value");
        lua_pushnil(L);
        while (PbNative.Next(L, v) != 0)
        {
            int top = lua_gettop(L);
            W.WriteTag(f.Number, PbReader.WireBytes);
            int mark = W.BeginLength();
            // A string key must be a string: a number would come back as a different key.
            int kt = lua_type(L, top - 1);
            if (key.Kind is PbKind.String or PbKind.Bytes && kt != LUA_TSTRING)
                throw new PbValueException($"string expected for field 'key', got {PbLua.TypeName(L, top - 1)}");
            Value(key, key.Kind, f.Name, top - 1, kt, depth, tag: true, skipZero: false);
            Value(val, val.Kind, f.Name, top, lua_type(L, top), depth, tag: true, skipZero: false);
            W.EndLength(mark);
            lua_settop(L, top - 1);
        }
    }

    /// <summary>Writes one value of field f at stack slot v, of Lua type t; <paramref name="name"/> is what errors call it.</summary>
    private void Value(PbField f, PbKind kind, string name, int v, int t, int depth, bool tag, bool skipZero)
    {
        switch (kind)
        {
            case PbKind.Int32: case PbKind.Int64: case PbKind.UInt32: case PbKind.UInt64:
            case PbKind.SInt32: case PbKind.SInt64:
            {
                long x = PbValues.Integer(L, v, t, name);
                if (skipZero && x == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireVarint);
                W.WriteVarint(PbKinds.ToWire(kind, x));
                return;
            }
            case PbKind.Fixed32: case PbKind.SFixed32:
            {
                long x = PbValues.Integer(L, v, t, name);
                if (skipZero && x == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireFixed32);
                W.WriteFixed32((uint)x);
                return;
            }
            case PbKind.Fixed64: case PbKind.SFixed64:
            {
                long x = PbValues.Integer(L, v, t, name);
                if (skipZero && x == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireFixed64);
                W.WriteFixed64((ulong)x);
                return;
            }
            case PbKind.Bool:
            {
                bool b = PbValues.Boolean(L, v, t, name);
                if (skipZero && !b) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireVarint);
                W.WriteByte(b ? (byte)1 : (byte)0);
                return;
            }
            case PbKind.Float:
            {
                float x = (float)PbValues.Number(L, v, t, name);
                if (skipZero && BitConverter.SingleToInt32Bits(x) == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireFixed32);
                W.WriteFixed32((uint)BitConverter.SingleToInt32Bits(x));
                return;
            }
            case PbKind.Double:
            {
                double x = PbValues.Number(L, v, t, name);
                if (skipZero && BitConverter.DoubleToInt64Bits(x) == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireFixed64);
                W.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(x));
                return;
            }
            case PbKind.Enum:
            {
                long x = EnumValue(f, name, v, t);
                if (skipZero && x == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireVarint);
                W.WriteVarint(PbKinds.ToWire(PbKind.Enum, x));
                return;
            }
            case PbKind.String: case PbKind.Bytes:
            {
                if (t == LUA_TNUMBER)
                {
                    // Copy first: converting in place would upset a lua_next walk over map keys.
                    lua_pushvalue(L, v);
                    var s = PbLua.Bytes(L, -1);
                    if (!(skipZero && s.Length == 0))
                    {
                        if (tag) W.WriteTag(f.Number, PbReader.WireBytes);
                        W.WriteLengthDelimited(s);
                    }
                    lua_pop(L, 1);
                    return;
                }
                if (t != LUA_TSTRING) throw PbValues.Mismatch("string", name, L, v);
                var bytes = PbLua.StringBytes(L, v);
                if (skipZero && bytes.Length == 0) return;
                if (tag) W.WriteTag(f.Number, PbReader.WireBytes);
                W.WriteLengthDelimited(bytes);
                return;
            }
            case PbKind.Message:
            case PbKind.Group:
            {
                // The type's encode hook sees whatever the field holds, and what it gives back is written.
                var sub = f.ResolveOrThrow(S);
                bool hooked = Hook(sub, v);
                if (hooked)
                {
                    v = lua_gettop(L);
                    t = lua_type(L, v);
                }
                if (t != LUA_TTABLE) throw PbValues.Mismatch("table", name, L, v);
                if (kind == PbKind.Group)
                {
                    W.WriteTag(f.Number, PbReader.WireStartGroup);
                    Message(sub, v, depth + 1, hooked: true);
                    W.WriteTag(f.Number, PbReader.WireEndGroup);
                }
                else
                {
                    if (tag) W.WriteTag(f.Number, PbReader.WireBytes);
                    int mark = W.BeginLength();
                    Message(sub, v, depth + 1, hooked: true);
                    W.EndLength(mark);
                }
                if (hooked) lua_pop(L, 1);
                return;
            }
            default:
                throw new PbException($"field '{name}' has an unsupported type");
        }
    }

    private long EnumValue(PbField f, string name, int v, int t)
    {
        if (S.EncodeHooks && f.Resolve(S) is { } et && S.EncodeHookRefs.TryGetValue(et.FullName, out int hook))
        {
            // The hook sees the value first and may give another one to write instead.
            lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
            lua_pushvalue(L, v);
            if (lua_pcall(L, 1, 1, 0) != 0) throw new PbException(lua_tostring(L, -1) ?? "error in encode hook");
            try
            {
                int ht = lua_type(L, -1);
                if (ht != LUA_TNIL) return EnumPlain(f, name, lua_gettop(L), ht);
            }
            finally { lua_pop(L, 1); }
        }
        return EnumPlain(f, name, v, t);
    }

    private long EnumPlain(PbField f, string name, int v, int t)
    {
        if (t == LUA_TNUMBER) return PbValues.Integer(L, v, t, name);
        if (t != LUA_TSTRING) throw PbValues.Mismatch("number/string", name, L, v);
        var bytes = PbLua.StringBytes(L, v);
        var type = f.ResolveOrThrow(S);
        Span<char> scratch = stackalloc char[128];
        if (type.TryEnumValue(PbLua.Chars(bytes, scratch), out int value)) return value;
        if (PbValues.TryParse(bytes, out long n)) return n;
        throw new PbValueException($"invalid enum value '{System.Text.Encoding.UTF8.GetString(bytes)}' at field '{name}' ({type.FullName})");
    }
}
