/*
 * Supplies the endings of the Lua chunks that PbRuntime.Open compiles and runs. A tail has to
 * follow PbRuntime.WrapperHead in the same chunk, because it uses the locals declared there: M for
 * the wrapped functions, raw for the unwrapped ones, E for the failure sentinel, and check and mt.
 * Each tail ends by returning the module table, which Open leaves on the stack. The text is
 * compiled only when a module is opened, so a syntax error in it shows up then, as a logged error
 * and a nil module.
 */
namespace Skeinwork.Lua.Pb;

/// <summary>The Lua halves of the modules: iterators, optional-argument dispatch and metatables.</summary>
internal static class PbScripts
{
    /// <summary>
    /// Order matters here: the loop filling S copies functions out of M, so replacements such as
    /// M.encode must come before it. A method like st:encode(...) runs swap, then pcall, then back,
    /// so the previous state returns even after an error. S.fields collects its rows first, since a
    /// lazy iterator would run after the state was swapped back; unpack(r, 1, 7) keeps nils inside
    /// a row. M.types reads a flat list in threes: the first step returns entries 1, 2 and 3. The
    /// last assignment replaces the head's mt.__index, so the chunk needs a metatable.
    /// </summary>
    public const string PbTail = """
        local rtype = M.type
        M.fieldnames = nil

        -- encode and decode give back one value, so they skip the general wrapper's pass of every result through
        -- a vararg call: the calls scripts make most often cost a fraction as much on the Lua side.
        local function single(f)
          return function(...)
            local r, msg = f(...)
            if r == E then error(msg, 2) end
            return r
          end
        end
        M.encode, M.decode = single(raw.encode), single(raw.decode)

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
        -- One object per state while scripts hold it, so states compare equal.
        local states = setmetatable({}, { __mode = "v" })
        local function onestate(st, id)
          if st == E then error(id, 2) end
          local known = states[id]
          if known then return known end
          states[id] = st
          return st
        end
        function M.state(...) return onestate(raw.state(select('#', ...) > 0, ...)) end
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
          -- A loaded type: an enum packs as a varint; a message has no letter of its own and answers its kind.
          local _, _, kind = rtype(name)
          if kind == "enum" then return "v" end
          if kind then return "message" end
          return "!"
        end

        -- A state object answers the module's functions as methods working on its own types, whichever state is
        -- current: the call swaps it in and the one before back, error or not. st:setdefault() makes it current.
        local rstate, pcall, unpack = raw.state, pcall, unpack
        local function swap(st)
          local old, msg = rstate(true, st)
          if old == E then error(msg, 3) end
          return old
        end
        local function back(old, ok, ...)
          rstate(true, old)
          if not ok then error((...), 2) end
          return ...
        end
        local S = {}
        for _, name in ipairs { "load", "loadfile", "clear", "encode", "decode", "pack", "unpack", "types", "type",
                                "field", "enum", "defaults", "hook", "encode_hook", "typefmt", "option" } do
          local f = M[name]
          S[name] = function(st, ...) return back(swap(st), pcall(f, ...)) end
        end
        local function fieldrows(t)
          local rows = {}
          for a, b, c, d, e, f, g in M.fields(t) do rows[#rows + 1] = { a, b, c, d, e, f, g } end
          return rows
        end
        function S.fields(st, t)
          local rows, i = back(swap(st), pcall(fieldrows, t)), 0
          return function()
            i = i + 1
            local r = rows[i]
            if r then return unpack(r, 1, 7) end
          end
        end
        function S.setdefault(st) return M.state(st) end
        mt.__index = S

        return M
        """;

    /// <summary>
    /// Makes the module itself callable: calling it with (data, i, j) does the same as new(data, i,
    /// j), with the module table dropped from the arguments. This metatable belongs to the module;
    /// objects use mt, which the head has already filled.
    /// </summary>
    public const string ObjectTail = """
        return setmetatable(M, { __call = function(_, ...) return M.new(...) end })
        """;

    /// <summary>
    /// Returns the table just as the head built it. Without this return the chunk would yield nil,
    /// and Open would leave that as the module.
    /// </summary>
    public const string PlainTail = """
        return M
        """;
}
