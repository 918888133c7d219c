namespace Skeinwork.Lua.Pb.Tests;

public sealed class RoundTripTests : IDisposable
{
    private readonly LuaRunner _lua = new();

    public void Dispose() => _lua.Dispose();

    private string? RoundTrip(string type, string table, string options = "no_default_values") =>
        _lua.Run($"""
            pb.option "{options}"
            return ser(pb.decode("{type}", pb.encode("{type}", {table})))
            """);

    public static TheoryData<string, string> ScalarCases => new()
    {
        { "{d = 1.5}", "{d=1.5}" },
        { "{d = -2.25e300}", "{d=-2.25e+300}" },
        { "{f = 0.25}", "{f=0.25}" },
        { "{i32 = -5}", "{i32=-5}" },
        { "{i32 = 2147483647}", "{i32=2147483647}" },
        { "{i32 = -2147483648}", "{i32=-2147483648}" },
        { "{i64 = -1}", "{i64=-1}" },
        { "{u32 = 4294967295}", "{u32=4294967295}" },
        { "{u64 = 2^53}", "{u64=9007199254740992}" },
        { "{s32 = -100}", "{s32=-100}" },
        { "{s64 = -2^40}", "{s64=-1099511627776}" },
        { "{f32 = 4294967295}", "{f32=4294967295}" },
        { "{f64 = 2^52}", "{f64=4503599627370496}" },
        { "{sf32 = -7}", "{sf32=-7}" },
        { "{sf64 = -2^50}", "{sf64=-1125899906842624}" },
        { "{b = true}", "{b=true}" },
        { "{s = 'h\\195\\169llo'}", "{s=\"h\\195\\169llo\"}" },
        { "{by = '\\0\\1\\255'}", "{by=\"\\0\\1\\255\"}" },
        { "{color = 'BLUE'}", "{color=\"BLUE\"}" },
        { "{color = 1}", "{color=\"GREEN\"}" },
        { "{color = 7}", "{color=7}" },
        { "{i32 = '12'}", "{i32=12}" },
        // proto3 scalars without presence: zero values are not sent.
        { "{i32 = 0, s = '', b = false, d = 0, color = 'RED'}", "{}" },
        { "{unknown_key = 1, [1] = 2, i32 = 3}", "{i32=3}" },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Scalars_round_trip(string table, string expected) =>
        Assert.Equal(expected, RoundTrip("test.Scalars", table));

    public static TheoryData<string, string> MessageCases => new()
    {
        { "{inner = {id = 3, name = 'x'}}", "{inner={id=3,name=\"x\"}}" },
        { "{inner = {}}", "{inner={}}" },
        { "{packed_ints = {1, -2, 300}}", "{packed_ints={1,-2,300}}" },
        { "{plain_ints = {1, 2}}", "{plain_ints={1,2}}" },
        { "{packed_ints = {}}", "{packed_ints={}}" },
        { "{names = {'a', '', 'c'}}", "{names={\"a\",\"\",\"c\"}}" },
        { "{items = {{id = 1}, {id = 2, name = 'b'}}}", "{items={{id=1},{id=2,name=\"b\"}}}" },
        { "{counts = {a = 1, b = 0}}", "{counts={a=1,b=0}}" },
        { "{by_id = {[5] = {id = 5, name = 'five'}, [-1] = {}}}", "{by_id={[-1]={},[5]={id=5,name=\"five\"}}}" },
        { "{text = 'hi'}", "{choice=\"text\",text=\"hi\"}" },
        { "{number = 0}", "{choice=\"number\",number=0}" },
        { "{nested = {id = 1}}", "{choice=\"nested\",nested={id=1}}" },
        { "{maybe = 0}", "{maybe=0}" },
        { "{colors = {'RED', 'BLUE', 2}}", "{colors={\"RED\",\"BLUE\",\"BLUE\"}}" },
        { "{wide = {-1, 2^40, 0}}", "{wide={-1,1099511627776,0}}" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void Messages_round_trip(string table, string expected) =>
        Assert.Equal(expected, RoundTrip("test.Outer", table));

    [Theory]
    [InlineData("{packed_ints = {1, 2}}", "12 02 01 02")]
    [InlineData("{plain_ints = {1, 2}}", "18 01 18 02")]
    [InlineData("{wide = {-1}}", "6A 01 01")]
    [InlineData("{counts = {k = 3}}", "32 05 0A 01 6B 10 03")]
    [InlineData("{inner = {id = 150}}", "0A 03 08 96 01")]
    public void Repeated_and_nested_fields_have_their_wire_form(string table, string hex) =>
        Assert.Equal(hex, _lua.Run($"return pb.tohex(pb.encode('test.Outer', {table}))"));

    [Theory]
    [InlineData("1A 02 01 02", "{plain_ints={1,2}}")] // packed data for an unpacked field
    [InlineData("10 01 10 02", "{packed_ints={1,2}}")] // unpacked data for a packed field
    [InlineData("12 01 01 10 02 12 01 03", "{packed_ints={1,2,3}}")] // both mixed, in order
    [InlineData("42 01 61 48 05", "{choice=\"number\",number=5}")] // the last oneof member wins
    [InlineData("0A 02 08 01 0A 02 12 00", "{inner={id=1,name=\"\"}}")] // a message seen twice merges
    public void Decoding_accepts_every_form_a_writer_may_send(string hex, string expected) =>
        Assert.Equal(expected, _lua.Run($"pb.option 'no_default_values' return ser(pb.decode('test.Outer', pb.fromhex '{hex}'))"));

    [Fact]
    public void Proto3_decoding_fills_implicit_fields_with_zero_values_by_default()
    {
        Assert.Equal(
            "{b=false,by=\"\",color=\"RED\",d=0,f=0,f32=0,f64=0,i32=0,i64=0,s=\"\",s32=0,s64=0,sf32=0,sf64=0,u32=0,u64=0}",
            _lua.Run("return ser(pb.decode('test.Scalars', ''))"));
        // Fields with presence (messages, oneof members, optional) stay absent; repeated fields and maps are empty tables.
        Assert.Equal("{by_id={},colors={},counts={},items={},names={},packed_ints={},plain_ints={},wide={}}",
            _lua.Run("return ser(pb.decode('test.Outer', ''))"));
        Assert.Equal("18 00", _lua.Run("pb.option 'encode_default_values' return pb.tohex(pb.encode('test.Scalars', {i32 = 0}))"));
    }

    [Fact]
    public void Proto2_fields_keep_presence_and_declared_defaults()
    {
        Assert.Equal("08 00 38 00", _lua.Run("pb.option 'encode_order' return pb.tohex(pb.encode('legacy.Settings', {count = 0, id = 0}))"));
        Assert.Equal("{}", _lua.Run("return ser(pb.decode('legacy.Settings', ''))"));
        Assert.Equal(
            "{blob=\"\\1\\255x\",count=42,level=\"HIGH\",on=true,packed={},plain_level=\"LOW\",ratio=1.5,title=\"hello\",unpacked={}}",
            _lua.Run("pb.option 'use_default_values' return ser(pb.decode('legacy.Settings', ''))"));
        Assert.Equal("{count=7}", _lua.Run("pb.option 'use_default_values' pb.option 'no_default_values' return ser(pb.decode('legacy.Settings', '\\8\\7'))"));
        Assert.Equal("42 hello 7 true", _lua.Run("""
            pb.option 'use_default_metatable'
            local t = pb.decode('legacy.Settings', '\56\7')
            local keys = 0
            for _ in pairs(t) do keys = keys + 1 end
            return t.count .. ' ' .. t.title .. ' ' .. t.id .. ' ' .. tostring(keys == 1)
            """));
        // Repeated fields are sent as given; an empty packed one as a zero length.
        Assert.Equal("42 00 48 02 48 03", _lua.Run("return pb.tohex(pb.encode('legacy.Settings', {packed = {}, unpacked = {2, 3}}))"));
    }

    [Fact]
    public void Proto2_groups_and_escaped_bytes_defaults_work()
    {
        Assert.Equal("63 68 05 64", _lua.Run("return pb.tohex(pb.encode('legacy.Settings', {extra = {a = 5}}))"));
        Assert.Equal("{extra={a=5}}", _lua.Run("return ser(pb.decode('legacy.Settings', pb.fromhex '63 68 05 64'))"));
        Assert.Contains("unfinished group 12", _lua.Error("pb.decode('legacy.Settings', pb.fromhex '63 68 05')"));
        Assert.Equal("01 FF 78", _lua.Run("return pb.tohex(pb.defaults('legacy.Settings').blob)"));
    }

    [Fact]
    public void Decoding_into_a_given_table_keeps_what_the_data_does_not_set()
    {
        Assert.Equal("{b=false,by=\"\",color=\"RED\",d=0,f=0,f32=0,f64=0,i32=5,i64=0,s=\"keep\",s32=0,s64=0,sf32=0,sf64=0,u32=0,u64=0}",
            _lua.Run("local t = {s = 'keep', i32 = 1} assert(pb.decode('test.Scalars', '\\24\\5', t) == t) return ser(t)"));
    }

    [Fact]
    public void Proto2_packed_option_is_honoured()
    {
        Assert.Equal("42 02 01 02 48 03", _lua.Run("pb.option 'encode_order' return pb.tohex(pb.encode('legacy.Settings', {packed = {1, 2}, unpacked = {3}}))"));
    }

    public static TheoryData<string, string, string, string> Int64Cases => new()
    {
        { "int64_as_number", "i64", "'#9223372036854775807'", "9.2233720368547758e+18" },
        { "int64_as_number", "u64", "2^53", "9007199254740992" },
        { "int64_as_number", "i64", "-2^53", "-9007199254740992" },
        { "int64_as_string", "i64", "'#9223372036854775807'", "\"#9223372036854775807\"" },
        { "int64_as_string", "i64", "'-9223372036854775808'", "\"#-9223372036854775808\"" },
        { "int64_as_string", "u64", "'#18446744073709551615'", "\"#18446744073709551615\"" },
        { "int64_as_string", "f64", "'#0xFFFFFFFFFFFFFFFF'", "\"#18446744073709551615\"" },
        { "int64_as_string", "sf64", "'#-9007199254740993'", "\"#-9007199254740993\"" },
        { "int64_as_string", "s64", "'-9223372036854775808'", "\"#-9223372036854775808\"" },
        { "int64_as_string", "i64", "2147483647", "2147483647" },
        { "int64_as_string", "i64", "2^31", "2147483648" },
        { "int64_as_string", "i64", "2^32", "\"#4294967296\"" },
        { "int64_as_string", "i64", "-2^31 - 1", "\"#-2147483649\"" },
        { "int64_as_string", "s64", "-2^31", "-2147483648" },
        { "int64_as_string", "u32", "4294967295", "4294967295" },
        { "int64_as_hexstring", "u64", "'#18446744073709551615'", "\"#0xFFFFFFFFFFFFFFFF\"" },
        { "int64_as_hexstring", "i64", "-2^40", "\"#-0x10000000000\"" },
        { "int64_as_hexstring", "i64", "-5", "-5" },
    };

    [Theory]
    [MemberData(nameof(Int64Cases))]
    public void Int64_values_reach_scripts_as_the_option_says(string option, string field, string value, string expected)
    {
        Assert.Equal(expected, _lua.Run($$"""
            pb.option 'no_default_values'
            pb.option '{{option}}'
            local bytes = pb.encode('test.Scalars', { {{field}} = {{value}} })
            local t = pb.decode('test.Scalars', bytes)
            -- in the string forms nothing is lost: they encode back to the same bytes
            assert('{{option}}' == 'int64_as_number' or pb.encode('test.Scalars', t) == bytes, 'not stable')
            return ser(t.{{field}})
            """));
    }
}
