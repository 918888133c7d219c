namespace Skeinwork.Lua.Pb.Tests;

public sealed class SchemaApiTests : IDisposable
{
    private readonly LuaRunner _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return pb.type 'test.Outer'", ".test.Outer Outer message")]
    [InlineData("return pb.type '.test.Color'", ".test.Color Color enum")]
    [InlineData("return pb.type 'test.Outer.CountsEntry'", ".test.Outer.CountsEntry CountsEntry map")]
    [InlineData("return pb.type 'test.Missing'", "")]
    [InlineData("return pb.field('test.Outer', 'inner')", "inner 1 .test.Inner optional")]
    [InlineData("return pb.field('test.Outer', 'packed_ints')", "packed_ints 2 int32 packed")]
    [InlineData("return pb.field('test.Outer', 'plain_ints')", "plain_ints 3 int32 repeated")]
    [InlineData("return pb.field('test.Outer', 9)", "number 9 int32 optional choice 1")]
    [InlineData("return pb.field('legacy.Settings', 'count')", "count 1 int32 42 optional")]
    [InlineData("return pb.field('legacy.Settings', 'level')", "level 4 .legacy.Level HIGH optional")]
    [InlineData("return pb.field('legacy.Settings', 'id')", "id 7 int32 required")]
    [InlineData("return pb.enum('test.Color', 'BLUE'), pb.enum('test.Color', 1), pb.enum('test.Color', 9)", "2 GREEN")]
    [InlineData("return pb.typefmt 'sint32', pb.typefmt 'j', pb.typefmt 'test.Color', pb.typefmt 'test.Inner', pb.typefmt 'string', pb.typefmt 'bytes', pb.typefmt 'S'", "j sint32 v message t s message")]
    public void Type_queries_describe_loaded_types(string code, string expected) =>
        Assert.Equal(expected, string.Join(" ", _lua.RunAll(code).Where(x => x != null)));

    [Fact]
    public void Iterators_list_types_and_fields_in_declaration_order()
    {
        Assert.Equal("id:1:int32 name:2:string", _lua.Run("""
            local out = {}
            for name, number, type in pb.fields 'test.Inner' do out[#out + 1] = name .. ':' .. number .. ':' .. type end
            return table.concat(out, ' ')
            """));
        Assert.Equal("Outer/message Level/enum ByIdEntry/map", _lua.Run("""
            local seen = {}
            for name, basename, kind in pb.types() do seen[name] = basename .. '/' .. kind end
            return seen['.test.Outer'] .. ' ' .. seen['.legacy.Level'] .. ' ' .. seen['.test.Outer.ByIdEntry']
            """));
    }

    [Fact]
    public void Defaults_tables_are_built_once_and_may_be_replaced()
    {
        Assert.Equal("42 hello HIGH true", _lua.Run("""
            local d = pb.defaults 'legacy.Settings'
            return d.count .. ' ' .. d.title .. ' ' .. d.level .. ' ' .. tostring(pb.defaults 'legacy.Settings' == d)
            """));
        Assert.Equal("9", _lua.Run("""
            pb.defaults('legacy.Settings', {count = 9})
            pb.option 'use_default_values'
            return pb.decode('legacy.Settings', '').count
            """));
        Assert.Equal("42", _lua.Run("pb.defaults('legacy.Settings', nil) return pb.decode('legacy.Settings', '').count"));
    }

