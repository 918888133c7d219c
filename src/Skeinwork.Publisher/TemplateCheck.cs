using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Skeinwork.Engine.Content;

namespace Skeinwork.Publisher;

/// <summary>
/// Checks a template against the template schema before it goes into a bundle: every component kind known, every
/// field one its kind has with a value of the right shape, every asset field naming an asset of the same bundle.
/// </summary>
public sealed class TemplateCheck
{
    private static readonly Lazy<TemplateCheck> Current = new(() =>
    {
        // The host's own kinds join the engine's, as they do in the client.
        ComponentKinds.RegisterAssembly(typeof(Skeinwork.Startup.FirstScene).Assembly);
        return new TemplateCheck(TemplateSchema.Build());
    });

    private readonly JsonSchema _schema;
    private readonly Dictionary<string, string> _kindOf = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Kind, string Field), string> _assetFields = new();
    private readonly Dictionary<string, Dictionary<string, string>> _spellingOf = new(StringComparer.Ordinal);

    public TemplateCheck(JsonObject schema)
    {
        _schema = JsonSchema.FromText(schema.ToJsonString());
        // What the schema says about kinds and asset fields, read back from the schema itself.
        var defs = schema["$defs"]!.AsObject();
        foreach (var c in defs["component"]!["allOf"]!.AsArray())
        {
            var target = c!["then"]!["$ref"]!.GetValue<string>()["#/$defs/kind.".Length..];
            foreach (var n in c["if"]!["properties"]!["type"]!["enum"]!.AsArray()) _kindOf[n!.GetValue<string>()] = target;
            var spelling = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            _spellingOf[target] = spelling;
            foreach (var (field, value) in defs["kind." + target]!["properties"]!.AsObject())
            {
                if (field != "type") spelling.TryAdd(field, field);
                if (value is JsonObject o && o[TemplateSchema.AssetKeyword] is { } asset) _assetFields[(target, field)] = asset.GetValue<string>();
            }
        }
    }

    /// <summary>The check for the component kinds registered in this process.</summary>
    public static TemplateCheck ForRegisteredKinds => Current.Value;

    /// <summary>Every problem of the template, each naming the file, the object and the field or kind.</summary>
    /// <param name="assets">The bundle's other assets: name and kind (texture, audio, text, material, template).</param>
    /// <param name="warnings">
    /// Receives what the client reads but authors should mend: a field name in another case than its own (the client
    /// matches field names in any case) names the canonical spelling.
    /// </param>
    public IReadOnlyList<string> Check(string file, JsonElement root, IReadOnlySet<(string Name, string Kind)> assets, ICollection<string>? warnings = null)
    {
        var problems = new List<string>();
        using var normalized = Normalize(file, root, warnings);
        root = normalized?.RootElement ?? root;
        Walk(file, root, "", assets, problems);
        if (problems.Count > 0) return problems;
        var result = _schema.Evaluate(root, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (!result.IsValid)
        {
            var details = result.Details ?? [];
            var valid = details.Where(x => x.IsValid).Select(x => (x.EvaluationPath.ToString(), x.InstanceLocation.ToString())).ToHashSet();
            foreach (var d in details)
            {
                if (d.Errors == null) continue;
                var path = d.EvaluationPath.ToString();
                // A branch of an anyOf or oneOf that another branch satisfied (a vector given as an array fails
                // the object form) is no fault either.
                if (UnderValidAlternatives(path, d.InstanceLocation.ToString(), valid)) continue;
                // A kind's "if" not matching is how the schema picks the kind's branch, not a fault.
                if (path.Contains("/if", StringComparison.Ordinal)) continue;
                var at = d.InstanceLocation.ToString();
                foreach (var (keyword, message) in d.Errors)
                {
                    if (path.EndsWith("/additionalProperties", StringComparison.Ordinal) || path.Contains("/additionalProperties/", StringComparison.Ordinal))
                        problems.Add($"{file}: at {Where(at[..Math.Max(0, at.LastIndexOf('/'))])}: no field \"{at[(at.LastIndexOf('/') + 1)..]}\" here (see docs/template.schema.json)");
                    else
                        problems.Add($"{file}: at {Where(at)}: {message}");
                }
            }
            if (problems.Count == 0) problems.Add($"{file}: does not match the template schema");
        }
        return problems.Distinct().ToList();
    }

    private static bool UnderValidAlternatives(string evaluationPath, string instance, HashSet<(string, string)> valid)
    {
        foreach (var marker in new[] { "/anyOf/", "/oneOf/" })
        {
            for (int i = evaluationPath.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = evaluationPath.IndexOf(marker, i + 1, StringComparison.Ordinal))
            {
                // The schema holding the alternatives passed, at this instance or one of its parents.
                var alternatives = evaluationPath[..i];
                for (var at = instance; ; at = at[..at.LastIndexOf('/')])
                {
                    if (valid.Contains((alternatives, at))) return true;
                    if (at.Length == 0) break;
                }
            }
        }
        return false;
    }

    private void Walk(string file, JsonElement node, string path, IReadOnlySet<(string, string)> assets, List<string> problems)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "(unnamed)";
        var here = path.Length == 0 ? name : path + "/" + name;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"{file}: object '{here}' has a component without a \"type\"");
                    continue;
                }
                var kindName = t.GetString()!;
                if (!_kindOf.TryGetValue(kindName, out var kind))
                {
                    problems.Add($"{file}: object '{here}' names an unknown component kind \"{kindName}\" (the kinds are listed in docs/script-api.md)");
                    continue;
                }
                foreach (var p in c.EnumerateObject())
                {
                    if (!_assetFields.TryGetValue((kind, p.Name), out var assetKind) || p.Value.ValueKind != JsonValueKind.String) continue;
                    var asset = p.Value.GetString()!;
                    if (!assets.Contains((asset, assetKind)))
                        problems.Add($"{file}: object '{here}', {kindName}.{p.Name} names the {assetKind} \"{asset}\", which is not in the template's {BundleBuilder.DependencySuffix}/ folder");
                }
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) Walk(file, child, here, assets, problems);
    }

    // The template with every component field spelled as its kind spells it, or null when all already are.
    private JsonDocument? Normalize(string file, JsonElement root, ICollection<string>? warnings)
    {
        if (JsonNode.Parse(root.GetRawText()) is not JsonObject top) return null;
        bool changed = false;
        void Visit(JsonObject node, string path)
        {
            var name = node["name"] is JsonValue nv && nv.TryGetValue(out string? s) ? s : "(unnamed)";
            var here = path.Length == 0 ? name : path + "/" + name;
            if (node["components"] is JsonArray components)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is not JsonObject c || c["type"] is not JsonValue tv || !tv.TryGetValue(out string? kindName)) continue;
                    if (!_kindOf.TryGetValue(kindName, out var kind) || !_spellingOf.TryGetValue(kind, out var spelling)) continue;
                    if (!c.Any(p => p.Key != "type" && spelling.TryGetValue(p.Key, out var canon) && canon != p.Key)) continue;
                    var fixedUp = new JsonObject();
                    foreach (var (key, value) in c.ToList())
                    {
                        var canonical = key != "type" && spelling.TryGetValue(key, out var canon) ? canon : key;
                        if (canonical != key)
                            warnings?.Add($"{file}: object '{here}', {kindName}.{key} is read as the field \"{canonical}\"; spell it \"{canonical}\"");
                        if (fixedUp.ContainsKey(canonical))
                        {
                            // The client sets the field from each spelling in turn: the last one given stays.
                            warnings?.Add($"{file}: object '{here}', {kindName} gives the field \"{canonical}\" more than once; the last one is used");
                            fixedUp.Remove(canonical);
                        }
                        c.Remove(key);
                        fixedUp[canonical] = value;
                    }
                    components[i] = fixedUp;
                    changed = true;
                }
            }
            if (node["children"] is JsonArray children)
                foreach (var child in children)
                    if (child is JsonObject o) Visit(o, here);
        }
        Visit(top, "");
        return changed ? JsonDocument.Parse(top.ToJsonString()) : null;
    }

    private static string Where(string pointer) => pointer.Length == 0 ? "the root object" : pointer;
}
