/*
 * Holds Lua source that is appended to PbRuntime.WrapperHead to make a complete module chunk. The
 * tails use the locals which that head defines, such as raw, E, M and check, so they cannot run
 * alone. Each ends by returning the module table, which PbRuntime.Open leaves on the stack.
 */
namespace Skeinwork.Lua.Pb;

/// <summary>The Lua halves of the modules: iterators, optional-argument dispatch and metatables.</summary>
internal static class PbScripts
{
    /// <summary>
    /// types() walks a flat list in steps of three values per type and stops at the first nil name.
    /// fields() calls raw.fieldnames directly, so it must test for the sentinel E itself; the
    /// wrapped version is removed from M. typefmt works both ways: "int32" gives "i" and "i" gives
    /// "int32", while a longer name not in the table is looked up as a schema type.
    /// </summary>
    public const string PbTail = """
        local rtype = M.type
        M.fieldnames = nil

        function M.types()
          local list, i = raw.types(), 0
          return function()
            i = i + 3
            local name = list[i - 2]
            if name ~= nil then return name, list[i - 1], list[i] end
          end
        end

        function M.fields(t)
          local names, msg = raw.fieldnames(t)
          if names == E then error(msg, 2) end
          local i, field = 0, raw.field
          return function()
            i = i + 1
            local n = names[i]
            if n ~= nil then return field(t, n) end
          end
        end

        -- Whether an optional argument was given at all (nil included) decides between get and set.
        function M.hook(t, ...) return check(raw.hook(t, select('#', ...) > 0, ...)) end
        function M.encode_hook(t, ...) return check(raw.encode_hook(t, select('#', ...) > 0, ...)) end
        function M.state(...) return check(raw.state(select('#', ...) > 0, ...)) end
        function M.defaults(t, ...) return check(raw.defaults(t, select('#', ...) > 0, ...)) end

        -- A field type's pack letter and back; "t" (string) and "S" (message) pack and unpack as "s" does.
        local fmts = {
          double = "F", float = "f", int64 = "I", uint64 = "U", int32 = "i", fixed64 = "X",
          fixed32 = "x", bool = "b", string = "t", group = "g", message = "S", bytes = "s",
          uint32 = "u", enum = "v", sfixed32 = "y", sfixed64 = "Y", sint32 = "j", sint64 = "J",
        }
        local names = {}
        for name, f in pairs(fmts) do names[f] = name end
        function M.typefmt(name)
          if type(name) ~= "string" then error("bad argument #1 to 'typefmt' (string expected, got " .. type(name) .. ")", 2) end
          if #name == 1 then return names[name] or "!" end
          local f = fmts[name]
          if f then return f end
          local _, _, kind = rtype(name)
          if kind == "enum" then return "v" end
          if kind then return "S" end
          return "!"
        end

        return M
        """;

    /// <summary>
    /// Makes the module table callable; the first argument of __call is the table itself and is
    /// dropped, so calling the module equals calling M.new.
    /// </summary>
    public const string ObjectTail = """
        return setmetatable(M, { __call = function(_, ...) return M.new(...) end })
        """;

    /// <summary>
    /// For a module that needs nothing beyond the functions wrapped by the head.
    /// </summary>
    public const string PlainTail = """
        return M
        """;
}
