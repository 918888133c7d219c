/*
 * Runs short Lua scripts against the pb module and compares their results or error texts with
 * fixed strings. The tests are theories over two schema sources: Open makes a new runner, loads
 * the compat types from the source named, and hands the runner to the test, which disposes it.
 * Both sources must satisfy the same expectations, so a failure for "lua" alone points at encoding
 * or loading a descriptor table. Within a test the scripts share one Lua state, so options set by
 * an earlier script can affect a later one and the order of the steps matters.
 */
namespace Skeinwork.Lua.Pb.Tests;

/// <summary>
/// Behaviour scripts written for the common "pb" module rely on, checked on the same schema twice: once as a
/// descriptor set protoc built, once as the set a script assembles as a table and encodes itself, the way pure-Lua
/// .proto compilers feed the module.
/// </summary>
public sealed class CompatibilityTests
{
    /// <summary>
    /// Backslashes become forward slashes because the path is pasted into a single-quoted Lua
    /// string, where a backslash would start an escape sequence.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name).Replace('\\', '/');

    /// <summary>compat.proto as a pure-Lua compiler hands it over: a FileDescriptorSet table, encoded by pb itself.</summary>
    private static readonly string AssembledSet = $$"""
        assert(pb.loadfile('{{Fixture("descriptor.pb")}}'))
        local function f(name, number, ty, extra)
          local t = { name = name, number = number, label = 'LABEL_OPTIONAL', type = ty }
          for k, v in pairs(extra or {}) do t[k] = v end
          return t
        end
        local set = { file = { {
          name = 'compat.proto', package = 'compat', syntax = 'proto2',
          enum_type = { { name = 'Mood', value = {
            { name = 'CALM', number = 3 }, { name = 'ANGRY', number = -1 }, { name = 'HUGE', number = 2000000000 } } } },
          message_type = {
            { name = 'TestDefault',
              field = {
                f('defaulted_int', 10, 'TYPE_INT32', { default_value = '777' }),
                f('defaulted_bool', 11, 'TYPE_BOOL', { default_value = 'true' }),
                f('defaulted_str', 12, 'TYPE_STRING', { default_value = 'foo' }),
                f('defaulted_num', 13, 'TYPE_FLOAT', { default_value = '0.125' }),
                f('mood', 14, 'TYPE_ENUM', { type_name = '.compat.Mood' }),
                f('flag', 15, 'TYPE_BOOL'),
                f('plain', 16, 'TYPE_INT32'),
                f('text', 17, 'TYPE_STRING'),
                f('list', 18, 'TYPE_INT32', { label = 'LABEL_REPEATED' }),
                f('table', 19, 'TYPE_MESSAGE', { label = 'LABEL_REPEATED', type_name = '.compat.TestDefault.TableEntry' }),
                f('a', 20, 'TYPE_INT32', { oneof_index = 0 }),
                f('b', 21, 'TYPE_STRING', { oneof_index = 0 }),
                f('wide', 22, 'TYPE_INT64'),
                f('uwide', 23, 'TYPE_UINT64'),
                f('mood2', 24, 'TYPE_ENUM', { type_name = '.compat.Mood', default_value = 'ANGRY' }),
              },
              nested_type = { { name = 'TableEntry', options = { map_entry = true },
                field = { f('key', 1, 'TYPE_STRING'), f('value', 2, 'TYPE_INT32') } } },
              oneof_decl = { { name = 'pick' } },
              extension_range = { { start = 100, ['end'] = 201 } } },
            { name = 'Packs', field = {
                f('packs', 1, 'TYPE_INT32', { label = 'LABEL_REPEATED', options = { packed = true } }),
                f('child', 2, 'TYPE_MESSAGE', { type_name = '.compat.TestDefault' }) } },
          },
          extension = {
            f('ext_count', 100, 'TYPE_INT32', { extendee = '.compat.TestDefault' }),
            f('ext_name', 101, 'TYPE_STRING', { extendee = '.compat.TestDefault' }),
          },
        } } }
        local bytes = pb.encode('.google.protobuf.FileDescriptorSet', set)
        assert(pb.load(bytes))
        """;

    /// <summary>
    /// Only the exact text "protoc" picks the prebuilt set; any other source runs the AssembledSet
    /// script. That script first loads descriptor.pb, since pb can encode a FileDescriptorSet table
    /// only once it knows that type. The caller owns the runner and must dispose it.
    /// </summary>
    private static LuaRunner Open(string source)
    {
        // The usual schema is left out so that the types come from the chosen source. The state
        // test relies on this: it expects test.Outer to be unknown until it loads schema.pb
        // itself.
        var lua = new LuaRunner(loadSchema: false);
        lua.Run(source == "protoc" ? $"assert(pb.loadfile('{Fixture("compat.pb")}'))" : AssembledSet);
        return lua;
    }

