using System.Text.Json;

namespace Skeinwork.Startup;

/// <summary>
/// Reads the boot's JSON answers ({"code": 200, "data": {...}}) strictly: a text that is no JSON object (a portal's
/// HTML page, a cut or altered body, JSON nested past the reader's depth) gives a reason, so the caller retries it
/// like a broken connection rather than stopping.
/// </summary>
internal static class BootAnswer
{
    // The boot's answers are a few hundred bytes; nesting deeper than this is no configuration.
    private const int MaxDepth = 16;

    // A long answer goes into the log only as far as this.
    private const int LoggedLength = 2048;

    /// <summary>Null with the root object, or why the text is no JSON object (with at least one member).</summary>
    public static string? Parse(string text, out JsonElement root)
    {
        root = default;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return "the answer is no JSON: " + e.Message;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.EnumerateObject().Any()) return "the answer is no JSON object";
        return null;
    }

    /// <summary>The answer's "code" as text ("" when absent).</summary>
    public static string Code(JsonElement root) => root.TryGetProperty("code", out var c) ? TavroLoadingManager.JsonText(c) : "";

    /// <summary>The answer's "msg" as text ("" when absent).</summary>
    public static string Message(JsonElement root) => root.TryGetProperty("msg", out var m) ? TavroLoadingManager.JsonText(m) : "";

    public static string Shortened(string text) =>
        text.Length <= LoggedLength ? text : text[..LoggedLength] + "… (" + text.Length + " characters)";
}
