using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

public class FrameBuilderTests
{
    [Fact]
    public void Unscrambled_frame_carries_type_one_and_the_written_length()
    {
        var buffer = new ByteBuffer();
        buffer.pushdword(1);
        buffer.pushbyte(255);

        var entry = FrameBuilder.Unscrambled(1001, buffer);

        Assert.Equal(1, entry.encryptType);
        Assert.Equal(Convert.FromHexString("E9030000" + "01" + "00" + "05000000" + "01000000FF"), entry.msgByte);
    }

    [Fact]
    public void Unscrambled_frame_takes_only_the_length_a_script_set()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt32(-1);
        buffer.setLength(2);
        Assert.Equal(Convert.FromHexString("FFFFFFFF" + "0100" + "02000000" + "FFFF"), FrameBuilder.Unscrambled(-1, buffer).msgByte);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Unscrambled_frame_refuses_a_length_beyond_the_bytes(int length)
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt32(7);
        buffer.setLength(length);
        Assert.Throws<InvalidOperationException>(() => FrameBuilder.Unscrambled(1, buffer));
    }

    [Fact]
    public void Scrambled_entry_holds_every_written_byte_and_the_requested_type()
    {
        var buffer = new ByteBuffer();
        buffer.WriteString("abc");
        buffer.setLength(1);
        var entry = FrameBuilder.Scrambled(9, buffer, 6);
        Assert.Equal((9, (byte)6), (entry.msgID, entry.encryptType));
        Assert.Equal(Convert.FromHexString("0300616263"), entry.msgByte);
    }
}