    /// <summary>
    /// Each entry gives one run of every theory below, and the text is passed to Open unchanged.
    /// </summary>
    public static TheoryData<string> Sources => new() { "protoc", "lua" };

    /// <summary>
    /// Follows one message type through the ways defaults can reach a script: read directly, filled
    /// in on decoding, used as a metatable, copied in, then overridden and reset. The scripts run
    /// in one state, so those that switch a default option on switch it back before the next check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Defaults_hold_declared_values_enum_firsts_and_false_and_can_be_set_and_reset(string source)
    {
        using var lua = Open(source);
        // The Lua quotes are part of the constant, so it can stand directly as an argument in the
        // scripts.
        const string T = "'compat.TestDefault'";
        // Mood starts with CALM = 3, so an enum without a declared default takes its first listed
        // value, not the one numbered zero. A boolean without a default reads false, while plain,
        // text, the wide integers and the oneof members have no entry at all.
        Assert.Equal("{defaulted_bool=true,defaulted_int=777,defaulted_num=0.125,defaulted_str=\"foo\",flag=false,mood=\"CALM\",mood2=\"ANGRY\"}",
            lua.Run($"return ser(pb.defaults({T}))"));
        // Absent fields of a proto2 message stay absent, arrays and maps included.
        Assert.Equal("{}", lua.Run($"return ser(pb.decode({T}, ''))"));
        // The option is switched off before returning, and t is serialised afterwards: the empty
        // tables were put into t by the decode itself, so the later switch does not remove them.
        Assert.Equal("{list={},table={}}", lua.Run($"pb.option 'decode_default_array' local t = pb.decode({T}, '') pb.option 'no_decode_default_array' return ser(t)"));
        // As a metatable the defaults table answers for absent fields and the message stays empty.
        Assert.Equal("777 foo 5 true nil", string.Join(" ", lua.RunAll($$"""
            pb.option 'use_default_metatable'
            local t = pb.decode({{T}}, pb.encode({{T}}, { plain = 5 }))
            pb.option 'auto_default_values'
            return t.defaulted_int, t.defaulted_str, t.plain, getmetatable(t) == pb.defaults({{T}}), tostring(rawget(t, 'defaulted_int'))
            """)));
        // Copying defaults in also gives absent arrays and maps empty tables.
        Assert.Equal("1 nil 777 table table", string.Join(" ", lua.RunAll($$"""
            pb.defaults({{T}}, { defaulted_int = 1 })
            pb.option 'use_default_values'
            local set = pb.decode({{T}}, '')
            pb.defaults({{T}}, nil)
            local reset = pb.decode({{T}}, '')
            pb.option 'auto_default_values'
            return set.defaulted_int, tostring(set.defaulted_str), reset.defaulted_int, type(reset.list), type(reset.table)
            """)));
        // Special names give decoded arrays and maps a metatable of the script's choosing.
        Assert.Equal("array map", lua.Run($$"""
            pb.defaults('*array', { kind = 'array' })
            pb.defaults('*map', { kind = 'map' })
            local t = pb.decode({{T}}, pb.encode({{T}}, { list = {1}, table = { k = 1 } }))
            return getmetatable(t.list).kind .. ' ' .. getmetatable(t.table).kind
            """));
    }

