/*
 * Turns Lua arguments into protobuf wire bytes and wire bytes back into Lua values, both driven by
 * a format string read one letter at a time. Pack walks the format and the arguments together and
 * appends to a PbWriter; Unpack walks the format over a span and pushes results on the Lua stack.
 * KindOf gives both directions the same meaning for the integer letters, while the other letters
 * are handled by each method's own switch. Failures are thrown as exceptions, and values handled
 * before the failing letter have by then already been written or pushed.
 */
using static Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Lua.Pb;

/// <summary>Packs and unpacks wire values by a format string, one letter per value.</summary>
internal static unsafe class PbPacker
{
    /// <summary>Writes the arguments from <paramref name="arg"/> on as the format says.</summary>
    public static void Pack(IntPtr L, PbWriter w, ReadOnlySpan<byte> fmt, int arg)
    {
        // A stack of the marks from BeginLength, one for each '(' still open. The innermost is on
        // top, so in "(v(s))" the first ')' closes the group around s.
        Span<int> marks = stackalloc int[PbLimits.MaxDepth];
        int depth = 0;
        foreach (byte c in fmt)
        {
            if (c is (byte)' ' or (byte)'\t') continue;
            if (c == '(')
            {
                if (depth == marks.Length) throw new PbException("format nested too deeply");
                marks[depth++] = w.BeginLength();
                continue;
            }
            if (c == ')')
            {
                if (depth == 0) throw new PbException("unmatched ')' in format");
                w.EndLength(marks[--depth]);
                continue;
            }
            // Only a missing argument stops here; an explicit nil goes on to the converter of its
            // letter. Brackets are handled above this check because they take no argument.
            if (lua_type(L, arg) == LUA_TNONE) throw new PbException($"bad argument #{arg} (value expected for format '{(char)c}')");
            if (c == '#')
            {
                // The script's 1-based position becomes 0-based, so 1 gives 0, and 0 or less gives
                // -1. Clamping while the value is still a long keeps a huge number from wrapping
                // in the cast.
                w.InsertLength((int)Math.Clamp(PbLua.Integer(L, arg++, "number") - 1, -1, int.MaxValue));
                continue;
            }
            string name = ArgName(arg);
            switch (c)
            {
                case (byte)'v': w.WriteVarint((ulong)PbValues.Integer(L, arg, name)); break;
                case (byte)'d': w.WriteFixed32((uint)PbValues.Integer(L, arg, name)); break;
                case (byte)'q': w.WriteFixed64((ulong)PbValues.Integer(L, arg, name)); break;
                case (byte)'s': case (byte)'t': case (byte)'S': w.WriteLengthDelimited(Bytes(L, arg, name)); break;
                // The bytes go in without a length prefix, so the matching 'c' in Unpack has to be
                // told the count by an argument.
                case (byte)'c': w.WriteBytes(Bytes(L, arg, name)); break;
                case (byte)'b': w.WriteByte(PbValues.Boolean(L, arg, name) ? (byte)1 : (byte)0); break;
                // The number is narrowed to single precision first and its bit pattern stored: 1.0
                // is written as 0x3F800000.
                case (byte)'f': w.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)PbValues.Number(L, arg, name))); break;
                case (byte)'F': w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(PbValues.Number(L, arg, name))); break;
                default:
                    // An unknown letter is noticed only here, after the argument check, so with no
                    // argument left the error is about the argument instead.
                    var kind = KindOf(c) ?? throw new PbException($"invalid formater: '{(char)c}'");
                    long v = PbValues.Integer(L, arg, name);
                    switch (PbKinds.WireType(kind))
                    {
                        case PbReader.WireFixed32: w.WriteFixed32((uint)v); break;
                        case PbReader.WireFixed64: w.WriteFixed64((ulong)v); break;
                        default: w.WriteVarint(PbKinds.ToWire(kind, v)); break;
                    }
                    break;
            }
            arg++;
        }
        if (depth != 0) throw new PbException("unmatched '(' in format");
    }

    /// <summary>
    /// Names for the low indexes are built once, so packing does not create a string for each value
    /// just in case it fails.
    /// </summary>
    private static readonly string[] ArgNames = Enumerable.Range(0, 64).Select(i => "#" + i).ToArray();

    /// <summary>How errors name a packed argument ("#3").</summary>
    private static string ArgName(int arg) => arg < ArgNames.Length ? ArgNames[arg] : "#" + arg;

    /// <summary>
    /// Gets the bytes to write from a number, a string, a buffer or a slice. A slice gives only
    /// what lies between its cursor and the end of its current view, and its cursor does not move.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx, string name)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            // Arguments are our own copies, so converting them in place is harmless.
            return PbLua.Bytes(L, idx);
        }
        if (t == LUA_TSTRING) return PbLua.Bytes(L, idx);
        if (t == LUA_TUSERDATA)
        {
            if (PbLua.Object<PbWriter>(L, idx, PbLua.BufferMeta) is { } b) return b.Written;
            if (PbLua.Object<PbSliceData>(L, idx, PbLua.SliceMeta) is { } sl) return sl.Remaining;
        }
        throw PbValues.Mismatch("string", name, L, idx);
    }

    /// <summary>The integer kinds behind the letters i j u x y I J U X Y.</summary>
    public static PbKind? KindOf(byte c) => c switch
    {
        (byte)'i' => PbKind.Int32, (byte)'j' => PbKind.SInt32, (byte)'u' => PbKind.UInt32,
        (byte)'x' => PbKind.Fixed32, (byte)'y' => PbKind.SFixed32, (byte)'I' => PbKind.Int64,
        (byte)'J' => PbKind.SInt64, (byte)'U' => PbKind.UInt64, (byte)'X' => PbKind.Fixed64,
        (byte)'Y' => PbKind.SFixed64, _ => null,
    };

    /// <summary>Reads values from <paramref name="data"/> at <paramref name="pos"/> and pushes them; returns how many.</summary>
    /// <remarks>Extra arguments for '*', '+' and 'c' are taken from <paramref name="arg"/> on. A value asked for
    /// exactly at the end of the data reads as nil.</remarks>
    public static int Unpack(IntPtr L, ReadOnlySpan<byte> data, ref int pos, ReadOnlySpan<byte> fmt, int arg, int baseOffset, PbState s)
    {
        // Counts the values pushed, nils included, because the caller returns it to Lua as the
        // number of results.
        int pushed = 0;
        foreach (byte c in fmt)
        {
            if (c is (byte)' ' or (byte)'\t') continue;
            // Lua guarantees a C function only a limited number of free stack slots, and a long
            // format can push more than that.
            if (lua_checkstack(L, 4) == 0) throw new PbException("too many results to unpack");
            switch (c)
            {
                case (byte)'@':
                    // The position is 1-based within data and leaves out baseOffset, so inside a
                    // nested view it counts from the start of that view.
                    lua_pushnumber(L, pos + 1);
                    pushed++;
                    continue;
                case (byte)'*':
                {
                    long p = PbLua.Integer(L, arg++, "number") - 1;
                    // Moves to an absolute 1-based position and pushes nothing. With 10 bytes, 1
                    // gives 0 and 50 gives 10, the end, where the next value reads as nil.
                    pos = (int)Math.Clamp(p, 0, data.Length);
                    continue;
                }
                case (byte)'+':
                {
                    // The step is relative and may be negative: from pos 5, -2 leads to 3.
                    long p = pos + PbLua.Integer(L, arg++, "number");
                    pos = (int)Math.Clamp(p, 0, data.Length);
                    continue;
                }
            }
            // Letters are checked before the end of the data is, so a wrong letter is an error
            // even when nothing is left to read.
            if (c is not ((byte)'v' or (byte)'d' or (byte)'q' or (byte)'s' or (byte)'t' or (byte)'S' or (byte)'c' or (byte)'b'
                    or (byte)'f' or (byte)'F') && KindOf(c) == null)
                throw new PbException($"invalid formater: '{(char)c}'");
            if (pos >= data.Length)
            {
                // The count has to be used up even though nothing is read; otherwise a later '*',
                // '+' or 'c' would take it as its own argument.
                if (c == 'c') arg++;
                lua_pushnil(L);
                pushed++;
                continue;
            }
            var r = new PbReader(data, baseOffset) { Pos = pos };
            switch (c)
            {
                case (byte)'v': PbValues.PushInteger(L, (long)r.ReadVarint(), true, s.Int64Mode); break;
                // The 32 bits come back unsigned: FF FF FF FF reads as 4294967295, not -1.
                case (byte)'d': lua_pushnumber(L, r.ReadFixed32()); break;
                case (byte)'q': PbValues.PushInteger(L, (long)r.ReadFixed64(), true, s.Int64Mode); break;
                case (byte)'s': case (byte)'t': case (byte)'S': PbLua.Push(L, r.ReadLengthDelimited(out _)); break;
                // Without the cap, a count of 2^32 + 1 would become 1 in the cast; capped, it
                // reaches ReadRaw, which refuses more bytes than remain.
                case (byte)'c': PbLua.Push(L, r.ReadRaw((int)Math.Min(PbLua.Integer(L, arg++, "number"), int.MaxValue))); break;
                case (byte)'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                case (byte)'f': lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.ReadFixed32())); break;
                case (byte)'F': lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64())); break;
                default:
                    var kind = KindOf(c) ?? throw new PbException($"invalid formater: '{(char)c}'");
                    ulong raw = PbKinds.WireType(kind) switch
                    {
                        PbReader.WireFixed32 => r.ReadFixed32(),
                        PbReader.WireFixed64 => r.ReadFixed64(),
                        _ => r.ReadVarint(),
                    };
                    long v = PbKinds.FromWire(kind, raw);
                    // Takes the 32 bits as signed, so raw 0xFFFFFFFE becomes -2.
                    if (kind == PbKind.SFixed32) v = (int)(uint)raw;
                    // The state's Int64Mode applies to 64-bit kinds only; narrower ones are pushed
                    // in Number mode.
                    PbValues.PushInteger(L, v, PbKinds.IsUnsigned(kind), PbKinds.Is64(kind) ? s.Int64Mode : PbInt64Mode.Number);
                    break;
            }
            // Moves on only once the value has been read and pushed, so a read that throws leaves
            // pos at the start of that value.
            pos = r.Pos;
            pushed++;
        }
        return pushed;
    }
}
