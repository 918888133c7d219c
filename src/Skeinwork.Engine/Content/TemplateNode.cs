using System.Numerics;
using System.Text.Json;

namespace Skeinwork.Engine.Content;

/// <summary>One object of a template: its placement, its components as stored, and its children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "Object";

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Vector3 Position { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Each with its "type" and its fields.</summary>
    public List<JsonElement> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    internal const int MaxDepth = 64;

    public static TemplateNode Parse(JsonElement e, string context, int depth = 0)
    {
        if (depth > MaxDepth) throw new FormatException($"{context}: objects nested deeper than {MaxDepth}");
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{context}: an object must be a JSON object");
        var n = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            var where = context + "/" + p.Name;
            switch (p.Name)
            {
                case "name": n.Name = p.Value.GetString() ?? ""; break;
                case "active": n.Active = p.Value.GetBoolean(); break;
                case "layer": n.Layer = p.Value.GetInt32(); break;
                case "tag": n.Tag = p.Value.GetString() ?? ""; break;
                case "position": n.Position = (Vector3)TemplateValues.Convert(p.Value, typeof(Vector3), where)!; break;
                case "rotation": n.Rotation = (Vector3)TemplateValues.Convert(p.Value, typeof(Vector3), where)!; break;
                case "scale": n.Scale = (Vector3)TemplateValues.Convert(p.Value, typeof(Vector3), where)!; break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                            throw new FormatException($"{where}: each component needs a \"type\"");
                        n.Components.Add(c.Clone());
                    }
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) n.Children.Add(Parse(c, context + "/" + n.Name, depth + 1));
                    break;
            }
        }
        return n;
    }

    /// <summary>Back to template JSON (for the bundle writer).</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        if (!Active) w.WriteBoolean("active", false);
        if (Layer != 0) w.WriteNumber("layer", Layer);
        if (Tag.Length > 0) w.WriteString("tag", Tag);
        WriteVector(w, "position", Position, Vector3.Zero);
        WriteVector(w, "rotation", Rotation, Vector3.Zero);
        WriteVector(w, "scale", Scale, Vector3.One);
        if (Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in Components) c.WriteTo(w);
            w.WriteEndArray();
        }
        if (Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in Children) c.Write(w);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v, Vector3 skip)
    {
        if (v == skip) return;
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