    /// <summary>
    /// Covers values at the edges of 32 and 64 bits, where a Lua number could lose digits or sign.
    /// The enum script builds its input by hand: 14 * 8 = 112 = 0x70 is the tag of mood, field 14
    /// with wire type 0, and 2^33 = 8589934592 does not fit in 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Wide_integers_and_enums_come_back_as_hash_texts_that_encode_again(string source)
    {
        using var lua = Open(source);
        // Under int64_as_string only values too wide for 32 bits turn into "#" texts: 4294967295
        // and -2^31 still come back as plain numbers. The enum accepts "#-1" as a number and
        // decodes to the name ANGRY. Comparing the two encodings needs encode_order, because Lua
        // gives no fixed order when a table is traversed.
        Assert.Equal("#-9223372036854775808 #18446744073709551615 4294967295 -2147483648 ANGRY", string.Join(" ", lua.RunAll("""
            pb.option 'int64_as_string'
            local m = { wide = '#-9223372036854775808', uwide = '#18446744073709551615', mood = '#-1' }
            local t = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', m))
            local small = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { uwide = 4294967295, wide = -2^31 }))
            pb.option 'encode_order'
            assert(pb.encode('compat.TestDefault', t) == pb.encode('compat.TestDefault', m))
            return t.wide, t.uwide, small.uwide, small.wide, t.mood
            """)));
        // ANGRY = -1 goes out as a ten-byte varint; an enum value past 32 bits keeps all its bits.
        Assert.Equal("70 FF FF FF FF FF FF FF FF FF 01|#8589934592|8589934592", lua.Run("""
            local hex = pb.tohex(pb.encode('compat.TestDefault', { mood = 'ANGRY' }))
            pb.option 'int64_as_string'
            local wide = pb.decode('compat.TestDefault', pb.pack('vv', 14 * 8, 2^33)).mood
            pb.option 'int64_as_number'
            local plain = pb.decode('compat.TestDefault', pb.pack('vv', 14 * 8, 2^33)).mood
            return hex .. '|' .. wide .. '|' .. string.format('%d', plain)
            """));
        // encode_int32 sign-extends to 64 bits, as an int32 varint does on the wire, so -1 becomes
        // 2^64 - 1 = 18446744073709551615. decode_int32 takes the "#" text and gives -1 again. The
        // hex option changes only how the same bits are written.
        Assert.Equal("#18446744073709551615 -1 #0xFFFFFFFFFFFFFFFF", string.Join(" ", lua.RunAll("""
            local conv = require 'pb.conv'
            pb.option 'int64_as_string'
            local s = conv.encode_int32(-1)
            local back = conv.decode_int32(s)
            pb.option 'int64_as_hexstring'
            return s, back, conv.encode_int32(-1)
            """)));
    }

    /// <summary>
    /// Checks the schema as scripts see it by field name, with extensions handled like ordinary
    /// fields. Clearing comes last because it changes the loaded type for the rest of this runner's
    /// life.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Fields_oneofs_and_extensions_are_described_cleared_and_coded_by_name(string source)
    {
        using var lua = Open(source);
        // Of the first six results the nulls are dropped, which leaves name, number, type, label
        // and oneof name. Field a declares no default, so nothing appears for one.
        Assert.Equal("a 20 int32 optional pick", string.Join(" ", lua.RunAll("return pb.field('compat.TestDefault', 'a')").Take(6).Where(x => x != null)));
        // The extension numbers need two-byte tags: 100 * 8 = 800 is A0 06 as a varint, and 101 *
        // 8 + 2 = 810 is AA 06. The latter is followed by length 1 and 78, the letter x.
        Assert.Equal("A0 06 05 AA 06 01 78|{ext_count=5,ext_name=\"x\"}|ext_count 100", lua.Run("""
            pb.option 'encode_order'
            local bytes = pb.encode('compat.TestDefault', { ext_count = 5, ext_name = 'x' })
            local name, number = pb.field('compat.TestDefault', 'ext_count')
            return pb.tohex(bytes) .. '|' .. ser(pb.decode('compat.TestDefault', bytes)) .. '|' .. name .. ' ' .. number
            """));
        // The number is read before the clear, as the lookup gives nil afterwards. A table that
        // still holds plain encodes without an error; the value just does not come back, while
        // text is untouched.
        Assert.Equal("nil 16|plain? nil|text x", lua.Run("""
            local before = select(2, pb.field('compat.TestDefault', 'plain'))
            pb.clear('compat.TestDefault', 'plain')
            local t = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { plain = 1, text = 'x' }))
            return tostring((pb.field('compat.TestDefault', 'plain'))) .. ' ' .. before .. '|plain? ' .. tostring(t.plain) .. '|text ' .. t.text
            """));
    }

