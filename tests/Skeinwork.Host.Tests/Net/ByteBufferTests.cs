using Skeinwork.Engine.Logging;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

public class ByteBufferTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> Writes() => new()
    {
        { "pushdword+pushbyte", b => { b.pushdword(1); b.pushbyte(255); }, "01000000FF" },
        { "WriteBool", b => { b.WriteBool(true); b.pushbool(false); }, "0100" },
        { "WriteUInt16 aliases", b => { b.WriteUInt16(0x1234); b.pushword(1); b.WriteShort(2); b.pushshort(0xFFFF); }, "341201000200FFFF" },
        { "WriteInt16", b => b.WriteInt16(-2), "FEFF" },
        { "WriteInt32 aliases", b => { b.WriteInt32(-1); b.WriteInt(0x01020304); b.pushint(5); }, "FFFFFFFF" + "04030201" + "05000000" },
        { "WriteInt64 aliases", b => { b.WriteInt64(-2); b.pushscore(1); b.WriteLong(0x0102030405060708); }, "FEFFFFFFFFFFFFFF" + "0100000000000000" + "0807060504030201" },
        { "WriteSingle aliases", b => { b.WriteSingle(1f); b.WriteFloat(-2f); b.pushfloat(0.5f); }, "0000803F" + "000000C0" + "0000003F" },
        { "WriteDouble aliases", b => { b.WriteDouble(1.0); b.pushdouble(-0.5); }, "000000000000F03F" + "000000000000E0BF" },
        { "counted text", b => b.WriteString("abc"), "0300616263" },
        { "counted text alias, UTF-8", b => b.pushstring("é中"), "0500C3A9E4B8AD" },
        { "counted empty text", b => b.WriteString(""), "0000" },
        { "fixed text padded", b => b.WriteString("abc", 5), "61006200630000000000" },
        { "fixed text cut", b => b.pushstring("abc", 1), "6100" },
        { "fixed text zero width", b => b.WriteString("abc", 0), "" },
        { "bytes without count", b => { b.WriteBytes([1, 2]); b.WriteBuffer([3]); }, "010203" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_append_little_endian_bytes_and_count_them(string name, Action<ByteBuffer> write, string hex)
    {
        var buffer = ByteBuffer.New();
        write(buffer);
        var expected = Convert.FromHexString(hex);
        Assert.True(expected.AsSpan().SequenceEqual(buffer.ToBytes()), name);
        Assert.Equal(expected.Length, buffer.getLength());
        Assert.Equal(expected.Length, buffer.getlen());
    }

    public static TheoryData<string, string, Func<ByteBuffer, object>, object, int> Reads() => new()
    {
        { "ReadByte", "FF", b => b.ReadByte(), (byte)255, 1 },
        { "readbyte", "07", b => b.readbyte(), (byte)7, 1 },
        { "ReadBool non-zero", "02", b => b.ReadBool(), true, 1 },
        { "readbool zero", "00", b => b.readbool(), false, 1 },
        { "ReadUInt16", "FFFF", b => b.ReadUInt16(), (ushort)65535, 2 },
        { "readword", "3412", b => b.readword(), (ushort)0x1234, 2 },
        { "ReadInt16", "FEFF", b => b.ReadInt16(), (short)-2, 2 },
        { "ReadShort", "FFFF", b => b.ReadShort(), (short)-1, 2 },
        { "readshort", "0100", b => b.readshort(), (short)1, 2 },
        { "ReadUInt32", "FFFFFFFF", b => b.ReadUInt32(), uint.MaxValue, 4 },
        { "readdword", "04030201", b => b.readdword(), 0x01020304u, 4 },
        { "ReadInt32", "FEFFFFFF", b => b.ReadInt32(), -2, 4 },
        { "ReadInt", "01000000", b => b.ReadInt(), 1, 4 },
        { "readint", "FFFFFF7F", b => b.readint(), int.MaxValue, 4 },
        { "readscore", "FFFFFFFFFFFFFFFF", b => b.readscore(), "-1", 8 },
        { "ReadInt64 large", "FFFFFFFFFFFFFF7F", b => b.ReadInt64(), "9223372036854775807", 8 },
        { "ReadLong", "0807060504030201", b => b.ReadLong(), 0x0102030405060708L, 8 },
        { "ReadSingle", "0000803F", b => b.ReadSingle(), 1f, 4 },
        { "ReadFloat", "000000C0", b => b.ReadFloat(), -2f, 4 },
        { "readfloat", "0000003F", b => b.readfloat(), 0.5f, 4 },
        { "ReadDouble", "000000000000F03F", b => b.ReadDouble(), 1.0, 8 },
        { "readdouble", "000000000000E0BF", b => b.readdouble(), -0.5, 8 },
        { "ReadString counted", "0300616263", b => b.ReadString(), "abc", 5 },
        { "readstring UTF-8", "0500C3A9E4B8AD", b => b.readstring(), "é中", 7 },
        { "ReadString fixed", "61006200630000000000", b => b.ReadString(10), "abc", 10 },
        { "readstring fixed trims", "20000000610020000000", b => b.readstring(10), "a", 10 },
        { "ReadBytes counted", "02000000AABB", b => Convert.ToHexString(b.ReadBytes()), "AABB", 6 },
        { "ReadBytes length", "AABBCC", b => Convert.ToHexString(b.ReadBytes(2)), "AABB", 2 },
        { "ReadBuffer", "01000000FF", b => Convert.ToHexString(b.ReadBuffer()), "FF", 5 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_take_values_off_the_front_and_count_the_bytes(string name, string hex, Func<ByteBuffer, object> read, object expected, int consumed)
    {
        var data = Convert.FromHexString(hex);
        var buffer = ByteBuffer.New(data);
        Assert.Equal(data.Length, buffer.getLength());

        Assert.Equal(expected, read(buffer));
        Assert.True(consumed == buffer.getCurReadLength(), name);
        Assert.Equal(consumed, buffer.getcurlen());
        Assert.Equal(data, buffer.ToBytes());
    }

    [Fact]
    public void Values_written_read_back_in_order()
    {
        var w = new ByteBuffer();
        w.WriteByte(9);
        w.WriteInt64(-1234567890123);
        w.WriteString("hallo");
        w.WriteString("wide", 8);
        w.WriteDouble(Math.PI);
        w.WriteInt32(4);
        w.WriteBytes([1, 2, 3, 4]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(9, r.ReadByte());
        Assert.Equal("-1234567890123", r.ReadInt64());
        Assert.Equal("hallo", r.ReadString());
        Assert.Equal("wide", r.ReadString(16));
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, r.ReadBytes());
        Assert.Equal(w.getLength(), r.getCurReadLength());
    }

    public static TheoryData<string, string, Action<ByteBuffer>, int> PastTheEnd() => new()
    {
        { "int past end", "010203", b => b.ReadInt32(), 4 },
        { "byte of nothing", "", b => b.ReadByte(), 1 },
        { "counted text longer than the data", "0500616263", b => b.ReadString(), 7 },
        { "counted text with a negative count", "0080", b => b.ReadString(), 2 },
        { "counted bytes longer than the data", "05000000AA", b => b.ReadBytes(), 9 },
        { "counted bytes with a negative count", "FFFFFFFF", b => b.ReadBuffer(), 4 },
        { "fixed bytes past end", "AABB", b => b.ReadBytes(3), 3 },
        { "fixed text past end", "6100", b => b.ReadString(4), 4 },
    };

    [Theory]
    [MemberData(nameof(PastTheEnd))]
    public void Reading_past_the_end_fails_clearly_after_counting_the_attempt(string name, string hex, Action<ByteBuffer> read, int counted)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Throws<EndOfStreamException>(() => read(buffer));
        Assert.True(counted == buffer.getCurReadLength(), name);
    }

    [Fact]
    public void Failed_wide_read_leaves_the_bytes_for_a_narrower_one()
    {
        var buffer = new ByteBuffer([1, 2]);
        Assert.Throws<EndOfStreamException>(() => buffer.ReadInt32());
        Assert.Equal(0x0201, buffer.ReadUInt16());
    }

    [Fact]
    public void Counted_text_above_the_count_range_is_written_whole_with_a_cut_count()
    {
        var text = new string('x', 65536 + 3);
        var buffer = new ByteBuffer();
        buffer.WriteString(text);
        var bytes = buffer.ToBytes();
        Assert.Equal(2 + text.Length, bytes.Length);
        Assert.Equal(2 + text.Length, buffer.getLength());
        Assert.Equal(new byte[] { 3, 0 }, bytes[..2]);
        Assert.Equal("xxx", new ByteBuffer(bytes).ReadString());

        var signedOverflow = new ByteBuffer();
        signedOverflow.WriteString(new string('y', 40000));
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(signedOverflow.ToBytes()).ReadString());
    }

    [Fact]
    public void Modes_and_close_are_enforced_but_lengths_stay_readable()
    {
        var writing = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => writing.ReadByte());
        var reading = new ByteBuffer([1]);
        Assert.Throws<InvalidOperationException>(() => reading.WriteByte(1));
        Assert.Equal(0, reading.getCurReadLength());
        Assert.Equal(1, reading.getLength());

        writing.pushint(7);
        writing.Close();
        Assert.True(writing.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => writing.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => writing.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => writing.Flush());
        Assert.Equal(4, writing.getLength());
        writing.setLength(9);
        writing.setCurReadLength(3);
        Assert.Equal(9, writing.getlen());
        Assert.Equal(3, writing.getcurlen());
    }

    [Fact]
    public void Overwritten_read_count_does_not_move_the_read_position()
    {
        var buffer = new ByteBuffer([1, 2, 3]);
        buffer.ReadByte();
        buffer.setCurReadLength(100);
        Assert.Equal(2, buffer.ReadByte());
        Assert.Equal(101, buffer.m_nCurReadLength);
    }

    [Fact]
    public void Buffer_over_given_bytes_is_not_changed_by_later_changes_to_them()
    {
        var data = new byte[] { 5 };
        var buffer = new ByteBuffer(data);
        data[0] = 6;
        Assert.Equal(5, buffer.ReadByte());
    }

    [Fact]
    public void ReadLong_logs_the_value()
    {
        using var log = new LogCapture();
        new ByteBuffer(Convert.FromHexString("2A00000000000000")).ReadLong();
        Assert.True(log.Has(" l is 42", LogLevel.Info));
    }

    private sealed class Origin
    {
        public int Id = 5;
        public string Name = "n";
        public int Hidden = 3;
    }

    private sealed class Target
    {
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public int Hidden { get; } = 1;
    }

    [Fact]
    public void CopyValue_sets_writable_properties_named_like_fields()
    {
        using var log = new LogCapture();
        var target = new Target();
        ByteBuffer.CopyValue(new Origin(), target);
        Assert.Equal(5, target.Id);
        Assert.Equal("n", target.Name);
        Assert.Equal(1, target.Hidden);
        Assert.True(log.Has("CopyValue properties name Name fields name Id", LogLevel.Info));
        Assert.Equal(9, log.Lines.Count(l => l.Text.StartsWith("CopyValue properties name ", StringComparison.Ordinal)));
    }
}
