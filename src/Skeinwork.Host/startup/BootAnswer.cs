using System.Text.Json;

namespace Skeinwork.Startup;

/// <summary>
/// Reads the boot's JSON answers ({"code": 200, "data": {...}}) strictly: anything else (a portal's HTML page, a cut
/// or altered body, JSON nested past the reader's depth) is a reason, so the caller retries it like a broken
/// connection rather than stopping.
/// </summary>
internal static class BootAnswer
{
    // The boot's answers are a few hundred bytes; nesting deeper than this is no configuration.
    private const int MaxDepth = 16;

    // A long answer goes into the log only as far as this.
    private const int LoggedLength = 2048;

    /// <summary>Null with the root and its "data" object, or why the text is no usable answer.</summary>
    public static string? Parse(string text, out JsonElement root, out JsonElement data)
    {
        root = default;
        data = default;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return "the answer is no JSON: " + e.Message;
        }
        if (root.ValueKind != JsonValueKind.Object) return "the answer is no JSON object";
        var code = root.TryGetProperty("code", out var c) ? TavroLoadingManager.JsonText(c) : "";
        if (code != "200")
        {
            var msg = root.TryGetProperty("msg", out var m) ? TavroLoadingManager.JsonText(m) : "";
            return "the answer's code is " + (code.Length == 0 ? "missing" : code) + (msg.Length > 0 ? " (" + msg + ")" : "");
        }
        if (!root.TryGetProperty("data", out data) || data.ValueKind != JsonValueKind.Object) return "the answer has no data object";
        return null;
    }

    public static string Shortened(string text) =>
        text.Length <= LoggedLength ? text : text[..LoggedLength] + "… (" + text.Length + " characters)";
}
