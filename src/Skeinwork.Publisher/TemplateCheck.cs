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

    public TemplateCheck(JsonObject schema)
    {
        _schema = JsonSchema.FromText(schema.ToJsonString());
        // What the schema says about kinds and asset fields, read back from the schema itself.
        var defs = schema["$defs"]!.AsObject();
        foreach (var c in defs["component"]!["allOf"]!.AsArray())
        {
            var target = c!["then"]!["$ref"]!.GetValue<string>()["#/$defs/kind.".Length..];
            foreach (var n in c["if"]!["properties"]!["type"]!["enum"]!.AsArray()) _kindOf[n!.GetValue<string>()] = target;
            foreach (var (field, value) in defs["kind." + target]!["properties"]!.AsObject())
            {
                if (value is JsonObject o && o[TemplateSchema.AssetKeyword] is { } asset) _assetFields[(target, field)] = asset.GetValue<string>();
            }
        }
    }

    /// <summary>The check for the component kinds registered in this process.</summary>
    public static TemplateCheck ForRegisteredKinds => Current.Value;

    /// <summary>Every problem of the template, each naming the file, the object and the field or kind.</summary>
    /// <param name="assets">The bundle's other assets: name and kind (texture, audio, text, material, template).</param>
    public IReadOnlyList<string> Check(string file, JsonElement root, IReadOnlySet<(string Name, string Kind)> assets)
    {
        var problems = new List<string>();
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

    private static string Where(string pointer) => pointer.Length == 0 ? "the root object" : pointer;
}
