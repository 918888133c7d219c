using System.Text;

namespace Skeinwork.Text;

/// <summary>
/// Converts text with markup tags into visual order with every tag kept around the very characters it held.
/// The text between the tags is shaped and reordered as a whole, so letters join across tags; the reordering's
/// own visual map then tells, for every shown character, which tags were open at its logical place, and tags
/// are written wherever that set changes. Tags pair by kind ("[b]" with "[/b]", colours with "[-]",
/// "&lt;i&gt;" with "&lt;/i&gt;"), innermost first; a tag without a partner is dropped. A "&lt;" that starts
/// no tag is text. The work is linear in the length of the text for tags that do not nest deeply.
/// </summary>
internal static class TaggedTextConverter
{
    private readonly record struct Pair(string Open, string Close, int From, int To);

    public static string Convert(string text)
    {
        var plain = new StringBuilder(text.Length);
        // Tags in text order with their place in the plain text.
        var tags = new List<(string Text, string Key, bool Closing, int At)>();
        for (int i = 0; i < text.Length;)
        {
            int length = TagLength(text, i);
            if (length == 0)
            {
                plain.Append(text[i]);
                i++;
                continue;
            }
            var tag = text.Substring(i, length);
            var key = KeyOf(tag, out bool closing);
            tags.Add((tag, key, closing, plain.Length));
            i += length;
        }
        if (tags.Count == 0) return UIPersianUtils.ToALBPersian(text);

        var pairs = PairTags(tags);
        var plainText = plain.ToString();
        var stateOf = ActiveStates(plainText.Length, pairs, out var states);

        var result = new StringBuilder(text.Length + 16);
        int start = 0;
        while (true)
        {
            int end = start;
            while (end < plainText.Length && plainText[end] != '\n' && plainText[end] != '\r') end++;
            ConvertLine(plainText, start, end, stateOf, states, pairs, result);
            if (end >= plainText.Length) break;
            int separator = plainText[end] == '\r' && end + 1 < plainText.Length && plainText[end + 1] == '\n' ? 2 : 1;
            result.Append(plainText, end, separator);
            start = end + separator;
        }
        return result.ToString();
    }

    private static void ConvertLine(string plain, int start, int end, int[] stateOf, List<int[]> states, List<Pair> pairs, StringBuilder result)
    {
        var line = plain[start..end];
        string shown;
        int[]? sourceOf = null;
        bool rtl = false;
        foreach (var c in line)
        {
            if (ArabicShaper.IsRightToLeftChar(c)) { rtl = true; break; }
        }
        if (rtl) shown = ArabicShaper.ConvertLineMapped(line, out sourceOf).Replace('\uFE83', '\u0622');
        else shown = line;

        int[] open = [];
        for (int v = 0; v < shown.Length; v++)
        {
            var next = states[stateOf[start + (sourceOf == null ? v : sourceOf[v])]];
            if (!ReferenceEquals(next, open))
            {
                Switch(open, next, pairs, result);
                open = next;
            }
            result.Append(shown[v]);
        }
        Switch(open, [], pairs, result);
    }

    /// <summary>Closes the open tags that do not go on (innermost first) and opens the new ones, keeping them nested.</summary>
    private static void Switch(int[] from, int[] to, List<Pair> pairs, StringBuilder result)
    {
        int common = 0;
        while (common < from.Length && common < to.Length && from[common] == to[common]) common++;
        for (int i = from.Length - 1; i >= common; i--) result.Append(pairs[from[i]].Close);
        for (int i = common; i < to.Length; i++) result.Append(pairs[to[i]].Open);
    }

    /// <summary>Pairs every closing tag with the last open tag of its kind; unpaired tags are left out.</summary>
    private static List<Pair> PairTags(List<(string Text, string Key, bool Closing, int At)> tags)
    {
        var open = new Dictionary<string, Stack<int>>(StringComparer.Ordinal);
        var pairs = new List<Pair>();
        for (int i = 0; i < tags.Count; i++)
        {
            var t = tags[i];
            if (!open.TryGetValue(t.Key, out var stack)) open[t.Key] = stack = new Stack<int>();
            if (!t.Closing)
            {
                stack.Push(i);
                continue;
            }
            if (stack.Count == 0) continue;
            var o = tags[stack.Pop()];
            if (t.At > o.At) pairs.Add(new Pair(o.Text, t.Text, o.At, t.At));
        }
        // Opened earlier, or at the same place and closed later: the outer one comes first.
        pairs.Sort((a, b) => a.From != b.From ? a.From.CompareTo(b.From) : b.To.CompareTo(a.To));
        return pairs;
    }

    /// <summary>
    /// For every plain character, the index of the set of pairs open over it (pair indices, outermost first).
    /// Sets are shared between neighbours, so equal sets are the same array.
    /// </summary>
    private static int[] ActiveStates(int length, List<Pair> pairs, out List<int[]> states)
    {
        states = [[]];
        var stateOf = new int[length];
        var active = new List<int>();
        var closing = new List<(int At, int Pair)>();
        for (int p = 0; p < pairs.Count; p++) closing.Add((pairs[p].To, p));
        closing.Sort((a, b) => a.At.CompareTo(b.At));
        int nextOpen = 0, nextClose = 0, current = 0;
        for (int i = 0; i < length; i++)
        {
            bool changed = false;
            while (nextClose < closing.Count && closing[nextClose].At <= i)
            {
                active.Remove(closing[nextClose].Pair);
                nextClose++;
                changed = true;
            }
            while (nextOpen < pairs.Count && pairs[nextOpen].From <= i)
            {
                if (pairs[nextOpen].To > i) active.Add(nextOpen);
                nextOpen++;
                changed = true;
            }
            if (changed)
            {
                states.Add(active.ToArray());
                current = states.Count - 1;
            }
            stateOf[i] = current;
        }
        return stateOf;
    }

    /// <summary>The length of the tag starting at i, or 0 when the character there is text.</summary>
    private static int TagLength(string text, int i)
    {
        char c = text[i];
        if (c == '[') return LabelMarkupTags.TagAt(text, i);
        if (c != '<') return 0;
        int nameAt = i + 1 < text.Length && text[i + 1] == '/' ? i + 2 : i + 1;
        if (nameAt >= text.Length || !char.IsAsciiLetter(text[nameAt])) return 0;
        for (int j = nameAt + 1; j < text.Length; j++)
        {
            if (text[j] == '>') return j - i + 1;
            if (text[j] == '<') return 0;
        }
        return 0;
    }

    private static string KeyOf(string tag, out bool closing)
    {
        if (tag[0] == '[') return LabelMarkupTags.PairKey(tag, out closing) ?? tag;
        closing = tag[1] == '/';
        int from = closing ? 2 : 1, to = from;
        while (to < tag.Length - 1 && tag[to] != '=' && tag[to] != ' ' && tag[to] != '/' && tag[to] != '>') to++;
        return "<" + tag[from..to].ToLowerInvariant();
    }
}
