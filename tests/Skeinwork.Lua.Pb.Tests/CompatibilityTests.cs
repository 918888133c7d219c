/*
 * Runs small Lua scripts against the pb module and compares the texts they return with fixed
 * strings, so encoded bytes, decoded tables and error wording are all pinned. Sources names the
 * two ways to get the schema, and Open turns such a name into a new runner with compat.proto
 * loaded and two Lua globals, COMPAT and OTHER, holding encoded descriptor sets. Tests then call
 * Run for one result, RunAll for several, and Error where the script must fail. Lua globals and
 * loaded types last from one call to the next on the same runner, so the order of steps within a
 * test matters.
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
    /// The path is pasted into quoted Lua strings, where a backslash would begin an escape
    /// sequence, so separators are turned into forward slashes.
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
          name = 'compat.proto', package = 'compat', syntax = 'proto2', dependency = { 'other.proto' },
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
                f('child', 2, 'TYPE_MESSAGE', { type_name = '.compat.TestDefault' }),
                f('piece', 3, 'TYPE_MESSAGE', { type_name = '.compat.Piece' }) } },
            { name = 'Every',
              field = {
                f('d', 1, 'TYPE_DOUBLE'), f('f', 2, 'TYPE_FLOAT'), f('i64', 3, 'TYPE_INT64'), f('u64', 4, 'TYPE_UINT64'),
                f('i32', 5, 'TYPE_INT32'), f('f64', 6, 'TYPE_FIXED64'), f('f32', 7, 'TYPE_FIXED32'), f('b', 8, 'TYPE_BOOL'),
                f('s', 9, 'TYPE_STRING'), f('g', 10, 'TYPE_GROUP', { type_name = '.compat.Every.G' }),
                f('m', 12, 'TYPE_MESSAGE', { type_name = '.compat.Packs' }), f('by', 13, 'TYPE_BYTES'),
                f('u32', 14, 'TYPE_UINT32'), f('e', 15, 'TYPE_ENUM', { type_name = '.compat.Mood' }),
                f('sf32', 16, 'TYPE_SFIXED32'), f('sf64', 17, 'TYPE_SFIXED64'), f('s32', 18, 'TYPE_SINT32'),
                f('s64', 19, 'TYPE_SINT64'), f('r', 20, 'TYPE_INT32', { label = 'LABEL_REPEATED' }),
                f('mp', 21, 'TYPE_MESSAGE', { label = 'LABEL_REPEATED', type_name = '.compat.Every.MpEntry' }),
              },
              nested_type = {
                { name = 'G', field = { f('x', 1, 'TYPE_INT32') } },
                { name = 'MpEntry', options = { map_entry = true },
                  field = { f('key', 1, 'TYPE_STRING'), f('value', 2, 'TYPE_INT32') } },
              } },
          },
          extension = {
            f('ext_count', 100, 'TYPE_INT32', { extendee = '.compat.TestDefault' }),
            f('ext_name', 101, 'TYPE_STRING', { extendee = '.compat.TestDefault' }),
          },
        } } }
        local bytes = pb.encode('.google.protobuf.FileDescriptorSet', set)
        assert(pb.load(bytes))
        COMPAT = bytes
        OTHER = pb.encode('.google.protobuf.FileDescriptorSet', { file = { {
          name = 'other.proto', package = 'compat', syntax = 'proto2',
          message_type = { { name = 'Piece', field = { f('n', 1, 'TYPE_INT32'), f('tag', 2, 'TYPE_STRING') } } } } } })
        """;

    /// <summary>
    /// Gives a runner whose current state knows the compat types except compat.Piece. Both branches
    /// must leave the same globals: COMPAT with the bytes just loaded, and OTHER with the bytes of
    /// other.proto, which are not loaded here so that a test can choose when the reference to Piece
    /// resolves. The caller owns the runner and disposes it.
    /// </summary>
    private static LuaRunner Open(string source)
    {
        // The fixture schema must not be present at the start: the test of saved states expects
        // test.Outer to be unknown once the first state is back.
        var lua = new LuaRunner(loadSchema: false);
        // Only the exact text "protoc" picks the prebuilt files; any other value runs the
        // assembling script. That script also loads descriptor.pb, because pb needs the
        // FileDescriptorSet type before it can encode one, so this path has the google.protobuf
        // types loaded as well.
        lua.Run(source == "protoc"
            ? $"COMPAT = io.open('{Fixture("compat.pb")}', 'rb'):read('*a') assert(pb.load(COMPAT)) OTHER = io.open('{Fixture("other.pb")}', 'rb'):read('*a')"
            : AssembledSet);
        return lua;
    }

    /// <summary>
    /// Each name is one run of every theory that uses it. "protoc" has to match the literal
    /// compared in Open, since a misspelt name would quietly test the Lua path twice.
    /// </summary>
    public static TheoryData<string> Sources => new() { "protoc", "lua" };

    /// <summary>
    /// Walks through the ways defaults reach a script: read directly, as a metatable, copied into
    /// the decoded table, and replaced by the script. Each script that changes an option puts it
    /// back before returning, because the next step counts on the ordinary behaviour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Defaults_hold_declared_values_enum_firsts_and_false_and_can_be_set_and_reset(string source)
    {
        // A runner of its own for each case keeps the options, hooks and replaced defaults set
        // below from reaching other tests.
        using var lua = Open(source);
        // The single quotes are part of the value, so it can be dropped into a script as a
        // complete Lua string argument.
        const string T = "'compat.TestDefault'";
        // mood declares no default and takes the first listed enum value, CALM, although its
        // number is 3 and not 0; mood2 declares ANGRY. flag shows false without a declared
        // default, while plain, text and wide, which declare none either, are left out, as are the
        // oneof members a and b.
        Assert.Equal("{defaulted_bool=true,defaulted_int=777,defaulted_num=0.125,defaulted_str=\"foo\",flag=false,mood=\"CALM\",mood2=\"ANGRY\"}",
            lua.Run($"return ser(pb.defaults({T}))"));
        // Absent fields of a proto2 message stay absent, arrays and maps included.
        Assert.Equal("{}", lua.Run($"return ser(pb.decode({T}, ''))"));
        // With this option on, only the repeated field and the map appear in a message decoded
        // from no bytes; scalars with defaults still stay absent.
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
    /// Under int64_as_string, a value that fits in 32 bits stays a number and a wider one becomes
    /// text with a leading '#', which encoding accepts back. Enum fields follow the same path when
    /// their number has no name: 2^33 comes back as '#8589934592', or as a plain number under
    /// int64_as_number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Wide_integers_and_enums_come_back_as_hash_texts_that_encode_again(string source)
    {
        using var lua = Open(source);
        // The first two inputs are the lowest signed and highest unsigned 64-bit values.
        // 4294967295 is 2^32 - 1 and -2147483648 is -2^31, the last values still given as numbers.
        // The enum accepts '#-1' and decodes to the name ANGRY. encode_order is set before the two
        // encodings are compared, since Lua table order would otherwise decide the order of the
        // fields.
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
        // encode_int32 widens -1 to 64 bits with its sign, which read as unsigned is 2^64 - 1,
        // hence twenty digits or sixteen F digits depending on the option. decode_int32 takes the
        // '#' text and returns -1.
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
    /// Extensions are declared outside TestDefault, yet they have to behave as its own fields in
    /// pb.field, encode and decode. The clearing step comes last because it removes plain from the
    /// loaded type for the rest of this runner's life.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Fields_oneofs_and_extensions_are_described_cleared_and_coded_by_name(string source)
    {
        using var lua = Open(source);
        // Take(6) drops any later results and Where drops nils, which leaves the name, number,
        // type, label and the name of the oneof, pick.
        Assert.Equal("a 20 int32 optional pick", string.Join(" ", lua.RunAll("return pb.field('compat.TestDefault', 'a')").Take(6).Where(x => x != null)));
        // Field 100 as a varint has the tag 100 * 8 = 800, written A0 06, and field 101 as a
        // string has 101 * 8 + 2 = 810, written AA 06. Two-byte tags are therefore covered along
        // with the extension names.
        Assert.Equal("A0 06 05 AA 06 01 78|{ext_count=5,ext_name=\"x\"}|ext_count 100", lua.Run("""
            pb.option 'encode_order'
            local bytes = pb.encode('compat.TestDefault', { ext_count = 5, ext_name = 'x' })
            local name, number = pb.field('compat.TestDefault', 'ext_count')
            return pb.tohex(bytes) .. '|' .. ser(pb.decode('compat.TestDefault', bytes)) .. '|' .. name .. ' ' .. number
            """));
        // The number 16 is read before pb.clear, as the lookup gives nil afterwards. Encoding a
        // table that still holds plain must not fail; the value is merely missing from the decoded
        // message, and its neighbour text survives.
        Assert.Equal("nil 16|plain? nil|text x", lua.Run("""
            local before = select(2, pb.field('compat.TestDefault', 'plain'))
            pb.clear('compat.TestDefault', 'plain')
            local t = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { plain = 1, text = 'x' }))
            return tostring((pb.field('compat.TestDefault', 'plain'))) .. ' ' .. before .. '|plain? ' .. tostring(t.plain) .. '|text ' .. t.text
            """));
    }

    /// <summary>
    /// Types belong to a state and options do not. pb.state(nil) puts an empty state in place and
    /// returns the former one, pb.state() returns the current one without a change, and pb.state(s)
    /// makes s current again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Saved_states_swap_back_and_keep_loading_while_options_stay(string source)
    {
        using var lua = Open(source);
        // The bytes \128\1 are the varint 128, that is field 16 with wire type 0, and \2 is its
        // value. color arrives as the number 2, not a name, which shows that enum_as_value was
        // kept across the swap; back in the old state CALM likewise reads as 3.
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
    /// A decode hook gets the decoded value and what it returns takes its place; an encode hook
    /// does the same before writing, and returning nil keeps the value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Hooks_see_messages_after_decoding_and_enums_and_messages_before_encoding(string source)
    {
        using var lua = Open(source);
        // The first encoding writes CALM untouched, since the encode hook returns nothing for it,
        // and the decode hook then turns it into ANGRY. In the second, 'soothing' is no enum name
        // but becomes CALM before the lookup, giving tag 14 * 8 = 0x70 and value 3.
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
    /// Scripts may match on these texts, so the argument number, the field name and even the
    /// grammar of "does not exists" are part of what is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Errors_read_as_the_module_words_them(string source)
    {
        using var lua = Open(source);
        Assert.Contains("bad argument #2 to 'encode' (table expected at field 'packs', got boolean)", lua.Error("pb.encode('compat.Packs', { packs = true })"));
        // The wrong value sits one message deeper, in child, but the error names the innermost
        // field, plain, and still counts the whole table as argument 2.
        Assert.Contains("bad argument #2 to 'encode' (number expected at field 'plain', got table)", lua.Error("pb.encode('compat.Packs', { child = { plain = {} } })"));
        Assert.Contains("bad argument #1 to 'encode' (type 'compat.Nope' does not exists)", lua.Error("pb.encode('compat.Nope', {})"));
        // \18 is the tag of field 2 with a length, which claims 5 bytes while only one follows.
        Assert.Contains("un-finished bytes (len 5 at offset 2)", lua.Error("pb.decode('compat.Packs', '\\18\\5\\1')"));
        // \13 is field 1 with wire type 5, four fixed bytes, which an int32 cannot be read from.
        // The pattern leaves the offset open and pins the rest.
        Assert.Matches("type mismatch for field 'packs' at offset \\d+, varint expected for type int32, got 32bit", lua.Error("pb.decode('compat.Packs', '\\13\\1\\2\\3\\4')"));
    }

    /// <summary>
    /// Given a type name instead of a format, pack takes one value per field by position, and
    /// trailing fields without a value are not written; here piece is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Pack_and_unpack_flatten_a_message_in_field_number_order(string source)
    {
        using var lua = Open(source);
        // packs is packed, so 1 and 2 share one tag and the length 02. child holds a = 5 as field
        // 20, whose tag 160 takes the two bytes A0 01, making its length 3. Only a was set in the
        // oneof, so b is nil after unpacking.
        Assert.Equal("0A 02 01 02 12 03 A0 01 05|table 1 2 nil", lua.Run("""
            local bytes = pb.pack('compat.Packs', { 1, 2 }, { a = 5 })
            local packs, child = pb.unpack(bytes, 'compat.Packs')
            return pb.tohex(bytes) .. '|' .. type(packs) .. ' ' .. packs[1] .. ' ' .. packs[2] .. ' ' .. tostring(child.b)
            """));
    }

    /// <summary>
    /// delete empties a buffer or slice without ending its use: a buffer can be encoded into again
    /// and a slice can be reset to new bytes. Slices also keep a count of the levels entered, which
    /// leave checks and returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Deleted_buffers_and_slices_stay_usable_and_slices_check_formats_and_levels(string source)
    {
        using var lua = Open(source);
        // Assigned without local on purpose, as the later scripts and the error checks in this
        // test use both names.
        lua.Run("buffer = require 'pb.buffer' slice = require 'pb.slice'");
        // The length 0 shows that 'junk' is gone, and the three bytes after it come from encoding
        // straight into the deleted buffer. The deleted slice unpacks nil, then reads 1 once reset
        // has given it a byte.
        Assert.Equal("0 0A 01 07|nil 1", lua.Run("""
            local b = buffer.new('junk')
            b:delete()
            local n = #b
            pb.encode('compat.Packs', { packs = { 7 } }, b)
            local s = slice.new(pb.encode('compat.Packs', { packs = { 7 } }))
            s:delete()
            local gone = s:unpack('v')
            s:reset('\1')
            return n .. ' ' .. b:tohex() .. '|' .. tostring(gone) .. ' ' .. s:unpack('v')
            """));
        // Every way of packing or unpacking by format names an unknown letter, with data left or not.
        Assert.Equal("5 invalid formater: 'Z'", lua.Run("""
            local calls = {
              function() return pb.pack('vZ', 1, 2) end, function() return buffer.new():pack('Z', 1) end,
              function() return pb.unpack('\1', 'vZ') end, function() return slice.new(''):unpack('Z') end,
              function() return slice.unpack('\1', 'Z') end,
            }
            local n, msg = 0
            for _, call in ipairs(calls) do
              local ok, err = pcall(call)
              if not ok and err:find("invalid formater: 'Z'", 1, true) then n, msg = n + 1, err:match("invalid formater: '.'") end
            end
            return n .. ' ' .. msg
            """));
        // Two levels entered in one go are left in one go.
        Assert.Equal("1 1", string.Join(" ", lua.RunAll("""
            local s = slice.new(pb.encode('compat.Packs', { child = { plain = 1 } }))
            s:unpack('v')
            s:enter()
            local _, level = s:leave()
            s:enter(2, 5)
            s:enter()
            return level, select(2, s:leave(2))
            """)));
        // leave without an argument means one level, and a slice that has not been entered has
        // none to give up.
        Assert.Contains("bad argument #2 to 'leave' (cannot leave 1 level, 0 entered)", lua.Error("slice.new('\\1'):leave()"));
        // The first byte is a length of 1 that enter reads to open a level over the second byte,
        // so one level exists when three are asked for.
        Assert.Contains("bad argument #2 to 'leave' (cannot leave 3 levels, 1 entered)", lua.Error("local s = slice.new('\\1\\1') s:enter() s:leave(3)"));
    }

    /// <summary>
    /// Two wordings exist for an unknown type, and which one appears depends on the function
    /// called.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Defaults_and_hooks_of_unknown_types_are_not_found_where_other_functions_say_it_does_not_exist(string source)
    {
        using var lua = Open(source);
        // The start of the message is checked too, so the error must carry the script position
        // test:1. The last case spells the type with a leading dot, which must give the same
        // answer.
        foreach (var (code, fn) in new[] { ("pb.defaults('compat.Nope')", "defaults"), ("pb.hook('compat.Nope', print)", "hook"),
                     ("pb.encode_hook('.compat.Nope')", "encode_hook") })
            Assert.StartsWith($"test:1: bad argument #1 to '{fn}' (type not found)", lua.Error(code));
        Assert.Contains("bad argument #1 to 'decode' (type 'compat.Nope' does not exists)", lua.Error("pb.decode('compat.Nope', '')"));
    }

    /// <summary>
    /// The hook runs before the check that a message value is a table, so a script may put a string
    /// or number where a message belongs and let the hook build the table. This has to hold in a
    /// direct field, in a nested message and in pack by position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Encode_hooks_of_message_types_are_offered_any_value_and_what_they_return_is_written(string source)
    {
        using var lua = Open(source);
        // The text ends right after the closing parenthesis and scripts are appended with no line
        // break. Lua accepts a new statement there, but one that began with an opening parenthesis
        // would be read as a call on the hook's result.
        const string Hook = """
            pb.option 'enable_enchooks'
            pb.encode_hook('compat.TestDefault', function(v)
              if type(v) == 'string' then return { text = v } end
              if type(v) == 'number' then return { plain = v } end
              if type(v) == 'boolean' then return 'not a table' end
            end)
            """;
        // A string becomes { text = v } and a number { plain = v }, which gives hi and 7. In c, 1
        // fills packs and the bare 3 in second place goes through the hook as child.
        Assert.Equal("hi 7 1 3|x", lua.Run(Hook + """
            local a = pb.decode('compat.Packs', pb.encode('compat.Packs', { child = 'hi' }))
            local b = pb.decode('compat.Every', pb.encode('compat.Every', { m = { child = 7 } }))
            local c = pb.decode('compat.Packs', pb.pack('compat.Packs', { 1 }, 3))
            -- a table the hook leaves alone (returns nil for) is written as it is
            local d = pb.decode('compat.Packs', pb.encode('compat.Packs', { child = { text = 'x' } }))
            return a.child.text .. ' ' .. b.m.child.plain .. ' ' .. c.packs[1] .. ' ' .. c.child.plain .. '|' .. d.child.text
            """));
        // The script passes a boolean, yet the error says string: the type check sees what the
        // hook returned, 'not a table'.
        Assert.Contains("table expected at field 'child', got string", lua.Error(Hook + "pb.encode('compat.Packs', { child = true })"));
        // The hook is still registered, but with the option off it is not called, so 'hi' itself
        // meets the check.
        Assert.Contains("table expected at field 'child', got string", lua.Error(Hook + "pb.option 'disable_enchooks' pb.encode('compat.Packs', { child = 'hi' })"));
    }

    /// <summary>
    /// Packs refers to Piece from other.proto. Until that set is loaded the field is known but its
    /// contents are not, so they are dropped both ways rather than raising an error. The second
    /// script clears everything first, the descriptor types included, which is harmless because
    /// OTHER and COMPAT are already encoded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_field_of_a_type_not_loaded_yet_encodes_empty_so_sets_load_in_either_order(string source)
    {
        using var lua = Open(source);
        // Before loading, n = 5 is lost and only 1A 00 is written; afterwards the same table gives
        // 1A 02 08 05. sub(7) cuts the six characters of the outer tag and length, 62 05 and their
        // spaces, to leave the nested Packs message.
        Assert.Equal("1A 00 {piece={}} 0A 01 01 1A 00 1A 02 08 05 {piece={n=5}}", lua.Run("""
            pb.option 'encode_order'
            local before = pb.tohex(pb.encode('compat.Packs', { piece = { n = 5 } }))
            local decoded = ser(pb.decode('compat.Packs', pb.fromhex '1A 02 08 05'))
            local list = pb.tohex(pb.encode('compat.Every', { m = { packs = { 1 }, piece = {} } }))
            assert(pb.load(OTHER))
            local after = pb.tohex(pb.encode('compat.Packs', { piece = { n = 5 } }))
            return before .. ' ' .. decoded .. ' ' .. list:sub(7) .. ' ' .. after .. ' ' .. ser(pb.decode('compat.Packs', pb.fromhex(after)))
            """));
        // The other way round: the referred-to set first.
        Assert.Equal("{piece={tag=\"t\"}}", lua.Run("""
            pb.clear()
            assert(pb.load(OTHER))
            assert(pb.load(COMPAT))
            return ser(pb.decode('compat.Packs', pb.encode('compat.Packs', { piece = { tag = 't' } })))
            """));
    }

    /// <summary>
    /// An enum value without a name, or any value under enum_as_value, is formatted like a 64-bit
    /// integer, so its text form shows a negative number as unsigned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Enums_decode_through_the_wide_integer_path_when_wide_integers_are_text(string source)
    {
        using var lua = Open(source);
        // -1 is 2^64 - 1 as a raw value but ANGRY once names are asked for. -2 has no name, so it
        // stays 2^64 - 2 as text and becomes -2 under int64_as_number, while 7 fits in 32 bits and
        // is a number throughout.
        Assert.Equal("#18446744073709551615 ANGRY #18446744073709551614 7 -2", string.Join(" ", lua.RunAll("""
            local function e(v) return pb.decode('compat.Every', pb.encode('compat.Every', { e = v })).e end
            pb.option 'int64_as_string'
            pb.option 'enum_as_value'
            local raw = e('ANGRY')
            pb.option 'enum_as_name'
            local named, unnamed, small = e(-1), e(-2), e(7)
            pb.option 'int64_as_number'
            return raw, named, unnamed, small, e(-2)
            """)));
    }

    /// <summary>
    /// Positions count declared fields in number order and ignore gaps: Every has no field 11, so
    /// the eleventh value belongs to field 12, m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Pack_and_unpack_place_every_field_type_by_position(string source)
    {
        using var lua = Open(source);
        // One value for each of the twenty fields of Every, in field number order. A field added
        // to that message needs a value here, in the table t and in the expected text. 0.25 is
        // exact in binary, so it survives the 32-bit float unchanged.
        const string Values = "1.5, 0.25, -3, 4, -5, 6, 7, true, 's', { x = 9 }, { packs = { 1 } }, 'by', 14, 'ANGRY', -16, -17, -18, -19, { 1, 2 }, { k = 3 }";
        // Encoding the same values by name must give the same bytes, which needs encode_order
        // because t has no fixed order. unpack is called with its two arguments both ways round,
        // and the results must agree.
        Assert.Equal("{1.5,0.25,-3,4,-5,6,7,true,\"s\",{x=9},{packs={1}},\"by\",14,\"ANGRY\",-16,-17,-18,-19,{1,2},{k=3}}|same|same", lua.Run($$"""
            pb.option 'encode_order'
            local bytes = pb.pack('compat.Every', {{Values}})
            local t = { d = 1.5, f = 0.25, i64 = -3, u64 = 4, i32 = -5, f64 = 6, f32 = 7, b = true, s = 's', g = { x = 9 },
                        m = { packs = { 1 } }, by = 'by', u32 = 14, e = 'ANGRY', sf32 = -16, sf64 = -17, s32 = -18, s64 = -19,
                        r = { 1, 2 }, mp = { k = 3 } }
            local same = bytes == pb.encode('compat.Every', t) and 'same' or pb.tohex(bytes)
            local old = ser({ pb.unpack(bytes, 'compat.Every') }) == ser({ pb.unpack('compat.Every', bytes) }) and 'same' or 'differs'
            return ser({ pb.unpack('compat.Every', bytes) }) .. '|' .. same .. '|' .. old
            """));
        // nil leaves a field out; absent fields unpack as nil in their places; formats keep working.
        Assert.Equal("nil 0.25 nil|20|150 hi", string.Join("|", lua.RunAll("""
            local d, f, i64 = pb.unpack('compat.Every', pb.pack('compat.Every', nil, 0.25))
            return tostring(d) .. ' ' .. f .. ' ' .. tostring(i64), select('#', pb.unpack('compat.Every', '')),
              table.concat({ pb.unpack(pb.pack('vs', 150, 'hi'), 'vs') }, ' ')
            """)));
        // The type name is argument 1, so the third value, for i64, is counted as argument 4.
        Assert.Contains("bad argument #4 to 'pack' (number expected at field 'i64', got table)", lua.Error("pb.pack('compat.Every', 1, 2, {})"));
    }

    /// <summary>
    /// Methods on a state object work on that state even while another is current, and leave the
    /// current one alone; only setdefault switches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void State_objects_answer_the_module_functions_for_their_own_types(string source)
    {
        using var lua = Open(source);
        // compat is set aside while an empty state is current, so here is nil although compat
        // answers for the same type. The 17 fields are the fifteen declared in TestDefault and the
        // two extensions. Loading OTHER into compat does not make Piece known to fresh. The last
        // part reads Packs through pb again, which works only because setdefault has just made
        // compat current.
        Assert.Equal("0A 01 01|1|.compat.Packs Packs message|17|true|nil|nil|.compat.Piece nil|message v|pb.State|.compat.Packs", lua.Run("""
            local compat = pb.state(nil)
            local fresh = pb.state()
            local hex = pb.tohex(compat:encode('compat.Packs', { packs = { 1 } }))
            local back = compat:decode('compat.Packs', pb.fromhex(hex)).packs[1]
            local full, base, kind = compat:type('compat.Packs')
            local n = 0
            for name in compat:fields('compat.TestDefault') do n = n + 1 end
            local any = false
            for name in compat:types() do any = any or name == '.compat.Every' end
            local ok, err = pcall(compat.encode, compat, 'compat.Nope', {})
            assert(not ok and err:find("bad argument #1 to 'encode' (type 'compat.Nope' does not exists)", 1, true), err)
            local here = pb.type 'compat.Packs'
            compat:load(OTHER)
            local piece = compat:type 'compat.Piece'
            local fmts = compat:typefmt('compat.Packs') .. ' ' .. compat:typefmt('compat.Mood')
            local previous = compat:setdefault()
            return hex .. '|' .. back .. '|' .. full .. ' ' .. base .. ' ' .. kind .. '|' .. n .. '|' .. tostring(any) .. '|' ..
              tostring(here) .. '|' .. tostring(fresh:type 'compat.Piece') .. '|' .. piece .. ' ' .. tostring(pb.type 'compat.Nope') ..
              '|' .. fmts .. '|' .. tostring(previous):match('^pb.State') .. '|' .. pb.type 'compat.Packs'
            """));
        // One state is one object, however it was reached.
        Assert.Equal("true true false true", string.Join(" ", lua.RunAll("""
            local current = pb.state()
            local same = pb.state() == current
            local swapped = pb.state(nil) == current
            local fresh = pb.state()
            return same, swapped, fresh == current, current:setdefault() == fresh and pb.state() == current or 'differs'
            """)));
        // Defaults and hooks asked of a state object, and an error inside, leave the current state as it was.
        Assert.Equal("777 5 nil", string.Join(" ", lua.RunAll("""
            local compat = pb.state(nil)
            pb.option 'enable_hooks'
            compat:hook('compat.TestDefault', function(t) t.plain = 5 return t end)
            local d = compat:defaults('compat.TestDefault').defaulted_int
            local t = compat:decode('compat.TestDefault', '')
            pcall(compat.decode, compat, 'compat.TestDefault', '\128\1')
            return d, t.plain, tostring(pb.type 'compat.TestDefault')
            """)));
    }

    /// <summary>
    /// Lua would readily turn a number into a string, so a numeric key in a string-keyed map has to
    /// be refused explicitly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void String_map_keys_must_be_strings_and_empty_packed_lists_are_written(string source)
    {
        using var lua = Open(source);
        Assert.Contains("bad argument #2 to 'encode' (string expected for field 'key', got number)",
            lua.Error("pb.encode('compat.TestDefault', { table = { [1] = 2 } })"));
        // A valid key beside the bad one does not hide it, whichever of the two the table yields
        // first.
        Assert.Contains("bad argument #2 to 'encode' (string expected for field 'key', got number)",
            lua.Error("pb.encode('compat.Every', { mp = { a = 1, [2.5] = 2 } })"));
        // An empty packed list goes out as a zero length and comes back empty; an unpacked one writes nothing.
        Assert.Equal("0A 00 {packs={}}|[]|{table={a=1}}", lua.Run("""
            local hex = pb.tohex(pb.encode('compat.Packs', { packs = {} }))
            local plain = pb.tohex(pb.encode('compat.TestDefault', { list = {} }))
            local map = pb.decode('compat.TestDefault', pb.encode('compat.TestDefault', { table = { a = 1 } }))
            return hex .. ' ' .. ser(pb.decode('compat.Packs', pb.fromhex(hex))) .. '|[' .. plain .. ']|' .. ser(map)
            """));
    }

    /// <summary>
    /// Packs declares fields 1 to 3, so tags 20 to 25 (field 4) and 2A (field 5) are unknown to it,
    /// and damage there stops the reading without an error. In the nested case the child has length
    /// 4 and ends on a tag 20 with no value; it keeps plain = 1, and the outer message goes on to
    /// packs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Malformed_unknown_fields_end_decoding_with_the_fields_read_before_them(string source)
    {
        using var lua = Open(source);
        // After a packed field, each unknown field 4 is cut short in its own way.
        var cases = new[]
        {
            "FF FF FF FF FF FF FF FF FF 01", // a ten-byte tag, past 32 bits
            "A0",                            // a tag cut short
            "20",                            // a varint with no value
            "20 FF",                         // a varint cut short
            "25 01 02",                      // a fixed32 cut short
            "21 01 02 03",                   // a fixed64 cut short
            "2A 05 01",                      // bytes cut short
            "23 08 01",                      // a group that never ends
        };
        foreach (var tail in cases)
        {
            // The first three bytes are a complete packs field with the value 5, which must be
            // kept when the tail stops the decoding.
            Assert.Equal("{packs={5}}", lua.Run($"return ser(pb.decode('compat.Packs', pb.fromhex '0A 01 05 {tail}'))"));
            // With nothing read before the damage the result is an empty message, not an error.
            Assert.Equal("{}", lua.Run($"return ser(pb.decode('compat.Packs', pb.fromhex '{tail}'))"));
        }
        // Inside a nested message the outer one reads on; a known field cut short is still an error.
        Assert.Equal("{child={plain=1},packs={2}}", lua.Run("return ser(pb.decode('compat.Packs', pb.fromhex '12 04 80 01 01 20 0A 01 02'))"));
        // Field 1 is known and claims five bytes with one left, so here the shortage is reported.
        Assert.Contains("un-finished bytes", lua.Error("pb.decode('compat.Packs', pb.fromhex '0A 05 01')"));
        // 27 is field 4 with wire type 7, which the wire format does not define. The field is
        // unknown, but this is still an error, unlike a value cut short.
        Assert.Contains("invalid wire type 7", lua.Error("pb.decode('compat.Packs', pb.fromhex '27')"));
    }

    /// <summary>
    /// Loading goes through a pointer and a length instead of a Lua string, and both must be given
    /// with the right type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Unsafe_loads_a_descriptor_set_from_an_address_and_checks_its_arguments(string source)
    {
        using var lua = Open(source);
        // The types are cleared first, so finding Packs again proves that the load did the work.
        // On success the second result is the position just past the last byte, n + 1. COMPAT is a
        // global, which keeps the string reachable while its address is in use.
        Assert.Equal("nil true .compat.Packs", string.Join(" ", lua.RunAll("""
            local unsafe = require 'pb.unsafe'
            pb.clear()
            local gone = pb.type 'compat.Packs'
            local p, n = unsafe.touserdata(COMPAT)
            local ok, pos = unsafe.load(p, n)
            return tostring(gone), tostring(ok and pos == n + 1), (pb.type 'compat.Packs')
            """)));
        Assert.Contains("bad argument #1 to 'load' (userdata expected, got boolean)", lua.Error("require('pb.unsafe').load(true, 1)"));
        // The extra parentheses around touserdata cut its results to the pointer alone; without
        // them the length would be passed on too and no argument would be missing.
        Assert.Contains("bad argument #2 to 'load' (number expected, got no value)", lua.Error("require('pb.unsafe').load((require('pb.unsafe').touserdata('x')))"));
    }
}
