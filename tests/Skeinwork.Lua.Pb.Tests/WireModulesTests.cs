namespace Skeinwork.Lua.Pb.Tests;

public sealed class WireModulesTests : IDisposable
{
    private readonly LuaRunner _lua = new();

    public WireModulesTests() =>
        _lua.Run("buffer = require 'pb.buffer' slice = require 'pb.slice' conv = require 'pb.conv' pbio = require 'pb.io'");

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("v", "150", "96 01", "150")]
    [InlineData("v", "'#18446744073709551615'", "FF FF FF FF FF FF FF FF FF 01", "1.8446744073709552e+19")]
    [InlineData("d", "1", "01 00 00 00", "1")]
    [InlineData("q", "2", "02 00 00 00 00 00 00 00", "2")]
    [InlineData("s", "'ab'", "02 61 62", "\"ab\"")]
    [InlineData("b", "true", "01", "true")]
    [InlineData("f", "1.5", "00 00 C0 3F", "1.5")]
    [InlineData("F", "-2", "00 00 00 00 00 00 00 C0", "-2")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01", "-1")]
    [InlineData("j", "-1", "01", "-1")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F", "4294967295")]
    [InlineData("x", "4294967295", "FF FF FF FF", "4294967295")]
    [InlineData("y", "-2", "FE FF FF FF", "-2")]
    [InlineData("I", "-2", "FE FF FF FF FF FF FF FF FF 01", "-2")]
    [InlineData("J", "-2", "03", "-2")]
    [InlineData("U", "2^40", "80 80 80 80 80 20", "1099511627776")]
    [InlineData("X", "7", "07 00 00 00 00 00 00 00", "7")]
    [InlineData("Y", "-7", "F9 FF FF FF FF FF FF FF", "-7")]
    public void Every_format_letter_packs_and_unpacks(string fmt, string value, string hex, string back)
    {
        Assert.Equal(hex, _lua.Run($"return pb.tohex(pb.pack('{fmt}', {value}))"));
        Assert.Equal(hex, _lua.Run($"return buffer.new():pack('{fmt}', {value}):tohex()"));
        Assert.Equal(back, _lua.Run($"return ser(pb.unpack(pb.pack('{fmt}', {value}), '{fmt}'))"));
        Assert.Equal(back, _lua.Run($"return ser(slice.new(pb.pack('{fmt}', {value})):unpack('{fmt}'))"));
    }

    [Fact]
    public void Buffers_grow_reset_and_nest_length_prefixed_parts()
    {
        Assert.Equal("5 96 01 02 68 69 0", _lua.Run("""
            local b = buffer.new()
            b:pack('vs', 150, 'hi')
            local n, hex = #b, b:tohex()
            b:reset()
            return n .. ' ' .. hex .. ' ' .. #b
            """));
        Assert.Equal("abc3 | 01 02 02 03 | 62 63", _lua.Run("""
            local b = buffer.new('ab', 'c', 3)
            local nested = buffer.new():pack('v(vv)', 1, 2, 3)
            return b:result() .. ' | ' .. nested:tohex() .. ' | ' .. b:tohex(2, 3)
            """));
        // A long nested part moves its body to make room for a two-byte length.
        Assert.Equal("0A C8 01", _lua.Run("return buffer.new():pack('v(c)', 10, string.rep('x', 200)):tohex(1, 3)"));
        Assert.Equal("x 0A 02 08 05", _lua.Run("""
            local b = buffer.new('x')
            assert(pb.encode('test.Outer', {inner = {id = 5}}, b) == b)
            return b:result(1, 1) .. ' ' .. b:tohex(2)
            """));
        Assert.Equal("true", _lua.Run("local b = buffer.new() return tostring(tostring(b):match('^pb.Buffer: ') ~= nil)"));
    }

    [Fact]
    public void Slices_walk_nested_data_with_levels()
    {
        Assert.Equal("1 10 2 5 3 4 2 8 nil", _lua.Run("""
            local data = pb.encode('test.Outer', {inner = {id = 5}})
            local s = slice.new(data)
            local tag = s:unpack 'v'
            s:enter()
            local level = s:level()
            local innerTag, id = s:unpack 'vv'
            local _, i, j = s:level(2)
            s:leave()
            local after = s:unpack 'v'
            return s:level() .. ' ' .. tag .. ' ' .. level .. ' ' .. id .. ' ' .. i .. ' ' .. j .. ' ' .. level .. ' ' .. innerTag .. ' ' .. tostring(after)
            """));
        Assert.Equal("1 3 2 c", _lua.Run("""
            local s = slice.new('abc')
            local p1 = s:unpack '@'
            local p2, c = s:unpack('+@c', 2, 1)
            local rewound = s:unpack('*@', 2)
            return p1 .. ' ' .. p2 .. ' ' .. rewound .. ' ' .. c
            """));
        Assert.Equal("2 bc 62 63 3", _lua.Run("""
            local s = slice.new('xabcx', 2, 4)
            s:enter(2, 3)
            return #s .. ' ' .. s:result() .. ' ' .. s:tohex() .. ' ' .. select(2, s:leave()) + 2
            """));
        Assert.Contains("un-finished bytes (len 5 at offset 1)", _lua.Error("slice.new(pb.fromhex '05 01'):enter()"));
        Assert.Contains("truncated varint", _lua.Error("slice.new(pb.fromhex '96'):unpack 'v'"));
    }

    [Fact]
    public void Module_functions_take_plain_strings_and_fresh_buffers()
    {
        Assert.Equal("96 01 02 68 69|150 hi|7 8", _lua.Run("""
            local packed = buffer.pack('vs', 150, 'hi')
            local b = buffer.new()
            buffer.pack(b, 'v', 7)
            b:pack('v', 8)
            local v, s = slice.unpack(packed, 'vs')
            return pb.tohex(packed) .. '|' .. v .. ' ' .. s .. '|' .. table.concat({ slice.unpack(b:result(), 'vv') }, ' ')
            """));
        Assert.Equal("61 62|b|62", _lua.Run("return buffer.tohex('ab') .. '|' .. slice.result('ab', 2) .. '|' .. slice.tohex('ab', 2)"));
        // "#" turns everything from an offset on into a length-delimited value; "t" and "S" pack as "s" does.
        Assert.Equal("0A 03 08 96 01|02 61 62 02 63 64|ab cd", _lua.Run("""
            local b = buffer.new()
            b:pack('v', 10)
            b:pack('vv', 8, 150)
            b:pack('#', 2)
            local ts = buffer.pack('tS', 'ab', 'cd')
            return b:tohex() .. '|' .. pb.tohex(ts) .. '|' .. table.concat({ slice.unpack(ts, 'tS') }, ' ')
            """));
        // Entering a range by position reads nothing: leaving it finds the cursor where it was.
        Assert.Equal("1 b 1", _lua.Run("local s = slice.new('abc') s:enter(2, 2) local n, v = #s, s:unpack('c', 1) s:leave() return n .. ' ' .. v .. ' ' .. s:unpack '@'"));
        // The length of a slice is what is left to read in its view.
        Assert.Equal("3 2 0", _lua.Run("local s = slice.new('\\1\\2\\3') local a = #s s:unpack 'v' local b = #s s:unpack 'vv' return a .. ' ' .. b .. ' ' .. #s"));
    }

    [Fact]
    public void Unsafe_decodes_from_an_address_and_shares_one_type_set_between_states()
    {
        Assert.Equal("userdata 5 9n 8 5", _lua.Run("""
            local unsafe = require 'pb.unsafe'
            pb.option 'encode_order'
            local bytes = pb.encode('test.Inner', { id = 9, name = 'n' })
            local p, n = unsafe.touserdata(bytes)
            local t = unsafe.decode('test.Inner', p, n)
            local s = unsafe.slice(p, n)
            local bp, bn = unsafe.touserdata(buffer.new(bytes))
            return type(p) .. ' ' .. n .. ' ' .. t.id .. t.name .. ' ' .. s:unpack('v') .. ' ' .. unsafe.decode('test.Inner', bp, bn).id - 4
            """));
        using var other = new LuaRunner(loadSchema: false);
        _lua.Run("require('pb.unsafe').use 'global'");
        Assert.Equal(".test.Inner nil", other.Run("""
            local unsafe = require 'pb.unsafe'
            unsafe.use 'global'
            local shared = pb.type 'test.Inner'
            unsafe.use 'local'
            return shared .. ' ' .. tostring(pb.type 'test.Inner')
            """));
    }

    [Fact]
    public void Deleted_or_foreign_objects_are_refused_without_harm()
    {
        // Deleting empties a buffer or slice, which stays usable.
        Assert.Equal("0 01 nil", string.Join(" ", _lua.RunAll("local b = buffer.new('x') b:delete() local n = #b local s = slice.new('x') s:delete() return n, b:pack('v', 1):tohex(), tostring(s:unpack('v'))")));
        Assert.Contains("bad argument #1 to 'pack' (string expected, got userdata)", _lua.Error("buffer.pack(slice.new('x'), 'v', 1)"));
        // A finaliser handed the wrong kind of object, or run twice, leaves it alone.
        Assert.Equal("x", _lua.Run("""
            local s = slice.new('x')
            local b = buffer.new()
            getmetatable(b).__gc(s)
            getmetatable(b).__gc(b)
            getmetatable(b).__gc(b)
            collectgarbage()
            return s:result()
            """));
    }

    [Theory]
    [InlineData("conv.encode_sint32(-1)", "1")]
    [InlineData("conv.decode_sint32(1)", "-1")]
    [InlineData("conv.encode_sint32(2147483647)", "4294967294")]
    [InlineData("conv.encode_sint64(-3)", "5")]
    [InlineData("conv.decode_sint64(5)", "-3")]
    [InlineData("conv.encode_int32(-1)", "-1")]
    [InlineData("conv.decode_int32(conv.encode_int32(-1))", "-1")]
    [InlineData("conv.decode_int32(4294967295)", "-1")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_uint32(2^32 + 5)", "5")]
    // Every 32-bit conversion wraps its argument to 32 bits first.
    [InlineData("conv.encode_int32(0xFFFFFFFF)", "-1")]
    [InlineData("conv.encode_int32(2^32 + 5)", "5")]
    [InlineData("conv.decode_int32(2^32 + 7)", "7")]
    [InlineData("conv.encode_uint32(2^32 + 5)", "5")]
    [InlineData("conv.encode_sint32(0xFFFFFFFF)", "1")]
    [InlineData("conv.decode_sint32(2^32 + 1)", "-1")]
    [InlineData("conv.decode_float(2^32 + conv.encode_float(1.5))", "1.5")]
    [InlineData("conv.encode_float(1.5)", "1069547520")]
    [InlineData("conv.decode_float(conv.encode_float(-0.25))", "-0.25")]
    [InlineData("conv.decode_double(conv.encode_double(1.25))", "1.25")]
    public void Conv_turns_values_into_their_wire_forms(string expr, string expected) =>
        Assert.Equal(expected, _lua.Run($"return ser({expr})"));

    [Fact]
    public void Io_dumps_and_reads_whole_files_in_binary()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "m.bin").Replace('\\', '/');
            Assert.Equal("true 00 FF 0A 31", _lua.Run($"""
                local ok = pbio.dump('{path}', '\0\255', '\n', 1)
                return tostring(ok) .. ' ' .. pb.tohex(pbio.read('{path}'))
                """));
            Assert.Equal([0x00, 0xFF, 0x0A, 0x31], File.ReadAllBytes(path));
            Assert.Equal("nil true", _lua.Run($"local d, err = pbio.read('{dir}/none') return tostring(d) .. ' ' .. tostring(err ~= nil)"));
            Assert.Null(_lua.Run($"return (pbio.dump('{dir}/no/such/dir/x', 'a'))"));
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Hex_helpers_round_trip()
    {
        Assert.Equal("01 FF 7F", _lua.Run("return pb.tohex '\\1\\255\\127'"));
        Assert.Equal("true", _lua.Run("return tostring(pb.fromhex '01 ff 7F' == '\\1\\255\\127')"));
        Assert.Equal("FF", _lua.Run("return pb.tohex('\\1\\255\\127', 2, 2)"));
        Assert.Equal("bc", _lua.Run("return pb.result('abc', 2)"));
    }
}
