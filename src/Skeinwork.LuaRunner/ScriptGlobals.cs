using Skeinwork.Lua;

namespace Skeinwork.LuaRunner;

/// <summary>
/// The globals the base scripts define (functions, tables such as Vector3 or UpdateBeat), read from a started
/// state: everything in _G that is neither the standard library nor a registered class, enum or namespace.
/// </summary>
public sealed class ScriptGlobals
{
    /// <summary>LuaJIT's own globals; the language server and the checker know them.</summary>
    private static readonly HashSet<string> Standard = new(StringComparer.Ordinal)
    {
        "_G", "_VERSION", "arg", "assert", "bit", "collectgarbage", "coroutine", "debug", "dofile", "error", "gcinfo",
        "getfenv", "getmetatable", "io", "ipairs", "jit", "load", "loadfile", "loadstring", "math", "module", "newproxy",
        "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require", "select",
        "setfenv", "setmetatable", "string", "table", "tonumber", "tostring", "type", "unpack", "xpcall",
    };

    /// <summary>A function: its parameter names, whether it takes more, and whether it is called with ':'.</summary>
    public sealed record Function(string Name, IReadOnlyList<string> Parameters, bool Vararg, bool Method);

    /// <summary>A global table: its functions, its other fields (name and Lua type), and the fields of the values its New() makes.</summary>
    public sealed record Table(string Name, IReadOnlyList<Function> Functions, IReadOnlyList<(string Name, string Type)> Fields, IReadOnlyList<(string Name, string Type)> InstanceFields);

    public required IReadOnlyList<Function> Functions { get; init; }

    public required IReadOnlyList<Table> Tables { get; init; }

    /// <summary>Globals holding plain values (name and Lua type).</summary>
    public required IReadOnlyList<(string Name, string Type)> Values { get; init; }

    private const string Probe = """
        local skip = ...
        local out = {}
        local function fn(prefix, owner, name, f)
          local info = debug.getinfo(f, "Su")
          local ps = {}
          if info.what == "Lua" then
            for i = 1, info.nparams or 0 do ps[#ps + 1] = debug.getlocal(f, i) or ("arg" .. i) end
          end
          local method = ps[1] == "self"
          if method then table.remove(ps, 1) end
          out[#out + 1] = table.concat({ prefix, owner, name, table.concat(ps, ","), (info.what ~= "Lua" or info.isvararg) and "1" or "0", method and "1" or "0" }, "\t")
        end
        local names = {}
        for k in pairs(_G) do if type(k) == "string" and not skip[k] and not k:match("^__") then names[#names + 1] = k end end
        table.sort(names)
        for _, k in ipairs(names) do
          local v = rawget(_G, k)
          if type(v) == "function" then
            fn("F", "", k, v)
          elseif type(v) == "table" then
            out[#out + 1] = "T\t" .. k
            local fields = {}
            for fk in pairs(v) do if type(fk) == "string" and not fk:match("^__") then fields[#fields + 1] = fk end end
            table.sort(fields)
            for _, fk in ipairs(fields) do
              local fv = rawget(v, fk)
              if type(fv) == "function" then fn("M", k, fk, fv) else out[#out + 1] = "V\t" .. k .. "\t" .. fk .. "\t" .. type(fv) end
            end
            -- Functions the table gets from its metatable (UpdateBeat's Add, Remove, ...).
            local mt = getmetatable(v)
            local shared = type(mt) == "table" and rawget(mt, "__index")
            if type(shared) == "table" and shared ~= v then
              local more = {}
              for fk, fv in pairs(shared) do
                if type(fk) == "string" and not fk:match("^__") and type(fv) == "function" and rawget(v, fk) == nil then more[#more + 1] = fk end
              end
              table.sort(more)
              for _, fk in ipairs(more) do fn("M", k, fk, shared[fk]) end
            end
            -- A value class: New() makes a table whose metatable is the class; its fields are the instances' fields.
            local new = rawget(v, "New")
            if type(new) == "function" and rawget(v, "__index") == v then
              local ok, inst = pcall(new)
              if ok and type(inst) == "table" and getmetatable(inst) == v then
                local ifs = {}
                for ik, iv in pairs(inst) do if type(ik) == "string" and type(iv) ~= "function" then ifs[#ifs + 1] = ik end end
                table.sort(ifs)
                for _, ik in ipairs(ifs) do out[#out + 1] = "I\t" .. k .. "\t" .. ik .. "\t" .. type(inst[ik]) end
              end
            end
          else
            out[#out + 1] = "G\t" .. k .. "\t" .. type(v)
          end
        end
        return table.concat(out, "\n")
        """;

    /// <summary>Reads the globals of <paramref name="lua"/>, leaving out <paramref name="registered"/> (top-level names of registrations).</summary>
    public static ScriptGlobals Read(LuaState lua, IEnumerable<string> registered)
    {
        var skip = lua.NewTable();
        foreach (var n in Standard.Concat(registered)) skip.Set(n, true);
        var probe = (LuaFunctionRef)lua.DoString("return function(...)\n" + Probe + "\nend", "=api-probe")[0]!;
        var text = (string)probe.Call(skip)[0]!;
        probe.Release();
        skip.Release();
        var functions = new List<Function>();
        var values = new List<(string, string)>();
        var tables = new List<(string Name, List<Function> F, List<(string, string)> V, List<(string, string)> I)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split('\t');
            switch (p[0])
            {
                case "T": tables.Add((p[1], new(), new(), new())); break;
                case "F": functions.Add(MakeFunction(p[2], p[3], p[4], p[5])); break;
                case "M": tables[^1].F.Add(MakeFunction(p[2], p[3], p[4], p[5])); break;
                case "V": tables[^1].V.Add((p[2], p[3])); break;
                case "I": tables[^1].I.Add((p[2], p[3])); break;
                case "G": values.Add((p[1], p[2])); break;
            }
        }
        return new ScriptGlobals
        {
            Functions = functions,
            Values = values,
            Tables = tables.Select(t => new Table(t.Name, t.F, t.V, t.I)).ToList(),
        };
    }

    private static Function MakeFunction(string name, string ps, string vararg, string method) =>
        new(name, ps.Length == 0 ? [] : ps.Split(','), vararg == "1", method == "1");
}
