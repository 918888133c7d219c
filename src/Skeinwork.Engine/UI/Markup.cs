using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Colour tags in label text: "[rrggbb]" or "[rrggbbaa]" start a colour, "[-]" returns to the previous one; style
/// tags ([b] [i] [u] [s] [sub] [sup] [c] [url=...] and their closing forms) are taken out. Anything else in
/// brackets is ordinary text.
/// </summary>
public static class Markup
{
    private static readonly string[] StyleTags = { "b", "i", "u", "s", "c", "sub", "sup", "/b", "/i", "/u", "/s", "/c", "/sub", "/sup", "/url" };

    /// <summary>Code points with their colours; with markup off every character is shown as written.</summary>
    public static void Parse(string text, bool enabled, Color baseColor, List<(int CodePoint, Color Color)> output)
    {
        output.Clear();
        var stack = new List<Color> { baseColor };
        for (int i = 0; i < text.Length;)
        {
            if (enabled && text[i] == '[' && TryTag(text, i, stack, out int length))
            {
                i += length;
                continue;
            }
            int cp = text.ConvertToUtf32OrReplacement(i, out int used);
            output.Add((cp, stack[^1]));
            i += used;
        }
    }

    /// <summary>The text with its tags taken out.</summary>
    public static string Strip(string text)
    {
        var list = new List<(int, Color)>();
        Parse(text, true, Color.White, list);
        return string.Concat(list.Select(x => char.ConvertFromUtf32(x.Item1)));
    }

    private static bool TryTag(string text, int at, List<Color> stack, out int length)
    {
        length = 0;
        int close = text.IndexOf(']', at + 1);
        if (close < 0 || close - at > 64) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.SequenceEqual("-"))
        {
            if (stack.Count > 1) stack.RemoveAt(stack.Count - 1);
            return true;
        }
        if ((tag.Length == 6 || tag.Length == 8) && IsHex(tag))
        {
            var c = ParseHex(tag);
            // A colour tag without alpha keeps the alpha in force.
            if (tag.Length == 6) c = c with { A = stack[^1].A };
            stack.Add(c);
            return true;
        }
        foreach (var s in StyleTags)
            if (tag.Equals(s, StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.StartsWith("url=", StringComparison.OrdinalIgnoreCase)) return true;
        length = 0;
        return false;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }

    private static Color ParseHex(ReadOnlySpan<char> tag)
    {
        var s = tag.ToString();
        float Byte(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(Byte(0), Byte(2), Byte(4), s.Length == 8 ? Byte(6) : 1f);
    }
}
