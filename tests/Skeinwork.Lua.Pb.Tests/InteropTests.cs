/*
 * Uses Google.Protobuf's coded streams as an independent reference for the wire format of the Lua
 * module. Two tests write bytes in C#, hand them to Lua as the global data and compare the
 * serialised table. The other two encode in Lua: one parses the result field by field in C#, the
 * other compares it with bytes written by the C# side. No generated message classes are involved,
 * so field numbers and wire types are written out by hand here and must agree with the test schema
 * that the runner uses.
 */
using Google.Protobuf;

namespace Skeinwork.Lua.Pb.Tests;

/// <summary>Bytes written by Google.Protobuf's own coded streams against our Lua side, both ways.</summary>
public sealed class InteropTests : IDisposable
{
    /// <summary>
    /// A new instance per test gives each one its own Lua state, so options such as int64_as_string
    /// do not reach another test.
    /// </summary>
    private readonly LuaRunner _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns what body wrote, in the order of its calls. The callback must pair tags and values
    /// itself, as the stream does not check that a value fits the tag before it. Calls can be
    /// nested to build a submessage.
    /// </summary>
    private static byte[] Write(Action<CodedOutputStream> body)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        body(o);
        // The coded stream buffers its output, so without the flush the memory stream could still
        // lack some or all of the bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Picks extreme values, so that a wrong sign, width or zigzag step shows up in the table.
    /// Unknown fields stand between known ones: if skipping one ended at the wrong byte, the fields
    /// after it would fail to decode.
    /// </summary>
    [Fact]
    public void Every_scalar_written_by_google_protobuf_decodes_to_the_expected_table()
    {
        var data = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(-0.5);
            o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(3.25f);
            o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(-123456);
            o.WriteTag(4, WireFormat.WireType.Varint); o.WriteInt64(long.MinValue);
            o.WriteTag(5, WireFormat.WireType.Varint); o.WriteUInt32(uint.MaxValue);
            o.WriteTag(6, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteSInt32(int.MinValue);
            o.WriteTag(8, WireFormat.WireType.Varint); o.WriteSInt64(long.MaxValue);
            // The top bit is set, so reading this as signed would give -2147483648 instead of the
            // expected 2147483648. The 64-bit value on the next line does the same for fixed64.
            o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteFixed32(0x80000000);
            o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteFixed64(0x8000000000000001);
            o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteSFixed32(-1);
            // This is -(2^53 + 1), the first negative integer that a double cannot hold, so a
            // detour through floating point would change its last digit.
            o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteSFixed64(-9007199254740993);
            o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
            // Unknown fields of every wire type are skipped, groups included.
            o.WriteTag(99, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(100, WireFormat.WireType.LengthDelimited); o.WriteString("ignored");
            // The group contains a field 1 of its own, written as fixed32. It must be skipped
            // along with the group and not be taken for the message's field 1, which is a double.
            o.WriteTag(101, WireFormat.WireType.StartGroup);
            o.WriteTag(1, WireFormat.WireType.Fixed32); o.WriteFixed32(7);
            o.WriteTag(101, WireFormat.WireType.EndGroup);
            o.WriteTag(102, WireFormat.WireType.Fixed64); o.WriteFixed64(1);
            // Six Cyrillic letters of two UTF-8 bytes each, which is why the expected table shows
            // twelve decimal escapes.
            o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("\u043f\u0440\u0438\u0432\u0435\u0442");
            // A zero byte in the middle would cut the value short if it were handled as a C
            // string, and 255 never occurs in valid UTF-8.
            o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 1));
            o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(2);
        });
        _lua.SetBytes("data", data);
        // Only the 64-bit values too wide for 32 bits carry the "#" form; the others print as
        // plain numbers. The keys are in sorted order, not in field order, and the unknown fields
        // leave no trace.
        Assert.Equal(
            "{b=true,by=\"\\0\\255\\1\",color=\"BLUE\",d=-0.5,f=3.25,f32=2147483648,f64=\"#9223372036854775809\"," +
            "i32=-123456,i64=\"#-9223372036854775808\",s=\"\\208\\191\\209\\128\\208\\184\\208\\178\\208\\181\\209\\130\"," +
            "s32=-2147483648,s64=\"#9223372036854775807\",sf32=-1,sf64=\"#-9007199254740993\",u32=4294967295," +
            "u64=\"#18446744073709551615\"}",
            _lua.Run("pb.option 'int64_as_string' return ser(pb.decode('test.Scalars', data))"));
        // Reads the same field back as a C# string, which checks that the bytes are decoded as
        // UTF-8 on the way out of Lua.
        Assert.Equal("\u043f\u0440\u0438\u0432\u0435\u0442", _lua.Run("return pb.decode('test.Scalars', data).s"));
    }

    [Fact]
    public void Nested_repeated_maps_and_oneof_from_google_protobuf_decode()
    {
        // The same bytes serve for a single message, a list element, a map value and a oneof
        // member, so id=9 and name="nine" turn up in four places.
        var inner = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(9);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString("nine");
        });
        var data = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            // The length counts bytes, not elements. It is 3 here only because 1, 2 and 3 take one
            // byte each.
            o.WriteLength(3); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(3);
            o.WriteTag(5, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            // Repeating the tag adds a second element. Its empty payload still produces an item,
            // with id 0 and an empty name.
            o.WriteTag(5, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.Empty);
            var entry = Write(e =>
            {
                e.WriteTag(1, WireFormat.WireType.LengthDelimited); e.WriteString("k");
                e.WriteTag(2, WireFormat.WireType.Varint); e.WriteInt32(-4);
            });
            // On the wire a map is a repeated message with the key as field 1 and the value as
            // field 2, so each pair is written as its own entry.
            o.WriteTag(6, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(entry));
            // An entry with only its key: the value reads as zero.
            var keyOnly = Write(e => { e.WriteTag(1, WireFormat.WireType.LengthDelimited); e.WriteString("z"); });
            o.WriteTag(6, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(keyOnly));
            var byId = Write(e =>
            {
                e.WriteTag(1, WireFormat.WireType.Varint); e.WriteInt32(9);
                e.WriteTag(2, WireFormat.WireType.LengthDelimited); e.WriteBytes(ByteString.CopyFrom(inner));
            });
            o.WriteTag(7, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(byId));
            // Field 10 belongs to a oneof, so the decoded table gets both nested and an extra
            // choice entry that holds the name of the member set.
            o.WriteTag(10, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            // Two packed enum values of one byte each, 1 and 0, come back as the names GREEN and
            // RED in that order.
            o.WriteTag(12, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteEnum(1); o.WriteEnum(0);
        });
        _lua.SetBytes("data", data);
        // Repeated fields missing from the data, such as names and wide, appear as empty tables.
        // The unset oneof member text and the field maybe are absent.
        Assert.Equal(
            "{by_id={[9]={id=9,name=\"nine\"}},choice=\"nested\",colors={\"GREEN\",\"RED\"},counts={k=-4,z=0}," +
            "inner={id=9,name=\"nine\"},items={{id=9,name=\"nine\"},{id=0,name=\"\"}},names={},nested={id=9,name=\"nine\"},packed_ints={1,2,3}," +
            "plain_ints={},wide={}}",
            _lua.Run("return ser(pb.decode('test.Outer', data))"));
    }

    [Fact]
    public void Bytes_encoded_in_lua_parse_back_with_google_protobuf()
    {
        // No encode_order is set, so the fields may come out in varying order. The reader below
        // therefore dispatches on the field number and sorts its notes at the end.
        var data = _lua.Bytes("""
            return pb.encode('test.Outer', {
              inner = { id = 300, name = 'abc' },
              packed_ints = { -1, 0, 7 },
              plain_ints = { 5 },
              counts = { x = 11 },
              text = 'chosen',
              maybe = 0,
              wide = { '#-9223372036854775808' },
            })
            """);
        var seen = new List<string>();
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop; 0 is not a valid tag, so
        // it cannot be confused with a field.
        while ((tag = input.ReadTag()) != 0)
        {
            int num = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            switch (num)
            {
                case 1:
                {
                    // ReadBytes consumes the length and the payload, so the inner reader stops at
                    // the end of the submessage and the outer one is already at the next field.
                    var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    int id = 0;
                    string name = "";
                    uint t;
                    while ((t = sub.ReadTag()) != 0)
                    {
                        // Comparing whole tags checks number and wire type together, so an id sent
                        // with another wire type ends in the exception.
                        if (t == WireFormat.MakeTag(1, WireFormat.WireType.Varint)) id = sub.ReadInt32();
                        else if (t == WireFormat.MakeTag(2, WireFormat.WireType.LengthDelimited)) name = sub.ReadString();
                        else throw new Xunit.Sdk.XunitException("unexpected inner tag " + t);
                    }
                    seen.Add($"inner {id} {name}");
                    break;
                }
                case 2:
                {
                    // Packed values must arrive as one length-delimited block; a varint here would
                    // mean they were written one by one.
                    Assert.Equal(WireFormat.WireType.LengthDelimited, wt);
                    var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    var values = new List<int>();
                    while (!sub.IsAtEnd) values.Add(sub.ReadInt32());
                    seen.Add("packed " + string.Join(",", values));
                    break;
                }
                case 3:
                    // The counterpart to field 2: this list is not packed, so its element has a
                    // tag of its own and adds its own note.
                    Assert.Equal(WireFormat.WireType.Varint, wt);
                    seen.Add("plain " + input.ReadInt32());
                    break;
                case 6:
                {
                    // The two tags are read but not checked, so this relies on the entry holding
                    // the key first and the value second.
                    var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    sub.ReadTag();
                    string k = sub.ReadString();
                    sub.ReadTag();
                    seen.Add($"count {k}={sub.ReadInt32()}");
                    break;
                }
                case 8: seen.Add("text " + input.ReadString()); break;
                // The script sets maybe to 0, and the value must still be written, because this
                // field tells zero apart from unset.
                case 11: seen.Add("maybe " + input.ReadInt32()); break;
                case 13:
                {
                    var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    // ReadSInt64 undoes the zigzag step, so the smallest long comes back only if
                    // Lua applied it. The block holds a single element, so there is no loop.
                    seen.Add("wide " + sub.ReadSInt64());
                    break;
                }
                // Fields the script did not set, such as names or colors, must not be written at
                // all, not even empty.
                default: throw new Xunit.Sdk.XunitException("unexpected field " + num);
            }
        }
        seen.Sort(StringComparer.Ordinal);
        // The sort is ordinal, so the list is in alphabetical order and does not follow the field
        // numbers. A missing or repeated field changes the list and fails the test.
        Assert.Equal(
            ["count x=11", "inner 300 abc", "maybe 0", "packed -1,0,7", "plain 5", "text chosen", "wide -9223372036854775808"],
            seen);
    }

    [Fact]
    public void Scalars_encoded_in_lua_match_google_protobuf_byte_for_byte()
    {
        // The fields are written in ascending number because encode_order makes Lua do the same; a
        // byte comparison would fail on any other order.
        var expected = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(1e-3);
            o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(-2.5f);
            // A negative int32 is sign-extended to 64 bits and takes ten bytes, so a five-byte
            // form would not match.
            o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(-1);
            o.WriteTag(4, WireFormat.WireType.Varint); o.WriteInt64(-2);
            o.WriteTag(5, WireFormat.WireType.Varint); o.WriteUInt32(3000000000);
            o.WriteTag(6, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            // Zigzag maps -3 to 5, a single byte, whereas a plain varint of -3 would take ten.
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteSInt32(-3);
            o.WriteTag(8, WireFormat.WireType.Varint); o.WriteSInt64(long.MinValue);
            o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
            o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteFixed64(12345678901234567890);
            o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteSFixed32(int.MinValue);
            o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteSFixed64(-5);
            o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
            o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("s");
            o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(1, 2));
            o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(1);
        });
        // The values given as "#" texts do not fit a Lua integer literal: written as bare decimals
        // they would become floats and could lose digits. The smaller ones can be plain numbers.
        var actual = _lua.Bytes("""
            pb.option 'encode_order'
            return pb.encode('test.Scalars', {
              d = 1e-3, f = -2.5, i32 = -1, i64 = -2, u32 = 3000000000, u64 = '#18446744073709551615',
              s32 = -3, s64 = '#-9223372036854775808', f32 = 4294967295, f64 = '#12345678901234567890',
              sf32 = -2147483648, sf64 = -5, b = true, s = 's', by = '\1\2', color = 'GREEN',
            })
            """);
        // Comparing hex text instead of arrays makes a failure show the bytes around the first
        // difference.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }
}
