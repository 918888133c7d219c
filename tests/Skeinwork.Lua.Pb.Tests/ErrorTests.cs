/*
 * Runs small Lua scripts that must fail inside the pb module and checks the text of the error that
 * comes back. Scripts go through one LuaRunner per test, whose Error method hands back the
 * message, while Run is used where the script catches the failure itself. The cases cover
 * encoding, decoding, type lookup and argument checks. Expected texts are matched as fragments or
 * prefixes in most places, so the wording of messages is part of what these tests pin down.
 */
namespace Skeinwork.Lua.Pb.Tests;

public sealed class ErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// options or types changed by one case cannot reach another.
    /// </summary>
    private readonly LuaRunner _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The table text is pasted into the script as Lua source. A string is not rejected by type for
    /// integer fields, because numeric strings are accepted; 'abc' therefore fails as a format
    /// error. For nested tables the innermost field is named: {inner = {id = {}}} reports 'id', not
    /// 'inner'. 2^64 is one above the largest unsigned 64-bit value.
    /// </summary>
    [Theory]
    [InlineData("test.Inner", "{id = true}", "number expected at field 'id', got boolean")]
    [InlineData("test.Inner", "{id = 'abc'}", "integer format error at field 'id': 'abc'")]
    [InlineData("test.Inner", "{name = {}}", "string expected at field 'name', got table")]
    [InlineData("test.Outer", "{inner = 5}", "table expected at field 'inner', got number")]
    [InlineData("test.Outer", "{inner = {id = {}}}", "number expected at field 'id', got table")]
    [InlineData("test.Outer", "{packed_ints = 3}", "table expected at field 'packed_ints', got number")]
    [InlineData("test.Outer", "{packed_ints = {1, 'x'}}", "integer format error at field 'packed_ints': 'x'")]
    [InlineData("test.Outer", "{colors = {'PURPLE'}}", "invalid enum value 'PURPLE' at field 'colors'")]
    [InlineData("test.Outer", "{counts = {k = 'v'}}", "integer format error at field 'counts': 'v'")]
    [InlineData("test.Outer", "{by_id = {[1] = 2}}", "table expected at field 'by_id', got number")]
    [InlineData("test.Scalars", "{b = 'yes'}", "boolean expected at field 'b', got string")]
    [InlineData("test.Scalars", "{d = {}}", "number expected at field 'd', got table")]
    [InlineData("test.Scalars", "{u64 = 2^64}", "number out of range at field 'u64'")]
    public void Wrong_types_name_the_field(string type, string table, string message)
    {
        string err = _lua.Error($"pb.encode('{type}', {table})");
        Assert.Contains(message, err);
        // Raised at the caller's line, as error(msg, 2) does, and worded as the argument it came in.
        Assert.StartsWith("test:1: bad argument #2 to 'encode' (", err);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 3F is field 7 with type 7, and 1C is
    /// field 3 with type 4. In 12 05 61 62 the length promises five bytes but two follow. The ten
    /// FF bytes all ask for another byte, which exceeds the ten a varint may have. In 32 02 08 01
    /// the map key arrives as a varint instead of a string, and the error names the map field.
    /// </summary>
    [Theory]
    [InlineData("test.Inner", "08", "truncated varint")]
    [InlineData("test.Inner", "12 05 61 62", "un-finished bytes")]
    [InlineData("test.Inner", "08 FF FF FF FF FF FF FF FF FF FF 01", "invalid varint")]
    [InlineData("test.Inner", "0A 01 00", "type mismatch for field 'id'")]
    [InlineData("test.Inner", "3F", "invalid wire type 7")]
    [InlineData("test.Inner", "00", "invalid tag 0")]
    [InlineData("test.Inner", "1C", "invalid wire type 4")]
    [InlineData("test.Outer", "0A 04 08 01 12 05", "un-finished bytes")]
    [InlineData("test.Outer", "12 03 01 02", "un-finished bytes")]
    [InlineData("test.Outer", "12 02 01 FF", "truncated varint")]
    [InlineData("test.Outer", "32 02 08 01", "type mismatch for field 'counts'")]
    [InlineData("test.Scalars", "4D 01 02", "truncated fixed32")]
    public void Bad_wire_data_is_a_clear_error(string type, string hex, string message) =>
        Assert.Contains(message, _lua.Error($"pb.decode('{type}', pb.fromhex '{hex}')"));

    [Theory]
    [InlineData("pb.fields('nope.X')")]
    [InlineData("pb.encode('nope.X', {})")]
    [InlineData("pb.decode('nope.X', '')")]
    public void Unknown_types_are_errors_raised_at_the_caller(string code)
    {
        // The message may quote the name with or without the leading dot of a full type name;
        // dropping the dot lets one expectation match both.
        string err = _lua.Error(code).Replace("'.nope", "'nope");
        Assert.StartsWith("test:1: bad argument #1 to '", err);
        Assert.Contains("(type 'nope.X' does not exists)", err);
    }

    [Fact]
    public void Errors_are_catchable_with_pcall_and_leave_the_state_usable()
    {
        // The gsub strips a leading "chunk:line:" position if there is one; the message has no
        // colon of its own, so without a position it stays whole. The second encode runs in the
        // same state after the failure and must still give correct bytes.
        Assert.Equal("false bad argument #2 to 'encode' (number expected at field 'id', got boolean) 0A 02 08 01", _lua.Run("""
            local ok, err = pcall(pb.encode, 'test.Inner', {id = true})
            err = err:gsub('^[^:]*:%d*:? ?', '')
            return tostring(ok) .. ' ' .. err .. ' ' .. pb.tohex(pb.encode('test.Outer', {inner = {id = 1}}))
            """));
    }

    [Fact]
    public void Nesting_is_bounded_on_both_sides()
    {
        // The two directions are tested with different depths: 500 nested tables for encoding, 300
        // nested messages for decoding. Raising a limit past these depths would make the test
        // fail.
        Assert.Contains("nested too deeply", _lua.Error("""
            local t = {}
            local cur = t
            for i = 1, 500 do cur.next = {}; cur = cur.next end
            pb.encode('test.Deep', t)
            """));
        // The value 10 is the tag for field 1 with a length-delimited body, and 's' writes the
        // length and the bytes, so each pass wraps the previous message in one more level.
        Assert.Contains("nested too deeply", _lua.Error("""
            local nested = ''
            for i = 1, 300 do nested = pb.pack('vs', 10, nested) end
            pb.decode('test.Deep', nested)
            """));
        // A cycle in the table is caught by the same bound instead of running forever.
        Assert.Contains("nested too deeply", _lua.Error("local t = {} t.next = t pb.encode('test.Deep', t)"));
    }

    [Fact]
    public void Malformed_arguments_are_errors_not_crashes()
    {
        Assert.Contains("table expected", _lua.Error("pb.encode('test.Inner', 5)"));
        Assert.Contains("type name expected", _lua.Error("pb.encode(nil, {})"));
        Assert.Contains("string expected", _lua.Error("pb.decode('test.Inner', {})"));
        Assert.Contains("invalid option 'bogus'", _lua.Error("pb.option 'bogus'"));
        Assert.Contains("invalid formater: 'Z'", _lua.Error("pb.pack('Z', 1)"));
        Assert.Contains("invalid hex digit", _lua.Error("pb.fromhex 'zz'"));
        // The optional third argument of encode must be a pb.Buffer; a plain table is refused even
        // though it is empty.
        Assert.Contains("pb.Buffer expected", _lua.Error("pb.encode('test.Inner', {}, {})"));
        // The name resolves here, so this is a different failure from an unknown type: an enum
        // exists but cannot be decoded as a message.
        Assert.Contains("is an enum, not a message", _lua.Error("pb.decode('test.Color', '')"));
    }
}
