namespace Skeinwork.Lua.Pb.Tests;

public sealed class LoadingTests
{
    [Fact]
    public void Preloaded_modules_open_once_and_carry_their_functions()
    {
        using var lua = new LuaRunner();
        Assert.Equal("true", lua.Run("""
            local names = { pb = { "load", "encode", "decode", "pack", "unpack", "option", "state", "tohex" },
              ["pb.io"] = { "read", "write", "dump" },
              ["pb.conv"] = { "encode_sint32", "decode_double" },
              ["pb.buffer"] = { "new", "pack", "result", "tohex", "reset", "len" },
              ["pb.slice"] = { "new", "unpack", "level", "enter", "leave", "tohex" } }
            for mod, fns in pairs(names) do
              local m = require(mod)
              assert(require(mod) == m, mod .. " opened twice")
              for _, f in ipairs(fns) do assert(type(m[f]) == "function", mod .. "." .. f) end
            end
            return true
            """));
    }

    [Fact]
    public void Load_reports_success_and_position_and_rejects_garbage_keeping_old_types()
    {
        using var lua = new LuaRunner();
        var schema = File.ReadAllBytes(LuaRunner.SchemaPath);
        lua.SetBytes("schema", schema);
        Assert.Equal(new[] { "true", (schema.Length + 1).ToString() }, lua.RunAll("return pb.load(schema)"));
        // A set whose second file entry is cut short: nothing from it is kept, the old types stay.
        lua.SetBytes("bad", [.. schema, 0x0A, 0x7F, 0x0A, 0x03]);
        Assert.Equal("false", lua.Run("return pb.load(bad)"));
        lua.SetBytes("junk", [0x0A, 0x05, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Equal("false", lua.Run("return pb.load(junk)"));
        Assert.Equal(".test.Outer", lua.Run("return pb.type 'test.Outer'"));
    }

    [Fact]
    public void Modules_work_inside_coroutines_and_in_several_states_at_once()
    {
        using var lua = new LuaRunner();
        using var other = new LuaRunner();
        Assert.Equal("0A 02 08 01 false", lua.Run("""
            local co = coroutine.wrap(function()
              local hex = pb.tohex(pb.encode('test.Outer', {inner = {id = 1}}))
              coroutine.yield(hex)
              return tostring((pcall(pb.encode, 'test.Inner', {id = true})))
            end)
            local first = co()
            return first .. ' ' .. co()
            """));
        other.Run("pb.clear()");
        Assert.Equal(".test.Outer", lua.Run("return pb.type 'test.Outer'"));
        Assert.Null(other.Run("return pb.type 'test.Outer'"));
    }

    [Fact]
    public void Loadfile_of_a_missing_file_is_an_error()
    {
        using var lua = new LuaRunner();
        Assert.Contains("cannot read", lua.Error("pb.loadfile('/nonexistent/x.pb')"));
    }
}
