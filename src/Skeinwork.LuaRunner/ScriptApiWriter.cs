using System.Collections;
using System.Numerics;
using System.Text;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;

namespace Skeinwork.LuaRunner;

/// <summary>
/// Writes the script API reference (docs/script-api.md), the editor definitions (docs/lua/skeinwork.lua, for
/// LuaLS/EmmyLua), the checker's globals (docs/lua/luacheckrc.lua) and the template schema
/// (docs/template.schema.json) from a started state's registrations, so the documents cannot drift from the code.
/// </summary>
public sealed class ScriptApiWriter
{
    public const string ReferenceFile = "script-api.md";
    public const string DefinitionsFile = "lua/skeinwork.lua";
    public const string CheckerFile = "lua/luacheckrc.lua";
    public const string SchemaFile = "template.schema.json";

    private const string Regenerate = "./skeinwork api";

    /// <summary>Globals a hall defines for the host to call: its entry points and the sub-game's main module.</summary>
    public static readonly string[] HostEntryGlobals = ["Main", "LuaStart", "HallManager", "GameMain"];

    private readonly LuaState _lua;
    private readonly List<ScriptClass> _classes;
    private readonly Dictionary<Type, string> _classOf = new();
    private readonly Dictionary<Type, string> _enumOf = new();
    private readonly HashSet<Type> _callbacks;
    private readonly ScriptGlobals _globals;

    public ScriptApiWriter(LuaState lua)
    {
        _lua = lua;
        // The host's component kinds, as the client registers them before its first scene.
        ComponentKinds.RegisterAssembly(typeof(Skeinwork.Startup.FirstScene).Assembly);
        // Tables the runner adds for itself are not part of the client's API.
        _classes = lua.RegisteredClasses.Where(c => !c.Name.StartsWith("__", StringComparison.Ordinal)).ToList();
        foreach (var c in _classes)
            if (c.HostType != null) _classOf.TryAdd(c.HostType, c.FullName);
        foreach (var e in lua.RegisteredEnums) _enumOf.TryAdd(e.Type, e.FullName);
        _callbacks = lua.RegisteredCallbackMakers.Select(m => m.Delegate).ToHashSet();
        var tops = _classes.Select(c => Top(c.FullName))
            .Concat(lua.RegisteredEnums.Select(e => Top(e.FullName)))
            .Concat(lua.RegisteredCallbackMakers.Select(m => Top(string.IsNullOrEmpty(m.Namespace) ? m.Name : m.Namespace + "." + m.Name)));
        _globals = ScriptGlobals.Read(lua, tops);
    }

    private static string Top(string fullName) => fullName.Split('.')[0];