    /// <summary>
    /// Separates what belongs to a state, the loaded types, from what outlives a swap, the options.
    /// pb.state(nil) starts an empty state and returns the previous one, which can be passed back
    /// in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Saved_states_swap_back_and_keep_loading_while_options_stay(string source)
    {
        using var lua = Open(source);
        // In '\128\1\2' the first two bytes are the varint 128 = 16 * 8, the tag of color, and the
        // value is 2. It stays the number 2 because enum_as_value survived the swap, and for the
        // same reason CALM reads as 3 after the old state returns. Parentheses around the last
        // pb.type call keep only its first result.
        Assert.Equal("pb.State nil true VALUE 3 .compat.Packs", string.Join(" ", lua.RunAll($$"""
            pb.option 'enum_as_value'
            local old = pb.state(nil)
            local gone = pb.type 'compat.Packs'
            assert(pb.loadfile('{{Fixture("schema.pb")}}'))
            local other = pb.type('test.Outer') ~= nil
            local v = pb.decode('test.Scalars', '\128\1\2').color
            pb.state(old)
            local back = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { mood = 'CALM' })).mood
            return tostring(old):match('^pb.State'), tostring(gone), other, v == 2 and 'VALUE' or v, back, (pb.type 'compat.Packs')
            """)));
        // A state taken with pb.state() can be put back later, after loading into a fresh one.
        Assert.Equal("nil .compat.Packs", string.Join(" ", lua.RunAll($$"""
            local saved = pb.state()
            pb.state(nil)
            assert(pb.loadfile('{{Fixture("schema.pb")}}'))
            pb.state(saved)
            return tostring(pb.type 'test.Outer'), (pb.type 'compat.Packs')
            """)));
    }

    /// <summary>
    /// Decode hooks and encode hooks are enabled by separate options, so the script sets both
    /// before it registers any.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Hooks_see_messages_after_decoding_and_enums_and_messages_before_encoding(string source)
    {
        using var lua = Open(source);
        // The encode hook returns nothing for CALM, which leaves the value as it was, so 3 goes
        // out. On decoding, the enum hook turns CALM into ANGRY, and the message hook can already
        // read plain = 7 and adds seen. In the last encode "soothing" becomes CALM, hence 70 03.
        Assert.Equal("decoded:7 ANGRY 70 03", lua.Run("""
            pb.option 'enable_hooks'
            pb.option 'enable_enchooks'
            pb.hook('compat.TestDefault', function(t) t.seen = 'decoded:' .. t.plain return t end)
            pb.hook('compat.Mood', function(v) return v == 'CALM' and 'ANGRY' or v end)
            pb.encode_hook('compat.Mood', function(v) if v == 'soothing' then return 'CALM' end end)
            local t = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { plain = 7, mood = 'CALM' }))
            return t.seen .. ' ' .. t.mood .. ' ' .. pb.tohex(pb.encode('compat.TestDefault', { mood = 'soothing' }))
            """));
    }

    /// <summary>
    /// Scripts may match on these texts, so wording and argument number are checked, not just that
    /// a call fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Errors_read_as_the_module_words_them(string source)
    {
        using var lua = Open(source);
        Assert.Contains("bad argument #2 to 'encode' (table expected at field 'packs', got boolean)", lua.Error("pb.encode('compat.Packs', { packs = true })"));
        // The bad value sits inside child, yet the message names the innermost field, plain, and
        // still blames argument 2 of the outer call.
        Assert.Contains("bad argument #2 to 'encode' (number expected at field 'plain', got table)", lua.Error("pb.encode('compat.Packs', { child = { plain = {} } })"));
        Assert.Contains("bad argument #1 to 'encode' (type 'compat.Nope' does not exists)", lua.Error("pb.encode('compat.Nope', {})"));
        // Doubled backslashes let Lua see decimal escapes: 18 = 2 * 8 + 2 is child as
        // length-delimited data, which claims 5 bytes where one follows.
        Assert.Contains("un-finished bytes (len 5 at offset 2)", lua.Error("pb.decode('compat.Packs', '\\18\\5\\1')"));
        // The first byte, 13 = 1 * 8 + 5, marks packs as a 32-bit value. The pattern leaves the
        // offset open and fixes the rest of the wording.
        Assert.Matches("type mismatch for field 'packs' at offset \\d+, varint expected for type int32, got 32bit", lua.Error("pb.decode('compat.Packs', '\\13\\1\\2\\3\\4')"));
    }

    /// <summary>
    /// pb.pack takes one argument per field instead of a table, and pb.unpack returns one result
    /// per field, so position alone ties a value to its field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Pack_and_unpack_flatten_a_message_in_field_number_order(string source)
    {
        using var lua = Open(source);
        // The array goes to packs as 0A 02 01 02. The table goes to child as 12 03 and three
        // bytes: tag 20 * 8 = 160, written A0 01, then 05. child.b is nil because its oneof holds
        // a.
        Assert.Equal("0A 02 01 02 12 03 A0 01 05|table 1 2 nil", lua.Run("""
            local bytes = pb.pack('compat.Packs', { 1, 2 }, { a = 5 })
            local packs, child = pb.unpack(bytes, 'compat.Packs')
            return pb.tohex(bytes) .. '|' .. type(packs) .. ' ' .. packs[1] .. ' ' .. packs[2] .. ' ' .. tostring(child.b)
            """));
    }
}
