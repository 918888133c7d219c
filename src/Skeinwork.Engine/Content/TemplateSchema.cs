using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Content;

/// <summary>
/// The JSON Schema of object templates, made from the registered component kinds and their settable members, so it
/// says exactly what instantiation accepts. A field that names an asset of the template's bundle carries
/// <c>"x-asset": KIND</c> (texture, audio, text, material, template, model, shader); one that names an object of the tree by its path
/// carries <c>"x-reference": true</c>.
/// </summary>
public static class TemplateSchema
{
    public const string AssetKeyword = "x-asset";
    public const string ReferenceKeyword = "x-reference";
    public const string Id = "urn:skeinwork:object-template";

    /// <summary>A template field: its JSON name, its type, and its summary line for the reference.</summary>
    public sealed record Field(string Name, Type Type, MemberInfo Member);

    /// <summary>The members a template may set on a component of <paramref name="type"/>, by JSON name.</summary>
    public static IReadOnlyList<Field> Fields(Type type)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var list = new List<Field>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                Type? mt = m switch
                {
                    PropertyInfo p when p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => p.PropertyType,
                    FieldInfo f when !f.IsInitOnly && !f.IsLiteral => f.FieldType,
                    _ => null,
                };
                if (mt == null || !Settable(mt)) continue;
                var name = m.Name.Length > 1 && char.IsUpper(m.Name[1]) ? m.Name : char.ToLowerInvariant(m.Name[0]) + m.Name[1..];
                if (seen.Add(name)) list.Add(new Field(name, mt, m));
            }
        }
        return list;
    }

    /// <summary>The asset kind a field of this type names, or null when it names none.</summary>
    public static string? AssetKindOf(Type t)
    {
        if (t == typeof(TextureAsset) || t == typeof(Rendering.Texture)) return "texture";
        if (t == typeof(AudioAsset)) return "audio";
        if (t == typeof(TextAsset)) return "text";
        if (t == typeof(MaterialAsset)) return "material";
        if (t == typeof(ObjectTemplate)) return "template";
        if (t == typeof(ModelAsset) || t == typeof(Models.Model) || t == typeof(Models.Mesh)) return "model";
        if (t == typeof(ShaderAsset)) return "shader";
        if (t == typeof(Rendering.Material)) return "material";
        return null;
    }

    public static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static bool Settable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (AssetKindOf(t) != null || IsReference(t)) return true;
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(char) || t == typeof(string) || t.IsEnum) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (t == typeof(Physics.PhysicMaterial) || t == typeof(Physics2D.PhysicsMaterial2D)) return true;
        if (t.IsArray) return Settable(t.GetElementType()!) && AssetKindOf(t.GetElementType()!) == null && !IsReference(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Settable(t.GetGenericArguments()[0]) && AssetKindOf(t.GetGenericArguments()[0]) == null && !IsReference(t.GetGenericArguments()[0]);
        return false;
    }

    /// <summary>The schema of the kinds registered now.</summary>
    public static JsonObject Build()
    {
        var kinds = ComponentKinds.All();
        var defs = new JsonObject
        {
            ["object"] = ObjectSchema(),
            ["component"] = ComponentSchema(kinds),
            ["vector2"] = VectorSchema(2),
            ["vector3"] = VectorSchema(3),
            ["vector4"] = VectorSchema(4),
            ["color"] = ColorSchema(),
        };
        foreach (var (name, type, _) in kinds) defs["kind." + name] = KindSchema(type);
        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = Id,
            ["title"] = "Object template",
            ["description"] = "A tree of scene objects, instantiated by the client. Asset fields (x-asset) name assets of the same bundle: the file names without extension in the template's NAME.assets/ folder.",
            ["$ref"] = "#/$defs/object",
            ["$defs"] = defs,
        };
    }

    /// <summary>The schema as indented JSON text with "\n" line ends.</summary>
    public static string ToJson() =>
        Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).Replace("\r\n", "\n") + "\n";

    private static JsonObject ObjectSchema() => new()
    {
        ["type"] = "object",
        ["properties"] = new JsonObject
        {
            ["name"] = new JsonObject { ["type"] = "string" },
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["layer"] = new JsonObject { ["type"] = "integer" },
            ["tag"] = new JsonObject { ["type"] = "string" },
            ["position"] = Ref("vector3"),
            ["rotation"] = Ref("vector3", "Euler angles in degrees"),
            ["scale"] = Ref("vector3"),
            ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
            ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
        },
        ["additionalProperties"] = false,
    };

    private static JsonObject ComponentSchema(IReadOnlyList<(string Name, Type Type, string[] Aliases)> kinds)
    {
        var names = new JsonArray();
        var cases = new JsonArray();
        foreach (var (name, _, aliases) in kinds)
        {
            var these = new JsonArray();
            foreach (var n in aliases.Prepend(name))
            {
                names.Add(n);
                these.Add(n);
            }
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = these } }, ["required"] = new JsonArray("type") },
                ["then"] = Ref("kind." + name),
            });
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = names } },
            ["allOf"] = cases,
        };
    }

    private static JsonObject KindSchema(Type type)
    {
        var props = new JsonObject { ["type"] = new JsonObject() };
        foreach (var f in Fields(type)) props[f.Name] = ValueSchema(f.Type);
        return new JsonObject { ["properties"] = props, ["additionalProperties"] = false };
    }

    private static JsonObject ValueSchema(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (AssetKindOf(t) is { } asset) return new JsonObject { ["type"] = "string", [AssetKeyword] = asset };
        if (IsReference(t)) return new JsonObject { ["type"] = "string", [ReferenceKeyword] = true, ["description"] = "path of an object of this template from its root (\"\" or \".\" the root, \"~\" this object)" };
        if (t == typeof(string)) return new JsonObject { ["type"] = "string" };
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (t.IsPrimitive) return new JsonObject { ["type"] = "integer" };
        if (t.IsEnum)
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode)n).ToArray()) }, new JsonObject { ["type"] = "integer" }) };
        if (t == typeof(Vector2)) return Ref("vector2");
        if (t == typeof(Vector3) || t == typeof(Quaternion)) return Ref("vector3");
        if (t == typeof(Vector4)) return Ref("vector4");
        if (t == typeof(Color)) return Ref("color");
        if (t == typeof(Physics.PhysicMaterial)) return Surface("dynamicFriction", "staticFriction", "bounciness", "frictionCombine", "bounceCombine");
        if (t == typeof(Physics2D.PhysicsMaterial2D)) return Surface("friction", "bounciness");
        var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(element) };
    }

    /// <summary>A surface given in place: an object of its numbers (and combine modes by name or number).</summary>
    private static JsonObject Surface(params string[] fields)
    {
        var props = new JsonObject { ["name"] = new JsonObject { ["type"] = "string" } };
        foreach (var f in fields)
            props[f] = f.EndsWith("Combine", StringComparison.Ordinal)
                ? ValueSchema(typeof(Physics.PhysicMaterialCombine))
                : new JsonObject { ["type"] = "number", ["minimum"] = 0 };
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    private static JsonObject Ref(string name, string? description = null)
    {
        var o = new JsonObject { ["$ref"] = "#/$defs/" + name };
        if (description != null) o["description"] = description;
        return o;
    }

    private static JsonObject VectorSchema(int n)
    {
        var names = new[] { "x", "y", "z", "w" }[..n];
        var props = new JsonObject();
        foreach (var c in names) props[c] = new JsonObject { ["type"] = "number" };
        return new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = n, ["maxItems"] = n },
                new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false }),
        };
    }

    private static JsonObject ColorSchema()
    {
        var props = new JsonObject();
        foreach (var c in new[] { "r", "g", "b", "a" }) props[c] = new JsonObject { ["type"] = "number" };
        return new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#?([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 4 },
                new JsonObject { ["type"] = "object", ["properties"] = props, ["required"] = new JsonArray("r", "g", "b"), ["additionalProperties"] = false }),
        };
    }
}
