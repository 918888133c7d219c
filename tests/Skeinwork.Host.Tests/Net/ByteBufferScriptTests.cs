using Skeinwork.Lua;
using Skeinwork.LuaHost;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>Script numbers through the buffer's integer writers: every width wraps modulo 2^N.</summary>
public sealed class ByteBufferScriptTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ByteBufferScriptTests() => NetBindings.Register(_lua);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("pushbyte", "-1", "FF")]
    [InlineData("pushbyte", "256 + 7", "07")]
    [InlineData("pushword", "-1", "FFFF")]
    [InlineData("pushword", "65536 * 3 + 2", "0200")]
    [InlineData("WriteInt16", "32768", "0080")]
    [InlineData("pushdword", "-1", "FFFFFFFF")]
    [InlineData("pushdword", "4294967296 + 5", "05000000")]
    [InlineData("pushint", "4294967295", "FFFFFFFF")]
    [InlineData("pushint", "2147483648", "00000080")]
    [InlineData("WriteUInt32", "-2.75", "FEFFFFFF")]
    [InlineData("pushscore", "-1", "FFFFFFFFFFFFFFFF")]
    [InlineData("pushscore", "2^64 + 2^12", "0010000000000000")]
    [InlineData("pushscore", "2^63", "0000000000000080")]
    [InlineData("WriteLong", "-(2^63) - 2^11", "00F8FFFFFFFFFF7F")]
    [InlineData("pushint", "0/0", "00000000")]
    public void Integer_writers_wrap_the_whole_part_modulo_their_width(string writer, string value, string hex)
    {
        var written = _lua.DoString($"local b = Skeinwork.ByteBuffer.New(); b:{writer}({value}); "
            + "return (b:ToBytes():gsub('.', function(c) return string.format('%02X', c:byte()) end))")[0];
        Assert.Equal(hex, written);
    }
}