    /// <summary>Every generated file by its path below docs/, with "\n" line ends.</summary>
    public IReadOnlyDictionary<string, string> Files() => new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        [ReferenceFile] = Markdown(),
        [DefinitionsFile] = Definitions(),
        [CheckerFile] = CheckerGlobals(),
        [SchemaFile] = TemplateSchema.ToJson(),
    };

    // ------------------------------------------------------------------ types

    /// <summary>The Lua type a script sees for a host type.</summary>
    private string LuaType(Type t, bool nullable = false)
    {
        var inner = Nullable.GetUnderlyingType(t);
        if (inner != null) return LuaType(inner, true);
        var name = LuaTypeCore(t);
        return nullable && name != "any" && !name.EndsWith('?') ? name + "?" : name;
    }

    private string LuaTypeCore(Type t)
    {
        if (t == typeof(void)) return "nil";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(Vector2)) return "Vector2";
        if (t == typeof(Vector3)) return "Vector3";
        if (t == typeof(Vector4)) return "Vector4";
        if (t == typeof(Quaternion)) return "Quaternion";
        if (t == typeof(Color)) return "Color";
        if (t == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(LuaTableRef)) return "table";
        if (t == typeof(IntPtr)) return "lightuserdata";
        if (t.IsEnum) return _enumOf.TryGetValue(t, out var e) ? e : "integer";
        if (_lua.ScriptViewTypes.TryGetValue(t, out var view)) return LuaTypeCore(view);
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (_classOf.TryGetValue(x, out var c)) return c;
        foreach (var i in t.GetInterfaces())
            if (_classOf.TryGetValue(i, out var c)) return c;
        if (t.IsArray) return LuaTypeCore(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return LuaTypeCore(t.GetGenericArguments()[0]) + "[]";
        if (typeof(IList).IsAssignableFrom(t)) return "any[]";
        return "any";
    }

    private IReadOnlyList<(string Name, string Type)> Params(ScriptSignature s)
    {
        if (s.Parameters == null) return [("...", "any")];
        return s.Parameters.Select(p => (LuaName(p.Name), LuaType(p.Type, p.MayBeNil))).ToList();
    }

    private static readonly HashSet<string> Keywords = ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    private static string LuaName(string n) => Keywords.Contains(n) ? n + "_" : n;

    private string Returns(ScriptSignature s) => s.Parameters == null ? "any" : s.Returns == null ? "" : LuaType(s.Returns);

    private string Signature(ScriptSignature s)
    {
        var ps = string.Join(", ", Params(s).Select(p => p.Name == "..." ? "..." : p.Name + ": " + p.Type));
        var r = Returns(s);
        return "(" + ps + ")" + (r.Length > 0 ? ": " + r : "");
    }

    // ------------------------------------------------------------------ the reference

    private string Markdown()
    {
        var w = new StringBuilder();
        w.Append("# Script API reference\n\n");
        w.Append("Generated by `").Append(Regenerate).Append("` from the host's binding registrations; do not edit it by hand. ");
        w.Append("The same command writes the editor definitions `docs/lua/skeinwork.lua` (LuaLS/EmmyLua: add the folder `docs/lua` to the ");
        w.Append("language server's `workspace.library`), the checker's globals `docs/lua/luacheckrc.lua` (`luacheck --config docs/lua/luacheckrc.lua`) ");
        w.Append("and the template schema `docs/template.schema.json`.\n\n");
        w.Append("Conventions: instance methods are called `obj:Method(...)`, functions and constructors `Class.Name(...)`; properties are read and ");
        w.Append("set as fields (`obj.name`). Reading or setting a member a class does not have raises an error naming it. Enum values are numbers. ");
        w.Append("Where a call has overloads, the first whose argument count and Lua types fit is taken. `T?` means the value may be nil.\n\n");

        w.Append("## Component kinds\n\n");
        w.Append("Names for `obj:AddComponent(kind)`, `obj:GetComponent(kind)` and the `type` of a template component. ");
        w.Append("Template fields are the members a template may set; those marked *asset* name an asset of the same bundle (a file of the ");
        w.Append("template's `NAME.assets/` folder, without its extension), those marked *path* name an object of the template by its path.\n\n");
        w.Append("| Kind | Also | Script class | Template fields |\n|---|---|---|---|\n");
        foreach (var (name, type, aliases) in ComponentKinds.All())
        {
            var fields = TemplateSchema.Fields(type).Select(f => "`" + f.Name + "` " + FieldType(f.Type));
            w.Append("| `").Append(name).Append("` | ").Append(string.Join(", ", aliases.Select(a => "`" + a + "`"))).Append(" | ")
                .Append(LuaType(type)).Append(" | ").Append(string.Join(", ", fields)).Append(" |\n");
        }

        w.Append("\n## Enums\n\n");
        foreach (var e in _lua.RegisteredEnums.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            w.Append("- `").Append(e.FullName).Append("`: ");
            w.Append(string.Join(", ", Enum.GetValues(e.Type).Cast<object>().Select(v => "`" + v + "` = " + Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture))));
            w.Append('\n');
        }

        w.Append("\n## Classes\n");
        foreach (var c in _classes.OrderBy(c => c.FullName, StringComparer.Ordinal))
        {
            w.Append("\n### ").Append(c.FullName).Append('\n');
            if (c.BaseName != null) w.Append("\nHas every member of `").Append(FullNameOf(c.BaseName)).Append("` too.\n");
            var kinds = ComponentKinds.All().Where(k => k.Type == c.HostType).ToList();
            if (kinds.Count > 0) w.Append("\nComponent kind ").Append(string.Join(", ", kinds.SelectMany(k => k.Aliases.Prepend(k.Name)).Select(k => "`" + k + "`"))).Append(".\n");
            if (c.Members.Count == 0) continue;
            w.Append("\n| Member | | Type or call |\n|---|---|---|\n");
            foreach (var m in c.Members.OrderBy(m => Order(m.Kind)).ThenBy(m => m.Name, StringComparer.Ordinal))
            {
                if (m.Kind is ScriptMemberKind.Property or ScriptMemberKind.StaticProperty)
                {
                    var access = (m.Kind == ScriptMemberKind.StaticProperty ? "static, " : "") + (m.Writable ? "read/write" : "read-only");
                    w.Append("| `").Append(m.Name).Append("` | ").Append(access).Append(" | ").Append(m.ValueType == null ? "any" : LuaType(m.ValueType)).Append(About(m)).Append(" |\n");
                }
                else
                {
                    var call = m.Kind switch { ScriptMemberKind.Method => c.Name + ":" + m.Name, _ => c.Name + "." + m.Name };
                    var what = m.Kind switch { ScriptMemberKind.Constructor => "constructor", ScriptMemberKind.Method => "method", _ => "function" };
                    w.Append("| `").Append(m.Name).Append("` | ").Append(what).Append(" | ")
                        .Append(string.Join("<br>", m.Overloads.Select(o => "`" + call + Signature(o) + "`"))).Append(About(m)).Append(" |\n");
                }
            }
        }

        if (_lua.RegisteredCallbackMakers.Count > 0)
        {
            w.Append("\n## Callback makers\n\nEach turns a script function into a host callback object, for calls that keep one.\n\n");
            foreach (var (name, ns, type) in _lua.RegisteredCallbackMakers.OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                var invoke = type.GetMethod("Invoke")!;
                w.Append("- `").Append(string.IsNullOrEmpty(ns) ? name : ns + "." + name).Append("(fn)`: fn receives (")
                    .Append(string.Join(", ", invoke.GetParameters().Select(p => p.Name + ": " + LuaType(p.ParameterType)))).Append(")\n");
            }
        }

        w.Append("\n## Functions and tables of the base scripts\n\n");
        foreach (var f in _globals.Functions) w.Append("- `").Append(f.Name).Append('(').Append(LuaParams(f)).Append(")`\n");
        foreach (var (name, type) in _globals.Values) w.Append("- `").Append(name).Append("`: ").Append(type).Append('\n');
        foreach (var t in _globals.Tables)
        {
            w.Append("- `").Append(t.Name).Append('`');
            var parts = t.Functions.Select(f => "`" + t.Name + (f.Method ? ":" : ".") + f.Name + "(" + LuaParams(f) + ")`")
                .Concat(t.Fields.Select(f => "`" + t.Name + "." + f.Name + "` (" + f.Type + ")"))
                .Concat(t.InstanceFields.Select(f => "`." + f.Name + "` (" + f.Type + ", each value)"));
            var all = parts.ToList();
            if (all.Count > 0) w.Append(": ").Append(string.Join(", ", all));
            w.Append('\n');
        }
        return w.ToString();
    }

    // A member's description after its type or call, on a line of its own in the cell.
    private static string About(ScriptMember m) => m.Description.Length == 0 ? "" : "<br>" + m.Description.Replace("|", "\\|");

        private string FullNameOf(string name) => _classes.FirstOrDefault(c => c.Name == name)?.FullName ?? name;

    private static int Order(ScriptMemberKind k) => k switch
    {
        ScriptMemberKind.Constructor => 0,
        ScriptMemberKind.StaticProperty => 1,
        ScriptMemberKind.Function => 2,
        ScriptMemberKind.Property => 3,
        _ => 4,
    };

    private string FieldType(Type t)
    {
        if (TemplateSchema.AssetKindOf(t) is { } asset) return "(*asset*: " + asset + ")";
        if (TemplateSchema.IsReference(t)) return "(*path*)";
        return "(" + LuaType(t) + ")";
    }

    private static string LuaParams(ScriptGlobals.Function f) =>
        string.Join(", ", f.Vararg ? f.Parameters.Append("...") : f.Parameters);

    // ------------------------------------------------------------------ editor definitions

    private string Definitions()
    {
        var w = new StringBuilder();
        w.Append("---@meta skeinwork\n");
        w.Append("-- Generated by ").Append(Regenerate).Append(" from the host's binding registrations; do not edit by hand.\n");
        var made = new HashSet<string>(StringComparer.Ordinal);
        void Namespace(string fullName)
        {
            var parts = fullName.Split('.');
            for (int i = 1; i < parts.Length; i++)
            {
                var ns = string.Join('.', parts[..i]);
                if (made.Add(ns)) w.Append('\n').Append(i == 1 ? ns + " = " + ns + " or {}" : ns + " = {}").Append('\n');
            }
        }

        foreach (var e in _lua.RegisteredEnums.OrderBy(e => e.FullName, StringComparer.Ordinal))
        {
            Namespace(e.FullName);
            w.Append("\n---@enum ").Append(e.FullName).Append('\n').Append(e.FullName).Append(" = {\n");
            foreach (var v in Enum.GetValues(e.Type))
                w.Append("    ").Append(LuaName(v.ToString()!)).Append(" = ").Append(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
            w.Append("}\n");
        }

        foreach (var c in _classes.OrderBy(c => c.FullName, StringComparer.Ordinal))
        {
            Namespace(c.FullName);
            w.Append("\n---@class ").Append(c.FullName);
            if (c.BaseName != null) w.Append(" : ").Append(FullNameOf(c.BaseName));
            w.Append('\n');
            foreach (var m in c.Members.Where(m => m.Kind is ScriptMemberKind.Property or ScriptMemberKind.StaticProperty).OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                w.Append("---@field ").Append(m.Name).Append(' ').Append(m.ValueType == null ? "any" : LuaType(m.ValueType));
                if (m.Kind == ScriptMemberKind.StaticProperty || !m.Writable)
                    w.Append(" @").Append(m.Kind == ScriptMemberKind.StaticProperty ? "static" : "").Append(m.Kind == ScriptMemberKind.StaticProperty && !m.Writable ? ", " : "").Append(m.Writable ? "" : "read-only");
                if (m.Description.Length > 0) w.Append(' ').Append(m.Description);
                w.Append('\n');
            }
            w.Append(c.FullName).Append(" = {}\n");
            foreach (var m in c.Members.Where(m => m.Kind is not (ScriptMemberKind.Property or ScriptMemberKind.StaticProperty)).OrderBy(m => Order(m.Kind)).ThenBy(m => m.Name, StringComparer.Ordinal))
            {
                var first = m.Overloads[0];
                var ps = Params(first);
                w.Append('\n');
                if (m.Description.Length > 0) w.Append("--- ").Append(m.Description).Append('\n');
                foreach (var (n, t) in ps)
                {
                    if (n == "...") w.Append("---@param ... any\n");
                    else w.Append("---@param ").Append(n).Append(' ').Append(t).Append('\n');
                }
                var ret = m.Kind == ScriptMemberKind.Constructor ? c.FullName : Returns(first);
                if (ret.Length > 0) w.Append("---@return ").Append(ret).Append('\n');
                foreach (var o in m.Overloads.Skip(1))
                {
                    var ops = string.Join(", ", Params(o).Select(p => p.Name == "..." ? "..." : p.Name + ": " + p.Type));
                    if (m.Kind == ScriptMemberKind.Method) ops = ops.Length == 0 ? "self: " + c.FullName : "self: " + c.FullName + ", " + ops;
                    var or = m.Kind == ScriptMemberKind.Constructor ? c.FullName : Returns(o);
                    w.Append("---@overload fun(").Append(ops).Append(')').Append(or.Length > 0 ? ": " + or : "").Append('\n');
                }
                w.Append("function ").Append(c.FullName).Append(m.Kind == ScriptMemberKind.Method ? ":" : ".").Append(m.Name)
                    .Append('(').Append(string.Join(", ", ps.Select(p => p.Name))).Append(") end\n");
            }
        }

        foreach (var (name, ns, type) in _lua.RegisteredCallbackMakers.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            var full = string.IsNullOrEmpty(ns) ? name : ns + "." + name;
            Namespace(full);
            var invoke = type.GetMethod("Invoke")!;
            w.Append("\n---@param fn fun(").Append(string.Join(", ", invoke.GetParameters().Select(p => LuaName(p.Name ?? "arg") + ": " + LuaType(p.ParameterType)))).Append(")\n");
            w.Append("---@return any\nfunction ").Append(full).Append("(fn) end\n");
        }

        w.Append("\n-- Functions and tables of the base scripts.\n");
        foreach (var f in _globals.Functions)
            w.Append("\n---@param ... any\nfunction ").Append(f.Name).Append('(').Append(LuaParams(f)).Append(") end\n");
        foreach (var (name, type) in _globals.Values) w.Append("\n---@type ").Append(type).Append('\n').Append(name).Append(" = nil\n");
        foreach (var t in _globals.Tables)
        {
            w.Append("\n---@class ").Append(t.Name).Append('\n');
            foreach (var (n, type) in t.InstanceFields.Concat(t.Fields)) w.Append("---@field ").Append(n).Append(' ').Append(type == "table" ? "table" : type).Append('\n');
            w.Append(t.Name).Append(" = {}\n");
            foreach (var f in t.Functions)
                w.Append("function ").Append(t.Name).Append(f.Method ? ":" : ".").Append(f.Name).Append('(').Append(LuaParams(f)).Append(") end\n");
        }
        return w.ToString();
    }

    // ------------------------------------------------------------------ checker globals

    private string CheckerGlobals()
    {
        // Each name a script may read, with its fields: a tree of tables for luacheck's read_globals.
        var root = new SortedDictionary<string, object>(StringComparer.Ordinal);
        SortedDictionary<string, object> Node(string fullName)
        {
            var d = root;
            foreach (var part in fullName.Split('.'))
            {
                if (!d.TryGetValue(part, out var next) || next is not SortedDictionary<string, object> nd)
                    d[part] = nd = new SortedDictionary<string, object>(StringComparer.Ordinal);
                d = nd;
            }
            return d;
        }
        foreach (var e in _lua.RegisteredEnums)
        {
            var n = Node(e.FullName);
            foreach (var v in Enum.GetNames(e.Type)) n[v] = true;
        }
        foreach (var c in _classes)
        {
            var n = Node(c.FullName);
            // The class table holds its functions (instance methods too) and static properties; instance properties live on values.
            foreach (var m in AllMembers(c).Where(m => m.Kind != ScriptMemberKind.Property)) n[m.Name] = true;
        }
        foreach (var (name, ns, _) in _lua.RegisteredCallbackMakers) Node(string.IsNullOrEmpty(ns) ? name : ns + "." + name);
        foreach (var f in _globals.Functions) Node(f.Name);
        foreach (var (name, _) in _globals.Values) Node(name);
        foreach (var t in _globals.Tables)
        {
            var n = Node(t.Name);
            foreach (var f in t.Functions) n[f.Name] = true;
            foreach (var (f, _) in t.Fields) n[f] = true;
        }

        var w = new StringBuilder();
        w.Append("-- Generated by ").Append(Regenerate).Append(" from the host's binding registrations; do not edit by hand.\n");
        w.Append("-- The globals the host gives scripts, for luacheck: luacheck --config docs/lua/luacheckrc.lua FILES\n");
        w.Append("std = \"luajit\"\n");
        // The names the host calls into (Main, LuaStart.Init, HallManager's hooks) and the sub-game module the tile
        // starts: a hall defines them, so they are the scripts' own globals to set, not mistakes.
        w.Append("globals = { ").Append(string.Join(", ", HostEntryGlobals.Select(g => "\"" + g + "\""))).Append(" }\n");
        w.Append("read_globals = {\n");
        Write(w, root, 1);
        w.Append("}\n");
        return w.ToString();
    }

    /// <summary>A class's own members and those it copied from its registered bases.</summary>
    private IEnumerable<ScriptMember> AllMembers(ScriptClass c)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var x = c; x != null; x = x.BaseName == null ? null : _classes.FirstOrDefault(b => b.Name == x.BaseName))
        {
            foreach (var m in x.Members)
                if ((x == c || m.Kind != ScriptMemberKind.Constructor) && seen.Add(m.Name)) yield return m;
        }
    }

    private static void Write(StringBuilder w, SortedDictionary<string, object> node, int depth)
    {
        var pad = new string(' ', depth * 2);
        foreach (var (name, value) in node)
        {
            var key = IsIdentifier(name) ? name : "[\"" + name + "\"]";
            if (value is SortedDictionary<string, object> children && children.Count > 0)
            {
                w.Append(pad).Append(key).Append(" = { fields = {\n");
                Write(w, children, depth + 1);
                w.Append(pad).Append("} },\n");
            }
            else if (value is SortedDictionary<string, object>)
            {
                w.Append(pad).Append(key).Append(" = { other_fields = true },\n");
            }
            else
            {
                w.Append(pad).Append(key).Append(" = { other_fields = true },\n");
            }
        }
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') && !Keywords.Contains(s);
}
