/*
 * Implements the functions a Lua script calls to load protobuf schemas, turn Lua tables into wire
 * bytes and back, query types and set options. Open registers the stubs below by address, and most
 * stubs pass a matching body to PbRuntime.Guard, so that the body works with the Lua stack and a
 * PbContext. A body reads its arguments by stack index, throws PbException for bad ones, pushes
 * its results and returns how many it pushed. Types, hooks and options belong to the context's
 * current PbState, which the state function can swap between calls. Code that changes the types,
 * or the form of enum and int64 values, must also drop the cached defaults through
 * PbDefaults.Forget.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>The functions of the "pb" module: schema loading, encode/decode, type queries and options.</summary>
internal static unsafe class PbModule
{
    /// <summary>The module, and the metatable of the state objects pb.state hands out (their methods come from the tail).</summary>
    public static int Open(IntPtr L) => PbRuntime.Open(L, "=pb", PbRuntime.WrapperHead + PbScripts.PbTail, Functions, PbLua.StateMeta);

    /// <summary>
    /// Methods marked UnmanagedCallersOnly can be reached only through their address, and the
    /// calling convention in the cast must match the one in the attribute. They are static, so no
    /// delegate has to be kept alive for Lua. A new function needs both a stub and an entry here.
    /// The last two names are Lua metamethods and serve the state objects.
    /// </summary>
    private static readonly (string, IntPtr)[] Functions =
    [
        ("load", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Load),
        ("loadfile", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadFile),
        ("clear", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Clear),
        ("encode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Encode),
        ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Decode),
        ("pack", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Pack),
        ("unpack", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Unpack),
        ("types", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Types),
        ("type", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Type),
        ("fieldnames", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FieldNames),
        ("field", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Field),
        ("enum", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Enum),
        ("defaults", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Defaults),
        ("hook", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Hook),
        ("encode_hook", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeHook),
        ("option", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Option),
        ("state", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&State),
        ("tohex", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToHex),
        ("fromhex", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FromHex),
        ("result", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Result),
        ("__tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StateToString),
        ("__gc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StateGc),
    ];

    /// <summary>
    /// Looks a type up by the raw bytes of its name and decodes them to text only for the error
    /// message. The kind check comes first because Lua's string conversion would change a number on
    /// the stack into a string in place; a number is refused here.
    /// </summary>
    private static PbType TypeArg(IntPtr L, int idx, PbContext c, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            throw new PbException($"bad argument #{idx} to '{fn}' (type name expected, got {PbLua.TypeName(L, idx)})");
        var name = PbLua.StringBytes(L, idx);
        return c.FindType(name) ?? throw new PbException($"bad argument #{idx} to '{fn}' (type '{System.Text.Encoding.UTF8.GetString(name)}' does not exists)");
    }

    /// <summary>The type argument of defaults, hook and encode_hook, whose unknown types read "type not found".</summary>
    private static PbType KnownTypeArg(IntPtr L, int idx, PbContext c, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            throw new PbException($"bad argument #{idx} to '{fn}' (type name expected, got {PbLua.TypeName(L, idx)})");
        return c.FindType(PbLua.StringBytes(L, idx)) ?? throw new PbException($"bad argument #{idx} to '{fn}' (type not found)");
    }

    /// <summary>
    /// Adds to TypeArg the rule that encode and decode need a type with fields, so an enum is
    /// refused by name before anything is written or read.
    /// </summary>
    private static PbType MessageArg(IntPtr L, int idx, PbContext c, string fn)
    {
        var t = TypeArg(L, idx, c, fn);
        if (t.IsEnum) throw new PbException($"bad argument #{idx} to '{fn}' (type '{t.FullName}' is an enum, not a message)");
        return t;
    }

    /// <summary>A value of the wrong kind is the caller's bad argument, as the module words it.</summary>
    private static PbException BadValue(string fn, int arg, PbValueException e) => new($"bad argument #{arg} to '{fn}' ({e.Message})");

    /// <summary>
    /// Gives null both for an argument that is not a string and for an unknown name. Callers answer
    /// null by returning no values, so a script can probe for a type without catching an error,
    /// unlike with TypeArg.
    /// </summary>
    private static PbType? OptType(IntPtr L, int idx, PbContext c)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        return c.State.Find(lua_tostring(L, idx)!);
    }

    // --- loading ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => PbRuntime.Guard(L, &LoadBody);

    private static int LoadBody(IntPtr L, PbContext c) => Loaded(L, c, PbLua.Data(L, 1, "load"));

    /// <summary>Loads a descriptor set and pushes what pb.load returns: whether it loaded, and the position reached.</summary>
    public static int Loaded(IntPtr L, PbContext c, ReadOnlySpan<byte> data)
    {
        var (ok, offset, _) = PbSchemaLoader.Load(c.State, data);
        // A null name forgets the defaults of all types in the state, not of one, because a loaded
        // schema can alter types that already have a cached table.
        if (ok) PbDefaults.Forget(L, c.State, null);
        lua_pushboolean(L, ok ? 1 : 0);
        // The loader counts from 0 and Lua from 1, so stopping at offset 0 is reported as position
        // 1.
        lua_pushnumber(L, offset + 1);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L) => PbRuntime.Guard(L, &LoadFileBody);

    private static int LoadFileBody(IntPtr L, PbContext c)
    {
        string path = PbLua.String(L, 1, "file name");
        byte[] data;
        // These are the failures an unusable path or unreadable file normally causes. They become
        // a PbException that names the path; other exceptions pass through unchanged.
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PbException($"cannot read '{path}': {e.Message}");
        }
        return Loaded(L, c, data);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L) => PbRuntime.Guard(L, &ClearBody);

    /// <summary>clear() drops every type; clear(type) one type; clear(type, field) one field of a message.</summary>
    private static int ClearBody(IntPtr L, PbContext c)
    {
        var s = c.State;
        // lua_type gives -1 for an absent argument and 0 for nil, so a test against 0 treats both
        // as not given. The other functions use the same test for their optional arguments.
        if (lua_type(L, 1) <= 0)
        {
            PbDefaults.Forget(L, s, null);
            s.Clear();
            return 0;
        }
        var t = OptType(L, 1, c);
        // An unknown type, or an argument that is not a string, makes clear do nothing rather than
        // raise an error.
        if (t == null) return 0;
        if (lua_type(L, 2) > 0)
        {
            // A number picks the field by its number, with any fraction cut off (3.9 finds field
            // 3), and a string picks it by name. Any other kind finds nothing.
            var f = lua_type(L, 2) == LUA_TNUMBER ? t.FieldByNumber((int)lua_tonumber(L, 2))
                : lua_type(L, 2) == LUA_TSTRING ? t.FieldByName(lua_tostring(L, 2)!) : null;
            // The state is touched and the type's defaults are dropped only after a real removal,
            // so naming an unknown field leaves both as they were.
            if (f != null && t.RemoveField(f))
            {
                s.Touch();
                PbDefaults.Forget(L, s, t.FullName);
            }
            return 0;
        }
        // The key is the resolved type's FullName, not the text the caller passed, so both calls
        // act on the same entry.
        PbDefaults.Forget(L, s, t.FullName);
        s.Remove(t.FullName);
        return 0;
    }

    /// <summary>
    /// Takes the entry out and frees its registry slot together. Without luaL_unref the registry
    /// would keep the Lua function alive after the dictionary forgot it. A missing key does
    /// nothing.
    /// </summary>
    private static void DropRef(IntPtr L, Dictionary<string, int> refs, string key)
    {
        if (refs.Remove(key, out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    // --- encode / decode ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L) => PbRuntime.Guard(L, &EncodeBody);

    /// <summary>
    /// With two arguments the encoded bytes come back as a new Lua string. With a pb.Buffer as the
    /// third, they are appended to that buffer and the buffer itself is returned.
    /// </summary>
    private static int EncodeBody(IntPtr L, PbContext c)
    {
        var type = MessageArg(L, 1, c, "encode");
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new PbException($"bad argument #2 to 'encode' (table expected, got {PbLua.TypeName(L, 2)})");
        if (lua_type(L, 3) > 0)
        {
            var target = PbLua.Object<PbWriter>(L, 3, PbLua.BufferMeta)
                         ?? throw new PbException($"bad argument #3 to 'encode' (pb.Buffer expected, got {PbLua.TypeName(L, 3)})");
            // Marks where this message starts, so a failed encode can be undone: a buffer holding
            // 10 bytes that fails after 7 more is cut back to 10, and the caller's earlier content
            // survives.
            int before = target.Length;
            // Extra arguments are cut off so that the names table pushed next lands at index 4,
            // the index handed to the encoder. The string form below does the same with 2 and 3.
            lua_settop(L, 3);
            c.PushNames(L);
            // Only a PbValueException is reworded as a bad argument #2. Other exceptions keep
            // their own message, but both paths truncate the buffer first.
            try { new PbEncoder(L, c, target, 4).Message(type, 2, 0); }
            catch (PbValueException e) { target.Truncate(before); throw BadValue("encode", 2, e); }
            catch { target.Truncate(before); throw; }
            // Drops the names table, which leaves the buffer on top as the single result.
            lua_settop(L, 3);
            return 1;
        }
        // The writer is borrowed from the context and goes back in the finally block, on failure
        // too. Its bytes must therefore be pushed to Lua inside the try, before the writer can be
        // reused.
        var w = c.RentWriter();
        lua_settop(L, 2);
        c.PushNames(L);
        try
        {
            new PbEncoder(L, c, w, 3).Message(type, 2, 0);
            PbLua.Push(L, w.Written);
        }
        catch (PbValueException e) { throw BadValue("encode", 2, e); }
        finally { c.ReturnWriter(w); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => PbRuntime.Guard(L, &DecodeBody);

    private static int DecodeBody(IntPtr L, PbContext c)
    {
        var type = MessageArg(L, 1, c, "decode");
        // Absent or nil data becomes an empty span and is decoded as a message of zero bytes, not
        // refused.
        var data = lua_type(L, 2) <= 0 ? default : PbLua.Data(L, 2, "decode");
        return DecodeInto(L, c, type, data, 3);
    }

    /// <summary>Decodes into the table at <paramref name="tableArg"/> (or a fresh one) and leaves the result on top.</summary>
    public static int DecodeInto(IntPtr L, PbContext c, PbType type, ReadOnlySpan<byte> data, int tableArg)
    {
        // Nil and absent both ask for a new table; any other value that is not a table is an
        // error.
        if (lua_type(L, tableArg) > 0 && lua_type(L, tableArg) != LUA_TTABLE)
            throw new PbException($"bad argument #{tableArg} to 'decode' (table expected, got {PbLua.TypeName(L, tableArg)})");
        bool into = lua_type(L, tableArg) == LUA_TTABLE;
        // Cuts or pads the stack to exactly tableArg slots, which fixes the layout: for decode,
        // the target is at 3, the names table at 4 and the message at 5. UnpackFields relies on
        // the names table lying directly below the message.
        lua_settop(L, tableArg);
        c.PushNames(L);
        int names = lua_gettop(L);
        // Pushes a second reference to the caller's own table, so decoded fields go into that
        // table and the same table is returned.
        if (into) lua_pushvalue(L, tableArg);
        else lua_createtable(L, 0, type.TableSize);
        // The fresh flag is true only for a table created just above, which cannot hold earlier
        // fields.
        new PbDecoder(L, c, names).Message(type, data, 0, lua_gettop(L), 0, fresh: !into);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L) => PbRuntime.Guard(L, &PackBody);

    /// <summary>
    /// pack(type, ...) writes a message whose fields, in field-number order, are the arguments (nil leaves one out);
    /// pack(fmt, ...) packs the arguments by a format, as buffer.pack does.
    /// </summary>
    private static int PackBody(IntPtr L, PbContext c)
    {
        // Rented before the arguments are examined, so the finally block covers bad arguments as
        // well as failed encoding.
        var w = c.RentWriter();
        try
        {
            // The first argument is tried as a type name first. A string that names an enum or no
            // known type is taken as a format instead.
            if (lua_type(L, 1) == LUA_TSTRING && c.FindType(PbLua.StringBytes(L, 1)) is { IsEnum: false } type)
            {
                var ordered = type.Ordered;
                // Must be read before PushNames, or the names table would count as one more
                // argument. For pack(type, 5, nil, "x") it is 4: the first field takes index 2,
                // the second is skipped as nil, and the third takes index 4.
                int last = lua_gettop(L);
                c.PushNames(L);
                var enc = new PbEncoder(L, c, w, lua_gettop(L));
                // Ends when either the fields or the arguments run out, so missing trailing fields
                // are left out and surplus arguments are ignored.
                for (int i = 0; i < ordered.Length && 2 + i <= last; i++)
                {
                    if (lua_type(L, 2 + i) <= 0) continue;
                    // The stack index is also the caller's argument position, so a bad value for
                    // the second field is reported as argument #3.
                    try { enc.Field(ordered[i], 2 + i, 0); }
                    catch (PbValueException e) { throw BadValue("pack", 2 + i, e); }
                }
            }
            else PbPacker.Pack(L, w, PbLua.Data(L, 1, "pack"), 2);
            PbLua.Push(L, w.Written);
        }
        finally { c.ReturnWriter(w); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L) => PbRuntime.Guard(L, &UnpackBody);

    /// <summary>
    /// unpack(type, data) returns a message's fields in field-number order (unpack(data, type) too);
    /// unpack(data, fmt, ...) reads by a format.
    /// </summary>
    private static int UnpackBody(IntPtr L, PbContext c)
    {
        // The type name is looked for in the first argument, then in the second. Only when neither
        // names a message is the second argument read as a format.
        if (lua_type(L, 1) == LUA_TSTRING && c.FindType(PbLua.StringBytes(L, 1)) is { IsEnum: false } named)
        {
            var data1 = lua_type(L, 2) <= 0 ? default : PbLua.Data(L, 2, "unpack");
            return UnpackFields(L, c, named, data1);
        }
        var data = PbLua.Data(L, 1, "unpack");
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new PbException($"bad argument #2 to 'unpack' (string expected, got {PbLua.TypeName(L, 2)})");
        if (c.FindType(PbLua.StringBytes(L, 2)) is { IsEnum: false } type) return UnpackFields(L, c, type, data);
        int pos = 0;
        return PbPacker.Unpack(L, data, ref pos, PbLua.Bytes(L, 2), 3, 0, c.State);
    }

    /// <summary>Decodes the data as the type and pushes its fields' values in field-number order (nil for absent ones).</summary>
    private static int UnpackFields(IntPtr L, PbContext c, PbType type, ReadOnlySpan<byte> data)
    {
        var ordered = type.Ordered;
        // The index just past the top is empty, so DecodeInto finds no table there and creates
        // one. With two arguments on the stack, the names table ends up at 4 and the message at 5.
        DecodeInto(L, c, type, data, lua_gettop(L) + 1);
        int msg = lua_gettop(L);
        // Each field takes a stack slot, and a large message can need more than Lua gives a C
        // function by default, so room is reserved before the loop.
        if (lua_checkstack(L, ordered.Length + 4) == 0) throw new PbException("too many fields to unpack");
        foreach (var f in ordered)
        {
            // RawGet replaces the pushed name with its value, so each pass adds exactly one
            // result. Raw access ignores metatables, which keeps an absent field nil even if the
            // message's metatable would supply a default.
            c.PushName(L, names: msg - 1, f);
            PbNative.RawGet(L, msg);
        }
        // Lua takes this many values from the top, so the message and names tables beneath them
        // are not returned.
        return ordered.Length;
    }

    // --- type queries ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L) => PbRuntime.Guard(L, &TypesBody);

    private static int TypesBody(IntPtr L, PbContext c)
    {
        // Ordinal sorting makes the order independent of culture and of how the state stores its
        // types.
        var types = c.State.Types.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        // The result is one flat list with three entries per type: the second type's full name,
        // base name and kind are at 4, 5 and 6.
        lua_createtable(L, types.Count * 3, 0);
        int i = 0;
        foreach (var t in types)
        {
            // lua_rawseti pops the value it stores. The table is at -2 while the value is on top
            // and is back on top afterwards.
            lua_pushstring(L, t.FullName); lua_rawseti(L, -2, ++i);
            lua_pushstring(L, t.BaseName); lua_rawseti(L, -2, ++i);
            lua_pushstring(L, t.Kind); lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Type(IntPtr L) => PbRuntime.Guard(L, &TypeBody);

    private static int TypeBody(IntPtr L, PbContext c)
    {
        var t = OptType(L, 1, c);
        if (t == null) return 0;
        lua_pushstring(L, t.FullName);
        lua_pushstring(L, t.BaseName);
        lua_pushstring(L, t.Kind);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldNames(IntPtr L) => PbRuntime.Guard(L, &FieldNamesBody);

    private static int FieldNamesBody(IntPtr L, PbContext c)
    {
        // Unlike type and field, this raises an error for an unknown name instead of returning
        // nothing.
        var t = TypeArg(L, 1, c, "fields");
        lua_createtable(L, t.Fields.Count + t.EnumValues.Count, 0);
        // The counter runs on through both loops, so fields and enum values form one list without
        // gaps.
        int i = 0;
        foreach (var f in t.Fields) { lua_pushstring(L, f.Name); lua_rawseti(L, -2, ++i); }
        foreach (var (name, _) in t.EnumValues) { lua_pushstring(L, name); lua_rawseti(L, -2, ++i); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Field(IntPtr L) => PbRuntime.Guard(L, &FieldBody);

    /// <summary>
    /// The number of results depends on what is found: none for an unknown type or field, two for
    /// an enum value, five for a plain field and seven for a member of a oneof.
    /// </summary>
    private static int FieldBody(IntPtr L, PbContext c)
    {
        var t = OptType(L, 1, c);
        if (t == null) return 0;
        if (t.IsEnum)
        {
            // For an enum, the "fields" are its values: name, number.
            string? n = lua_type(L, 2) == LUA_TNUMBER ? t.EnumName((int)lua_tonumber(L, 2)) : lua_tostring(L, 2);
            // A number is first turned into a name and then looked up again, so both kinds of key
            // end in the same check. An unknown number gives a null name and no results.
            if (n == null || !t.TryEnumValue(n, out int v)) return 0;
            lua_pushstring(L, n);
            lua_pushnumber(L, v);
            return 2;
        }
        var f = lua_type(L, 2) == LUA_TNUMBER
            ? t.FieldByNumber((int)lua_tonumber(L, 2))
            : lua_type(L, 2) == LUA_TSTRING ? t.FieldByName(lua_tostring(L, 2)!) : null;
        if (f == null) return 0;
        lua_pushstring(L, f.Name);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeDisplayName);
        // Only a single, non-message field with a declared default has one to show. The others
        // push nil so that the label stays the fifth result.
        if (f.DefaultText != null && !f.Repeated && f.Kind is not (PbKind.Message or PbKind.Group))
            PbDefaults.PushFieldDefault(L, c.State, f);
        else lua_pushnil(L);
        lua_pushstring(L, f.Label);
        // A negative index means the field is in no oneof. The pushed index is 1-based, so the
        // first oneof is reported as 1.
        if (f.OneofIndex >= 0)
        {
            lua_pushstring(L, t.Oneofs[f.OneofIndex]);
            lua_pushnumber(L, f.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L) => PbRuntime.Guard(L, &EnumBody);

    /// <summary>
    /// Translates in both directions: for a value A = 1, the key 1 gives "A" and the key "A" gives
    /// 1. An unknown key, or a type that is not an enum, gives no result.
    /// </summary>
    private static int EnumBody(IntPtr L, PbContext c)
    {
        var t = OptType(L, 1, c);
        if (t == null || !t.IsEnum) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            var name = t.EnumName((int)lua_tonumber(L, 2));
            if (name == null) return 0;
            lua_pushstring(L, name);
            return 1;
        }
        if (lua_type(L, 2) == LUA_TSTRING && t.TryEnumValue(lua_tostring(L, 2)!, out int v))
        {
            lua_pushnumber(L, v);
            return 1;
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L) => PbRuntime.Guard(L, &DefaultsBody);

    /// <summary>
    /// defaults(type, set, [table|nil]): the type's defaults table; with a table it becomes that, with nil the one
    /// built from the schema comes back. "*array" and "*map" name the metatables of decoded arrays and maps.
    /// </summary>
    private static int DefaultsBody(IntPtr L, PbContext c)
    {
        bool set = lua_toboolean(L, 2) != 0;
        if (set && lua_type(L, 3) > 0 && lua_type(L, 3) != LUA_TTABLE)
            throw new PbException($"bad argument #2 to 'defaults' (table expected, got {PbLua.TypeName(L, 3)})");
        // These two names are handled before the type lookup, which would reject them as unknown
        // types.
        if (lua_type(L, 1) == LUA_TSTRING && lua_tostring(L, 1) is "*array" or "*map")
        {
            string key = lua_tostring(L, 1)!;
            // The current metatable is pushed before Set replaces it, so this branch returns the
            // previous one. The type branch below pushes last and returns the table now in force.
            if (!PbDefaults.PushContainerMeta(L, c.State, key)) lua_pushnil(L);
            if (set) PbDefaults.Set(L, c.State, key, 3);
            return 1;
        }
        var t = KnownTypeArg(L, 1, c, "defaults");
        if (set)
        {
            PbDefaults.Set(L, c.State, t.FullName, 3);
            // With no table given, the cached entry is dropped so that the Push below builds the
            // defaults from the schema again.
            if (lua_type(L, 3) != LUA_TTABLE) PbDefaults.Forget(L, c.State, t.FullName);
        }
        PbDefaults.Push(L, c.State, t);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr L) => PbRuntime.Guard(L, &HookBody);

    /// <summary>
    /// hook and encode_hook share all their logic and differ only in the dictionary of registry
    /// references and the name used in errors.
    /// </summary>
    private static int HookBody(IntPtr L, PbContext c) => HookCommon(L, c, c.State.DecodeHookRefs, "hook");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(IntPtr L) => PbRuntime.Guard(L, &EncodeHookBody);

    private static int EncodeHookBody(IntPtr L, PbContext c) => HookCommon(L, c, c.State.EncodeHookRefs, "encode_hook");

    /// <summary>hook(type, set, [function|nil]): returns the previous hook, replacing it when set.</summary>
    private static int HookCommon(IntPtr L, PbContext c, Dictionary<string, int> refs, string fn)
    {
        var t = KnownTypeArg(L, 1, c, fn);
        bool set = lua_toboolean(L, 2) != 0;
        // Removing a hook takes an explicit nil: an absent third argument has type -1, not
        // LUA_TNIL, and is refused when set is true.
        if (set && lua_type(L, 3) != LUA_TFUNCTION && lua_type(L, 3) != LUA_TNIL)
            throw new PbException($"bad argument #2 to '{fn}' (function expected, got {PbLua.TypeName(L, 3)})");
        // The old hook is pushed before its registry slot is freed. Being on the stack keeps it
        // reachable, so it can still be returned.
        if (refs.TryGetValue(t.FullName, out int old)) lua_rawgeti(L, LUA_REGISTRYINDEX, old);
        else lua_pushnil(L);
        if (set)
        {
            DropRef(L, refs, t.FullName);
            if (lua_type(L, 3) == LUA_TFUNCTION)
            {
                // luaL_ref pops the value it stores, so a copy is pushed for it, and the old hook
                // is on top again as the result.
                lua_pushvalue(L, 3);
                refs[t.FullName] = luaL_ref(L, LUA_REGISTRYINDEX);
            }
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L) => PbRuntime.Guard(L, &OptionBody);

    private static int OptionBody(IntPtr L, PbContext c)
    {
        var s = c.State;
        string name = PbLua.String(L, 1, "option name");
        // Remembered so the end of the method can tell whether either setting really changed.
        // Choosing the mode already in force keeps the cached defaults.
        bool enumAsName = s.EnumAsName;
        var int64Mode = s.Int64Mode;
        switch (name)
        {
            case "enum_as_name": s.EnumAsName = true; break;
            case "enum_as_value": s.EnumAsName = false; break;
            case "int64_as_number": s.Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": s.Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": s.Int64Mode = PbInt64Mode.HexString; break;
            // These four names write the same setting, so the last one chosen replaces the others,
            // unlike the on/off pairs below.
            case "auto_default_values": s.DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": s.DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": s.DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": s.DefaultMode = PbDefaultMode.Metatable; break;
            case "enable_hooks": s.DecodeHooks = true; break;
            case "disable_hooks": s.DecodeHooks = false; break;
            case "enable_enchooks": s.EncodeHooks = true; break;
            case "disable_enchooks": s.EncodeHooks = false; break;
            case "encode_default_values": s.EncodeDefaultValues = true; break;
            case "no_encode_default_values": s.EncodeDefaultValues = false; break;
            case "encode_order": s.EncodeOrder = true; break;
            case "no_encode_order": s.EncodeOrder = false; break;
            case "decode_default_array": s.DecodeDefaultArray = true; break;
            case "no_decode_default_array": s.DecodeDefaultArray = false; break;
            case "decode_default_message": s.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": s.DecodeDefaultMessage = false; break;
            default: throw new PbException($"invalid option '{name}'");
        }
        // Cached defaults hold enum values in the old form.
        if (enumAsName != s.EnumAsName || int64Mode != s.Int64Mode) PbDefaults.Forget(L, s, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int State(IntPtr L) => PbRuntime.Guard(L, &StateBody);

    /// <summary>
    /// state(set, [state|nil]): returns the current state (and its id, by which the Lua side hands out one object per
    /// state); when set, installs the given one or a fresh one.
    /// </summary>
    private static int StateBody(IntPtr L, PbContext c)
    {
        bool set = lua_toboolean(L, 1) != 0;
        PbState? next = null;
        // The given object is checked before anything changes, so a wrong argument leaves the
        // current state installed.
        if (set && lua_type(L, 2) > 0)
            next = PbLua.Object<PbState>(L, 2, PbLua.StateMeta)
                   ?? throw new PbException($"bad argument #1 to 'state' (pb.State expected, got {PbLua.TypeName(L, 2)})");
        // Pushed before the switch, so the caller receives the state that was in use and can
        // install it again later.
        PbLua.PushObject(L, c.State, PbLua.StateMeta);
        lua_pushnumber(L, c.State.Id);
        if (set) c.Use(next ?? new PbState());
        return 2;
    }

    /// <summary>
    /// Needs no PbContext and so works without Guard. A state object that no longer yields a
    /// PbState is printed as released.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StateToString(IntPtr L)
    {
        var state = PbLua.Object<PbState>(L, 1, PbLua.StateMeta);
        // The number is the object's identity hash as eight hex digits, not a memory address.
        lua_pushstring(L, state == null ? "pb.State (released)" : $"pb.State: 0x{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(state):x8}");
        return 1;
    }

    /// <summary>
    /// Lua calls this through the __gc entry when it collects a state object. It works on the
    /// object alone, with no PbContext.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StateGc(IntPtr L)
    {
        PbLua.FreeObject(L, 1, PbLua.StateMeta);
        return 0;
    }

    // --- hex and raw data ---

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L) => PbRuntime.Guard(L, &ToHexBody);

    private static int ToHexBody(IntPtr L, PbContext c)
    {
        var data = PbLua.Data(L, 1, "tohex");
        // Turns the optional Lua positions in arguments 2 and 3 into a start and count within the
        // data; Slice throws if they reach outside it.
        var (start, count) = PbLua.Range(L, 2, 3, data.Length);
        lua_pushstring(L, PbLua.Hex(data.Slice(start, count)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(IntPtr L) => PbRuntime.Guard(L, &FromHexBody);

    private static int FromHexBody(IntPtr L, PbContext c)
    {
        // The decoded bytes can contain zeros, at which lua_pushstring would stop, so they are
        // pushed as a span that carries its length.
        PbLua.Push(L, PbLua.FromHex(PbLua.Data(L, 1, "fromhex")));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L) => PbRuntime.Guard(L, &ResultBody);

    /// <summary>
    /// Picks its range as tohex does but pushes the bytes themselves, so without a range it returns
    /// the data as a Lua string.
    /// </summary>
    private static int ResultBody(IntPtr L, PbContext c)
    {
        var data = PbLua.Data(L, 1, "result");
        var (start, count) = PbLua.Range(L, 2, 3, data.Length);
        PbLua.Push(L, data.Slice(start, count));
        return 1;
    }
}
