namespace Skeinwork.Host.Tests.Util;

/// <summary>
/// A table runner for script-side tests. A family is { name, fn, row, row, ... }; a row is { inputs, expected } where
/// inputs is a list (NIL stands for nil), expected a value, NIL, ERR (a Lua error is expected) or MULTI(...) for
/// several results. Numbers compare within a relative 1e-6. failures() gives every mismatch, one per line.
/// </summary>
public static class UtilScriptHarness
{
    public const string Lua = """
        NIL, ERR = {}, {}
        local MULTI_MT = {}
        function MULTI(...) return setmetatable({ n = select("#", ...), ... }, MULTI_MT) end
        local failed = {}
        function pack(...) return { n = select("#", ...), ... } end

        local function show(v)
          if v == NIL then return "nil" end
          if type(v) == "string" then return (string.format("%q", v):gsub("\n", "n")) end
          return tostring(v)
        end

        local function same(got, want)
          if want == NIL then return got == nil end
          if type(want) == "number" and type(got) == "number" then
            return math.abs(got - want) <= 1e-6 * math.max(1, math.abs(want))
          end
          return got == want
        end

        function expect(label, got, want)
          if not same(got, want) then failed[#failed + 1] = label .. ": got " .. show(got) .. ", want " .. show(want) end
        end

        function runFamilies(families)
          for _, fam in ipairs(families) do
            local name, fn = fam[1], fam[2]
            for r = 3, #fam do
              local inputs, want = fam[r][1], fam[r][2]
              local args, n = {}, #inputs
              for i = 1, n do if inputs[i] ~= NIL then args[i] = inputs[i] end end
              local label = name .. " row " .. (r - 2)
              local results = { n = 0 }
              local ok, err = pcall(function() results = pack(fn(unpack(args, 1, n))) end)
              if want == ERR then
                if ok then failed[#failed + 1] = label .. ": no error, got " .. show(results[1]) end
              elseif not ok then
                failed[#failed + 1] = label .. ": error " .. tostring(err)
              elseif getmetatable(want) == MULTI_MT then
                for i = 1, want.n do expect(label .. " result " .. i, results[i], want[i]) end
              else
                expect(label, results[1], want)
              end
            end
          end
        end

        function failures() return table.concat(failed, "\n") end
        """;
}
