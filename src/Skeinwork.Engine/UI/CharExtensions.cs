namespace Skeinwork.Engine.UI;

internal static class CharExtensions
{
    /// <summary>The code point at <paramref name="i"/>; a lone surrogate becomes U+FFFD instead of throwing.</summary>
    public static int ConvertToUtf32OrReplacement(this string s, int i, out int used)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            used = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        used = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