    [Fact]
    public void Decode_and_encode_hooks_run_only_when_enabled()
    {
        Assert.Equal("nil hooked nil", _lua.Run("""
            local data = pb.encode('test.Outer', {inner = {id = 1}})
            local old = pb.hook('test.Inner', function(t) t.mark = 'hooked' return t end)
            assert(old == nil and type(pb.hook 'test.Inner') == 'function')
            local before = pb.decode('test.Outer', data).inner.mark
            pb.option 'enable_hooks'
            local during = pb.decode('test.Outer', data).inner.mark
            pb.option 'disable_hooks'
            local after = pb.decode('test.Outer', data).inner.mark
            return tostring(before) .. ' ' .. during .. ' ' .. tostring(after)
            """));
        Assert.Equal("0A 02 08 0E|0A 02 08 07", _lua.Run("""
            pb.encode_hook('test.Inner', function(t) return {id = t.id * 2} end)
            pb.option 'enable_enchooks'
            local on = pb.tohex(pb.encode('test.Outer', {inner = {id = 7}}))
            pb.option 'disable_enchooks'
            return on .. '|' .. pb.tohex(pb.encode('test.Outer', {inner = {id = 7}}))
            """));
        // A hook may itself encode; the outer message is not disturbed.
        Assert.Equal("0A 05 08 03 12 01 03", _lua.Run("""
            pb.encode_hook('test.Inner', function(t) return {id = t.id, name = pb.pack('v', t.id)} end)
            pb.option 'enable_enchooks'
            pb.option 'encode_order'
            return pb.tohex(pb.encode('test.Outer', {inner = {id = 3}}))
            """));
        Assert.Contains("boom", _lua.Error("""
            pb.option 'disable_enchooks'
            pb.hook('test.Inner', function() error('boom') end)
            pb.option 'enable_hooks'
            pb.decode('test.Outer', pb.encode('test.Outer', {inner = {}}))
            """));
    }

    [Fact]
    public void States_can_be_swapped_and_types_cleared()
    {
        Assert.Equal("nil .test.Outer", _lua.Run("""
            local old = pb.state(nil)
            local missing = pb.type 'test.Outer'
            pb.state(old)
            return tostring(missing) .. ' ' .. pb.type 'test.Outer'
            """));
        Assert.Equal("nil .test.Outer nil", _lua.Run("""
            pb.clear 'test.Inner'
            local inner = pb.type 'test.Inner'
            local outer = pb.type 'test.Outer'
            pb.clear()
            return tostring(inner) .. ' ' .. outer .. ' ' .. tostring(pb.type 'test.Outer')
            """));
        // A field whose message type is gone encodes as an empty message.
        Assert.Equal("0A 00", _lua.Run("assert(pb.loadfile(SCHEMA)) pb.clear 'test.Inner' return pb.tohex(pb.encode('test.Outer', {inner = {id = 1}}))"));
        // A type just used, then cleared or hidden by a state swap, is not found again.
        Assert.Contains("type 'test.Outer' does not exists", _lua.Error("assert(pb.loadfile(SCHEMA)) pb.encode('test.Outer', {}) pb.clear 'test.Outer' pb.encode('test.Outer', {})"));
        Assert.Contains("type 'test.Inner' does not exists", _lua.Error("assert(pb.loadfile(SCHEMA)) pb.encode('test.Inner', {}) pb.state(nil) pb.encode('test.Inner', {})"));
    }

    [Theory]
    [InlineData("enum_as_value", "return pb.decode('test.Scalars', '\\128\\1\\2').color", "2")]
    [InlineData("enum_as_name", "return pb.decode('test.Scalars', '\\128\\1\\2').color", "BLUE")]
    [InlineData("no_default_values", "return ser(pb.decode('test.Scalars', ''))", "{}")]
    [InlineData("decode_default_array", "pb.option 'no_default_values' return ser(pb.decode('test.Outer', ''))",
        "{by_id={},colors={},counts={},items={},names={},packed_ints={},plain_ints={},wide={}}")]
    [InlineData("decode_default_message", "return ser(pb.decode('test.Outer', '').inner)", "{id=0,name=\"\"}")]
    [InlineData("encode_order", "return pb.tohex(pb.encode('test.Outer', {text = 'x', names = {'a'}, inner = {id = 1}}))",
        "0A 02 08 01 22 01 61 42 01 78")]
    public void Options_change_how_tables_and_bytes_look(string option, string code, string expected) =>
        Assert.Equal(expected, _lua.Run($"pb.option '{option}' {code}"));
}
