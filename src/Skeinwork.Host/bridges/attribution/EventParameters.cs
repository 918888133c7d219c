/*
 * Checks and flattens the JSON that scripts send with an event, so that AttributionClient.Track
 * gets nothing but strings.
 */
using System.Globalization;
using System.Text.Json;

namespace Skeinwork.Bridges.Attribution;

/// <summary>Event parameters from scripts: a JSON object of simple values, decoded into an ordered text-to-text map.</summary>
public static class EventParameters
{
    public const int MaxCount = 100;

    /// <exception cref="ArgumentException">The text is not a JSON object of simple values.</exception>
    public static List<KeyValuePair<string, string>> Decode(string? json)
    {
        var list = new List<KeyValuePair<string, string>>();
        // Null or blank text means no parameters and is not an error, but the JSON text null is
        // refused below because it is not an object.
        if (string.IsNullOrWhiteSpace(json)) return list;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("event parameters must be a JSON object, not " + doc.RootElement.ValueKind);
            // Repeated names stay as separate pairs: {"a":1,"a":2} gives two, and Track, which
            // writes by name, keeps the last, "2".
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Numbers keep their written form, so 1.50 stays "1.50" and loses no digits. Null,
                // arrays and nested objects throw.
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new ArgumentException($"event parameter \"{p.Name}\" is not a simple value"),
                };
                // Tested before adding, so 100 parameters pass and the 101st throws; the whole
                // event is then refused, not cut short.
                if (list.Count >= MaxCount) throw new ArgumentException($"at most {MaxCount} event parameters");
                list.Add(new(p.Name, text));
            }
            return list;
        }
        catch (JsonException e)
        {
            throw new ArgumentException("event parameters are not JSON: " + e.Message, e);
        }
    }

    internal static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
