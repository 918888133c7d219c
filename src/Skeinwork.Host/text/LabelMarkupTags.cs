namespace Skeinwork.Text;

/// <summary>
/// The colour and style tags that labels interpret ("[rrggbb]", "[rrggbbaa]", "[b]", "[url=...]", closed by "[-]",
/// "[/b]", "[/url]"), recognised the way the label reads them, so that the conversion keeps them around their words.
/// </summary>
internal static class LabelMarkupTags
{
    private const int LongestTag = 64;
    private static readonly string[] Styles = ["b", "i", "u", "s", "c", "sub", "sup"];

    /// <summary>Length of the tag that starts at <paramref name="at"/>, or 0 when none does.</summary>
    public static int TagAt(string text, int at)
    {
        if (at >= text.Length || text[at] != '[') return 0;
        var close = text.IndexOf(']', at + 1);
        if (close < 0 || close - at > LongestTag) return 0;
        return Kind(text.AsSpan(at + 1, close - at - 1)) == 0 ? 0 : close - at + 1;
    }

    /// <summary>True for a whole piece that is one opening label tag.</summary>
    public static bool IsOpening(string piece) => IsWholeTag(piece) && Kind(piece.AsSpan(1, piece.Length - 2)) > 0;

    /// <summary>True for a whole piece that is one closing label tag.</summary>
    public static bool IsClosing(string piece) => IsWholeTag(piece) && Kind(piece.AsSpan(1, piece.Length - 2)) < 0;

    /// <summary>
    /// What a whole label tag opens or closes, for pairing: "color" for colours and "[-]", "url" for links, the
    /// style's name otherwise; null for a piece that is no label tag.
    /// </summary>
    public static string? PairKey(string piece, out bool closing)
    {
        closing = false;
        if (!IsWholeTag(piece)) return null;
        var inner = piece.AsSpan(1, piece.Length - 2);
        var kind = Kind(inner);
        if (kind == 0) return null;
        closing = kind < 0;
        if (inner.SequenceEqual("-") || IsColour(inner)) return "color";
        if (closing) inner = inner[1..];
        if (inner.StartsWith("url", StringComparison.OrdinalIgnoreCase)) return "url";
        return inner.ToString().ToLowerInvariant();
    }

    private static bool IsWholeTag(string piece) =>
        piece.Length >= 3 && piece[0] == '[' && piece[^1] == ']' && piece.IndexOf(']') == piece.Length - 1;

    /// <summary>1 for an opening tag, -1 for a closing one, 0 for text that labels show as written.</summary>
    private static int Kind(ReadOnlySpan<char> inner)
    {
        if (inner.SequenceEqual("-")) return -1;
        if (IsColour(inner)) return 1;
        if (inner.StartsWith("url=", StringComparison.OrdinalIgnoreCase)) return 1;
        if (inner.Equals("/url", StringComparison.OrdinalIgnoreCase)) return -1;
        var closing = inner.Length > 0 && inner[0] == '/';
        var name = closing ? inner[1..] : inner;
        foreach (var s in Styles)
        {
            if (name.Equals(s, StringComparison.OrdinalIgnoreCase)) return closing ? -1 : 1;
        }
        return 0;
    }

    private static bool IsColour(ReadOnlySpan<char> inner)
    {
        if (inner.Length != 6 && inner.Length != 8) return false;
        foreach (var c in inner)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
