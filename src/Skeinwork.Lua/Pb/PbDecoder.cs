/*
 * Reads protobuf wire data in one forward pass and builds Lua tables from it by raw stack
 * operations. Message walks the tags of one message and hands known fields to Field, which reads
 * values through Value, MapEntry or SubMessage; the last leads back to Message one level deeper.
 * After the data come the defaults not applied beforehand, then the type's decode hook. The Lua
 * stack is the shared working state: helpers push and pop in balance, except that an open run of
 * repeated elements keeps its array on the stack between calls to Field.
 */
using Skeinwork.Engine.Logging;
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>Decodes wire data straight into Lua tables.</summary>
internal readonly unsafe struct PbDecoder(IntPtr L, PbContext C, int Names)
{
    /// <summary>The array a run of elements of one repeated field goes into, kept on the stack while the run lasts.</summary>
    private ref struct Run
    {
        /// <summary>
        /// Null while no run is open; Slot and Length mean something only when this is set.
        /// </summary>
        public PbField? Field;
        /// <summary>
        /// Absolute stack index of the array, so values pushed above it do not move it.
        /// </summary>
        public int Slot;
        /// <summary>
        /// Index of the last element the run wrote; the next one goes to Length + 1.
        /// </summary>
        public int Length;
    }

    /// <summary>
    /// Taken once when the decoder is made, so a hook that makes another type set current does not
    /// change the types halfway through a decode.
    /// </summary>
    private readonly PbState S = C.State;

    /// <summary>Decodes into the table at idx; on return the slot holds the result (a hook may replace it).</summary>
    /// <param name="fresh">The table is one just made, so it holds nothing the data did not put there.</param>
    public void Message(PbType type, ReadOnlySpan<byte> data, int baseOffset, int idx, int depth, bool fresh = true)
    {
        // Nested messages, groups and map values come back here with depth + 1, so this bounds the
        // recursion of the managed stack too.
        if (depth > PbLimits.MaxDepth) throw new PbException($"message '{type.FullName}' nested too deeply");
        // Asked for again at each level, because outer levels still hold their tables, names and
        // run arrays on the stack.
        if (PbNative.CheckStack(L, 8) == 0) throw new PbException("Lua stack overflow");
        // The pushes below would shift a relative index.
        idx = PbLua.Abs(L, idx);
        var mode = S.DefaultMode == PbDefaultMode.Auto ? (type.Proto3 ? PbDefaultMode.Copy : PbDefaultMode.None) : S.DefaultMode;
        // Defaults built from the schema are put in afterwards, for the fields the data left out; a table a script
        // set is copied in whole first, as it may hold anything.
        bool late = mode == PbDefaultMode.Copy && (S.UserDefaultsRefs.Count == 0 || !S.UserDefaultsRefs.ContainsKey(type.FullName));
        // Runs before any data is read, so that decoded values overwrite the defaults.
        if (!late) ApplyDefaults(type, idx, mode);
        // One bit per field, rounded up to whole words: 64 fields take 1 word, 65 take 2. No bits
        // are needed when the defaults are already in.
        int words = late ? (type.Fields.Count + 63) >> 6 : 0;
        // Up to 256 fields are tracked without a heap allocation.
        Span<ulong> seen = words <= 4 ? stackalloc ulong[4] : new ulong[words];
        // The language does not promise that stackalloc memory starts at zero, and a stray bit
        // would suppress a default.
        seen.Clear();
        var r = new PbReader(data, baseOffset);
        var run = new Run();
        while (!r.AtEnd)
        {
            // Kept from before the tag is read, so that the log points at the start of the field
            // and not into it.
            int at = r.Pos;
            if (!r.TryReadTag(out uint tag))
            {
                Stopped(type, r.BaseOffset + at, "a tag cut short or past 32 bits");
                break;
            }
            // The low three bits are the wire type and the rest the field number: tag 18 is wire
            // type 2, field 2.
            int wt = (int)(tag & 7);
            int num = (int)(tag >> 3);
            if (num == 0) throw new PbException($"invalid tag 0 at offset {r.Offset}");
            var f = type.FieldByNumber(num);
            if (f == null)
            {
                // Data cut short inside a field this type does not know ends the message: what came before it stands.
                try { r.Skip(wt, num); }
                catch (PbTruncatedException e) { Stopped(type, r.BaseOffset + at, e.Message); break; }
                continue;
            }
            // Data cut short inside a known field throws out of here, unlike the unknown fields
            // above, which only end the message.
            Field(type, f, ref r, wt, idx, depth, ref run);
            // Field index 70 sets bit 6 of word 1.
            if (late) seen[f.Index >> 6] |= 1UL << (f.Index & 63);
        }
        // The array of a run still open is already stored in the message, so dropping it from the
        // stack loses nothing and leaves the table at idx as the callers expect it.
        if (run.Field != null) lua_settop(L, run.Slot - 1);
        bool arrays = S.DecodeDefaultArray || mode == PbDefaultMode.Copy;
        if (late)
        {
            LateDefaults(type, idx, seen, fresh);
            if (arrays) LateArrays(type, idx, seen, fresh);
        }
        // When late is set, LateArrays has done the containers already, and Finish is left with
        // default messages and the hook.
        Finish(type, idx, depth, arrays && !late);
    }

    /// <summary>
    /// Logs and lets the caller go on, so defaults and hooks still apply to what was read. The
    /// offset is printed counting from 1.
    /// </summary>
    private static void Stopped(PbType type, int offset, string why) =>
        Log.Info($"pb.decode: '{type.FullName}' ends at offset {offset + 1}, in a field it does not know ({why})");

    /// <summary>Sets the schema default of every field with one that the data did not hold and the table lacks.</summary>
    private void LateDefaults(PbType type, int idx, ReadOnlySpan<ulong> seen, bool fresh)
    {
        // Zero means the defaults table is not on the stack yet; it is pushed only once a field
        // turns out to be missing from the data.
        int d = 0;
        foreach (var f in type.WithDefaults)
        {
            if (Seen(seen, f)) continue;
            if (d == 0)
            {
                PbDefaults.Push(L, S, type);
                d = lua_gettop(L);
            }
            C.PushName(L, Names, f);
            if (!Lacks(idx, fresh)) continue;
            // RawGet replaces this copy of the name with the default, which leaves name and value
            // in the order RawSet takes them.
            lua_pushvalue(L, -1);
            PbNative.RawGet(L, d);
            PbNative.RawSet(L, idx);
        }
        if (d != 0) lua_settop(L, d - 1);
    }

    /// <summary>Gives every repeated field and map the data did not hold (and the table lacks) an empty table.</summary>
    private void LateArrays(PbType type, int idx, ReadOnlySpan<ulong> seen, bool fresh)
    {
        foreach (var f in type.RepeatedFields)
        {
            if (Seen(seen, f)) continue;
            C.PushName(L, Names, f);
            if (!Lacks(idx, fresh)) continue;
            // A map is a repeated message whose resolved type is an entry type; a type that does
            // not resolve gets a plain array.
            NewContainer(f.Kind == PbKind.Message && f.Resolve(S) is { IsMap: true });
            PbNative.RawSet(L, idx);
        }
    }

    private static bool Seen(ReadOnlySpan<ulong> seen, PbField f) => (seen[f.Index >> 6] & (1UL << (f.Index & 63))) != 0;

    /// <summary>With a field's name on top: true when the table at idx lacks that field (the name stays pushed);
    /// otherwise the name is popped.</summary>
    private bool Lacks(int idx, bool fresh)
    {
        // The caller has already checked that the data did not hold the field, so a table made for
        // this message cannot have it.
        if (fresh) return true;
        lua_pushvalue(L, -1);
        PbNative.RawGet(L, idx);
        bool absent = lua_type(L, -1) == LUA_TNIL;
        // Drops the nil alone, keeping the name for the caller's RawSet, or else the value and the
        // name together.
        lua_pop(L, absent ? 1 : 2);
        return absent;
    }

    /// <summary>
    /// Message calls this with Copy only when a script has set defaults for the type. Modes other
    /// than Copy and Metatable leave the table as it is.
    /// </summary>
    private void ApplyDefaults(PbType t, int idx, PbDefaultMode mode)
    {
        if (mode == PbDefaultMode.Copy)
        {
            // A fresh table takes every default; one the caller handed in keeps what it holds.
            lua_pushnil(L);
            // Starting from nil, Next returns 0 and pushes nothing for an empty table; otherwise
            // it leaves a key and a value, popped below.
            bool fresh = PbNative.Next(L, idx) == 0;
            if (!fresh) lua_pop(L, 2);
            PbDefaults.Push(L, S, t);
            int d = lua_gettop(L);
            if (fresh)
            {
                C.PushFill(L);
                lua_pushvalue(L, idx);
                lua_pushvalue(L, d);
                if (lua_pcall(L, 2, 0, 0) != 0) throw new PbException("cannot set default values: " + (lua_tostring(L, -1) ?? "?"));
                // The call has consumed the function and both arguments, so only the defaults
                // table is left to pop.
                lua_pop(L, 1);
                return;
            }
            lua_pushnil(L);
            while (PbNative.Next(L, d) != 0)
            {
                lua_pushvalue(L, -2);
                PbNative.RawGet(L, idx);
                bool absent = lua_type(L, -1) == LUA_TNIL && !IsIndexKey(-2);
                lua_pop(L, 1);
                if (absent)
                {
                    // Key, value becomes key, key, value: RawSet consumes the upper two and the
                    // lower key stays for the next step of the walk.
                    lua_pushvalue(L, -2);
                    lua_insert(L, -2);
                    PbNative.RawSet(L, idx);
                }
                else lua_pop(L, 1);
            }
            // The last Next popped its key, so the defaults table is on top.
            lua_pop(L, 1);
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            // The defaults are reached through the metatable and not stored, so the raw reads in
            // this decoder do not take them for decoded values.
            PbDefaults.PushMetatable(L, S, t);
            lua_setmetatable(L, idx);
        }
    }

    private bool IsIndexKey(int keyIdx)
    {
        if (lua_type(L, keyIdx) != LUA_TSTRING) return false;
        var k = PbLua.StringBytes(L, keyIdx);
        return k.Length == 7 && k.SequenceEqual("__index"u8);
    }

    /// <summary>Pushes a fresh table for a repeated field or a map, with the metatable scripts gave such tables.</summary>
    private void NewContainer(bool map, int size = 0)
    {
        // The cap limits what is allocated ahead to 65536 elements; a longer array grows as it is
        // filled.
        lua_createtable(L, Math.Min(size, 1 << 16), 0);
        if (PbDefaults.PushContainerMeta(L, S, map ? "*map" : "*array")) lua_setmetatable(L, -2);
    }

    /// <param name="arrays">Absent repeated fields and maps become empty tables: asked for by an option, and part of
    /// what copying default values means.</param>
    private void Finish(PbType type, int idx, int depth, bool arrays)
    {
        if (arrays || S.DecodeDefaultMessage)
        {
            foreach (var f in type.Fields)
            {
                bool array = f.Repeated && arrays;
                // Members of a oneof are left out, since a table made for one would look like a
                // member that was set.
                bool message = !f.Repeated && f.Kind == PbKind.Message && f.OneofIndex < 0 && S.DecodeDefaultMessage;
                if (!array && !message) continue;
                C.PushName(L, Names, f);
                PbNative.RawGet(L, idx);
                bool absent = lua_type(L, -1) == LUA_TNIL;
                lua_pop(L, 1);
                if (!absent) continue;
                C.PushName(L, Names, f);
                if (message)
                {
                    var sub = f.ResolveOrThrow(S);
                    lua_createtable(L, 0, sub.TableSize);
                    // Decoding empty data gives the nested message its own defaults and hook, just
                    // as if it had arrived empty.
                    Message(sub, default, 0, lua_gettop(L), depth + 1);
                }
                else NewContainer(f.Kind == PbKind.Message && f.Resolve(S) is { IsMap: true });
                PbNative.RawSet(L, idx);
            }
        }
        // Runs last, so the hook sees nested messages already decoded and the defaults in place.
        // Its result goes into the slot at idx, which is why callers store what the slot holds
        // afterwards.
        if (S.DecodeHooks && S.DecodeHookRefs.TryGetValue(type.FullName, out int hook))
        {
            lua_pushvalue(L, idx);
            RunHook(hook);
            lua_replace(L, idx);
        }
    }

    /// <summary>Calls a decode hook on the value on top, which its result replaces unless that is nil.</summary>
    private void RunHook(int hook)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        // The hook gets a copy, and the original stays below as the answer if the hook returns
        // nil.
        lua_pushvalue(L, -2);
        if (lua_pcall(L, 1, 1, 0) != 0)
            throw new PbException(lua_tostring(L, -1) ?? "error in decode hook");
        if (lua_type(L, -1) != LUA_TNIL) lua_replace(L, -2);
        else lua_pop(L, 1);
    }

    private void Field(PbType type, PbField f, ref PbReader r, int wt, int idx, int depth, ref Run run)
    {
        int expected = f.WireType;
        if (f.Repeated)
        {
            if (f.Kind == PbKind.Message && f.ResolveOrThrow(S) is { IsMap: true } entry)
            {
                if (wt != PbReader.WireBytes) throw Mismatch(f, wt, r.Offset);
                var span = r.ReadLengthDelimited(out int at);
                GetOrCreate(f, idx, map: true);
                MapEntry(f, entry, span, at, lua_gettop(L), depth);
                lua_pop(L, 1);
                return;
            }
            // Tested before the wire type check, because a packed run arrives as bytes whatever
            // the wire type of its elements. Strings and messages are not packable and go on to
            // the element path.
            if (wt == PbReader.WireBytes && PbKinds.Packable(f.Kind))
            {
                var span = r.ReadLengthDelimited(out int at);
                GetOrCreate(f, idx, size: PackedCount(f.Kind, span));
                int arr = lua_gettop(L);
                // Appends after what is there, so a field split over several packed runs is
                // joined: after two elements the next goes to index 3.
                int n = (int)lua_objlen(L, arr);
                // Starting the inner reader at the offset of the span keeps positions in error
                // messages relative to the whole data.
                var pr = new PbReader(span, at);
                while (!pr.AtEnd)
                {
                    Value(f, f.Kind, ref pr, expected, depth);
                    PbNative.RawSetI(L, arr, ++n);
                }
                lua_pop(L, 1);
                return;
            }
            if (wt != expected) throw Mismatch(f, wt, r.Offset);
            if (!ReferenceEquals(run.Field, f))
            {
                // Only one run is open at a time; the earlier array is removed before the new one
                // takes a stack slot.
                if (run.Field != null) lua_settop(L, run.Slot - 1);
                // Sized for the whole run up front: growing a table one element at a time rebuilds it again and again.
                GetOrCreate(f, idx, size: r.CountRun(((uint)f.Number << 3) | (uint)wt, 1 << 16));
                run.Field = f;
                run.Slot = lua_gettop(L);
                // An array from earlier data or from the caller is extended, not overwritten.
                run.Length = (int)lua_objlen(L, run.Slot);
            }
            Value(f, f.Kind, ref r, wt, depth);
            PbNative.RawSetI(L, run.Slot, ++run.Length);
            return;
        }
        if (wt != expected) throw Mismatch(f, wt, r.Offset);
        // The name goes below the value, ready for the RawSet that ends this method.
        C.PushName(L, Names, f);
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            // A message seen twice merges into the first.
            lua_pushvalue(L, -1);
            PbNative.RawGet(L, idx);
            bool fresh = lua_type(L, -1) != LUA_TTABLE;
            if (fresh)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, f.ResolveOrThrow(S).TableSize);
            }
            // With fresh false, the nested decode keeps what the first occurrence set and fills in
            // only what is missing.
            SubMessage(f, ref r, lua_gettop(L), depth, fresh);
        }
        else Value(f, f.Kind, ref r, wt, depth);
        PbNative.RawSet(L, idx);
        if (f.OneofIndex >= 0) MarkOneof(type, f, idx);
    }

    /// <summary>
    /// Keeps the oneof's own key naming the member last seen, and removes the member it named
    /// before. If a and then b of the oneof kind arrive, the table ends with kind = "b", b set and
    /// a gone.
    /// </summary>
    private void MarkOneof(PbType type, PbField f, int idx)
    {
        var oneof = type.Oneofs[f.OneofIndex];
        lua_pushstring(L, oneof);
        PbNative.RawGet(L, idx);
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            var prev = type.FieldByName(lua_tostring(L, -1)!);
            // The table may come from the caller, so the name found counts only if it is another
            // member of this same oneof.
            if (prev != null && prev != f && prev.OneofIndex == f.OneofIndex)
            {
                C.PushName(L, Names, prev);
                lua_pushnil(L);
                PbNative.RawSet(L, idx);
            }
        }
        lua_pop(L, 1);
        lua_pushstring(L, oneof);
        C.PushName(L, Names, f);
        PbNative.RawSet(L, idx);
    }

    /// <summary>How many values a packed run holds, so its array is made the right size at once.</summary>
    private static int PackedCount(PbKind kind, ReadOnlySpan<byte> span) => PbKinds.WireType(kind) switch
    {
        PbReader.WireFixed32 => span.Length / 4,
        PbReader.WireFixed64 => span.Length / 8,
        _ => CountVarints(span),
    };

    /// <summary>
    /// The last byte of a varint is the one below 0x80, so counting those counts the values: 96 01
    /// 05 in hex holds two.
    /// </summary>
    private static int CountVarints(ReadOnlySpan<byte> span)
    {
        int n = 0;
        foreach (byte b in span) if (b < 0x80) n++;
        return n;
    }

    /// <summary>
    /// Leaves the field's table on top whether found or made, and the caller pops it. A value that
    /// is not a table is replaced, and size matters only for a new one.
    /// </summary>
    private void GetOrCreate(PbField f, int idx, bool map = false, int size = 0)
    {
        C.PushName(L, Names, f);
        PbNative.RawGet(L, idx);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        NewContainer(map, size);
        C.PushName(L, Names, f);
        // RawSet consumes the name and this copy, leaving the table itself on the stack.
        lua_pushvalue(L, -2);
        PbNative.RawSet(L, idx);
    }

    private void SubMessage(PbField f, ref PbReader r, int table, int depth, bool fresh = true)
    {
        var sub = f.ResolveOrThrow(S);
        if (f.Kind == PbKind.Group)
        {
            int start = r.Pos;
            int startOffset = r.Offset;
            // A group has no length in front, so it is skipped once to find its end and then
            // decoded from the bytes in between.
            r.Skip(PbReader.WireStartGroup, f.Number, depth);
            // The body runs up to the end-group tag, which takes VarintSize(tag) bytes.
            ulong endTag = ((ulong)(uint)f.Number << 3) | PbReader.WireEndGroup;
            // With the body starting at 10 and the reader at 15 after a one-byte end tag, the body
            // is 4 bytes long. From field 16 on the tag takes two bytes.
            int bodyLen = r.Pos - start - PbWriter.VarintSize(endTag);
            var body = Rewind(ref r, start, bodyLen);
            Message(sub, body, startOffset, table, depth + 1, fresh);
            return;
        }
        var span = r.ReadLengthDelimited(out int at);
        Message(sub, span, at, table, depth + 1, fresh);
    }

    /// <summary>
    /// Returns the bytes from start and puts the reader back where it was, past the end tag, so the
    /// outer loop goes on with the next field.
    /// </summary>
    private static ReadOnlySpan<byte> Rewind(ref PbReader r, int start, int length)
    {
        int end = r.Pos;
        r.Pos = start;
        var body = r.ReadRaw(length);
        r.Pos = end;
        return body;
    }

    /// <summary>Reads one value of wire type wt and pushes it.</summary>
    private void Value(PbField f, PbKind kind, ref PbReader r, int wt, int depth)
    {
        switch (kind)
        {
            case PbKind.Bool:
                lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0);
                return;
            case PbKind.Enum:
            {
                ulong raw = r.ReadVarint();
                var et = f.Resolve(S);
                // The enum type may be null when it does not resolve; the raw number is still
                // handed on, and only the hook lookup is left out.
                PbDefaults.PushWireEnum(L, S, et, raw);
                if (S.DecodeHooks && et != null && S.DecodeHookRefs.TryGetValue(et.FullName, out int hook)) RunHook(hook);
                return;
            }
            case PbKind.Int32: case PbKind.UInt32: case PbKind.SInt32:
                lua_pushnumber(L, PbKinds.FromWire(kind, r.ReadVarint()));
                return;
            case PbKind.Int64: case PbKind.UInt64: case PbKind.SInt64:
                PbValues.PushInteger(L, PbKinds.FromWire(kind, r.ReadVarint()), kind == PbKind.UInt64, S.Int64Mode);
                return;
            case PbKind.Fixed32:
                lua_pushnumber(L, r.ReadFixed32());
                return;
            case PbKind.SFixed32:
                // The cast brings back the sign: 0xFFFFFFFF gives -1.
                lua_pushnumber(L, (int)r.ReadFixed32());
                return;
            case PbKind.Float:
                lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.ReadFixed32()));
                return;
            case PbKind.Fixed64:
                PbValues.PushInteger(L, (long)r.ReadFixed64(), true, S.Int64Mode);
                return;
            case PbKind.SFixed64:
                PbValues.PushInteger(L, (long)r.ReadFixed64(), false, S.Int64Mode);
                return;
            case PbKind.Double:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64()));
                return;
            case PbKind.String: case PbKind.Bytes:
                // Text and bytes are both pushed as they arrived, since a Lua string can hold any
                // bytes.
                PbLua.Push(L, r.ReadLengthDelimited(out _));
                return;
            case PbKind.Message: case PbKind.Group:
                // Reached for repeated elements and map values, which get a new table each time;
                // merging is for singular fields and happens in Field.
                lua_createtable(L, 0, f.ResolveOrThrow(S).TableSize);
                SubMessage(f, ref r, lua_gettop(L), depth);
                return;
            default:
                throw new PbException($"field '{f.Name}' has an unsupported type");
        }
    }

    /// <summary>
    /// Works in two steps, as key and value may come in either order or be missing: the first notes
    /// where they start, the second decodes them key first, as RawSet needs. If a part is repeated,
    /// the last one counts.
    /// </summary>
    private void MapEntry(PbField f, PbType entry, ReadOnlySpan<byte> data, int baseOffset, int map, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw new PbException($"map entry of '{f.Name}' has no key");
        var valField = entry.FieldByNumber(2) ?? throw new PbException($"map entry of '{f.Name}' has no value");
        int keyAt = -1, valAt = -1;
        var r = new PbReader(data, baseOffset);
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            int wt = (int)(tag & 7);
            int num = (int)(tag >> 3);
            int at = r.Pos;
            if (num == 1 && wt == keyField.WireType) keyAt = at;
            else if (num == 2 && wt == valField.WireType) valAt = at;
            else if (num is 1 or 2) throw Mismatch(num == 1 ? keyField : valField, wt, r.Offset, f.Name);
            // Steps over the key and value too, as only their positions are kept here; other
            // fields in the entry are ignored.
            r.Skip(wt, num, depth);
        }
        EntryPart(keyField, data, baseOffset, keyAt, depth);
        EntryPart(valField, data, baseOffset, valAt, depth);
        PbNative.RawSet(L, map);
    }

    private void EntryPart(PbField part, ReadOnlySpan<byte> data, int baseOffset, int at, int depth)
    {
        // A part missing from the entry still needs a value on the stack: a message decoded from
        // empty data, or the field's default.
        if (at < 0)
        {
            if (part.Kind == PbKind.Message)
            {
                var sub = part.ResolveOrThrow(S);
                lua_createtable(L, 0, sub.TableSize);
                Message(sub, default, 0, lua_gettop(L), depth + 1);
            }
            else PbDefaults.PushFieldDefault(L, S, part);
            return;
        }
        var r = new PbReader(data, baseOffset) { Pos = at };
        Value(part, part.Kind, ref r, part.WireType, depth);
    }

    /// <summary>
    /// Builds the exception for the caller to throw. MapEntry passes the name of the map field, so
    /// the message names that and not the entry's key or value field.
    /// </summary>
    private static PbException Mismatch(PbField f, int wt, int offset, string? name = null) =>
        new($"type mismatch for field '{name ?? f.Name}' at offset {offset}, " +
            $"{PbKinds.WireName(PbKinds.WireType(f.Kind))} expected for type {PbKinds.Name(f.Kind)}, got {PbKinds.WireName(wt)}");
}
