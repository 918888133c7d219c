using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

public class FrameHeaderTests
{
    [Theory]
    [InlineData(1001u, 0, 0, 3u, "E9030000" + "00" + "00" + "03000000")]
    [InlineData(0xFFFFFFFFu, 6, 0x9C, 0x01020304u, "FFFFFFFF" + "06" + "9C" + "04030201")]
    [InlineData(0u, 0, 0, 0u, "00000000000000000000")]
    [InlineData(21000u, 2, 1, 16777216u, "08520000" + "02" + "01" + "00000001")]
    public void Header_encodes_little_endian_without_padding_and_decodes_back(uint msgId, byte type, byte check, uint len, string hex)
    {
        var head = new TCP_HeadNew(msgId, type, check, len);
        var bytes = DataParse.StructToBytes(head);

        Assert.Equal(Convert.FromHexString(hex), bytes);
        Assert.Equal(head, DataParse.BytesToStruct<TCP_HeadNew>(bytes));
    }

    [Fact]
    public void Header_decodes_from_the_first_ten_bytes_of_a_longer_frame()
    {
        var frame = Convert.FromHexString("E903000000000300000001 02 03".Replace(" ", ""));
        Assert.Equal(new TCP_HeadNew(1001, 0, 0, 3), DataParse.BytesToStruct<TCP_HeadNew>(frame));
    }

    [Fact]
    public void Header_codec_rejects_short_input_and_unknown_records()
    {
        Assert.Throws<ArgumentException>(() => DataParse.BytesToStruct<TCP_HeadNew>(new byte[9]));
        Assert.Throws<ArgumentException>(() => DataParse.Write(default, new byte[9]));
        Assert.Throws<NotSupportedException>(() => DataParse.BytesToStruct<DateTime>(new byte[16]));
    }

    [Fact]
    public void ByteArrays_reads_from_the_front_and_refuses_to_read_more_than_it_holds()
    {
        var list = new ByteArrays();
        list.Write([1, 2, 3]);
        list.Insert(0, [9]);
        Assert.Equal(4, list.Length);

        var e = Assert.Throws<InvalidOperationException>(() => list.Read(5));
        Assert.Equal("length error: don't have so many bytes to read", e.Message);
        Assert.Throws<InvalidOperationException>(() => list.GetBytes(5));
        Assert.Equal(4, list.Length);

        Assert.Equal(new byte[] { 9, 1 }, list.GetBytes(2));
        Assert.Equal(4, list.Length);
        Assert.Equal(new byte[] { 9, 1, 2 }, list.Read(3));
        Assert.Equal(new byte[] { 3 }, list.ReadAll());
        Assert.Equal(0, list.Length);
    }
}
