using System.Text;
using System.Text.RegularExpressions;

namespace Skeinwork.Text;

/// <summary>
/// Right-to-left text for a left-to-right UI toolkit: tests for Arabic text and conversions into visual
/// order (plain, marked as converted, and with markup tags kept around their words).
/// </summary>
public static partial class UIPersianUtils
{
    /// <summary>Appended by <see cref="ToALBPersianAutoMark"/> so that a text is never converted twice.</summary>
    public const char ConversionMark = '\u200B';

    private const char AlefHamzaAboveIsolated = '\uFE83';
    private const char AlefMaddaAbove = '\u0622';
    private const char Lam = '\u0644';

    [GeneratedRegex("(?=<)|(?<=>)")]
    private static partial Regex TagSplit();

    [GeneratedRegex("^[a-zA-Z0-9. -_?]*$")]
    private static partial Regex PlainText();

    /// <summary>True when a code unit lies in the Arabic block U+0600..U+06FF.</summary>
    public static bool ContainsArabic(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (IsArabicBlock(c)) return true;
        }
        return false;
    }

    /// <summary>True when a code unit lies in the Arabic block or in the presentation forms U+FE70..U+FEFF.</summary>
    public static bool IsRTL(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (IsArabicBlock(c) || (c >= '\uFE70' && c <= '\uFEFF')) return true;
        }
        return false;
    }

    /// <summary>Shapes and reorders the text line by line (diacritics shown, Western digits).</summary>
    public static string ToALBPersian(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ArabicShaper.Convert(text, true, false).Replace(AlefHamzaAboveIsolated, AlefMaddaAbove);
    }

    /// <summary>Converts once: a text that already ends with the conversion mark comes back as it is.</summary>
    public static string ToALBPersianAutoMark(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[^1] == ConversionMark) return text;
        return ToALBPersian(text) + ConversionMark;
    }

    /// <summary>
    /// Converts the text between markup tags ("&lt;...&gt;" pieces, and the colour and style tags labels read,
    /// such as "[ff0000]" and "[-]") as one text, then puts every tag back at the mirrored place, swapping
    /// opening and closing tags, so that each tag still encloses its words.
    /// Lines are converted one by one; a tag left open at a line break is closed there and opened again on
    /// the next line, because each line is mirrored on its own.
    /// </summary>
    public static string? ToALBPersianWithMeta(string? text)
    {
        if (string.IsNullOrEmpty(text) || PlainText().IsMatch(text)) return text;
        if (text.IndexOfAny(['\n', '\r']) < 0) return ConvertTaggedLine(text);

        var lines = SplitLines(text, out var separators);
        var result = new StringBuilder(text.Length + 16);
        var open = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                if (i < separators.Count) result.Append(separators[i]);
                continue;
            }
            var line = new StringBuilder();
            foreach (var tag in open) line.Append(tag);
            line.Append(lines[i]);
            TrackOpenTags(lines[i], open);
            for (var t = open.Count - 1; t >= 0; t--) line.Append(ClosingTagFor(open[t]));
            result.Append(ConvertTaggedLine(line.ToString()));
            if (i < separators.Count) result.Append(separators[i]);
        }
        return result.ToString();
    }

    private static string ConvertTaggedLine(string text)
    {
        // A line without right-to-left letters is not reordered, so its tags are already in place.
        if (!text.Any(ArabicShaper.IsRightToLeftChar)) return text;

        var output = Pieces(text);
        var plain = new StringBuilder(text.Length);
        foreach (var piece in output)
        {
            if (!IsEndTag(piece) && !IsStartTag(piece)) plain.Append(piece);
        }
        var result = new StringBuilder(ToALBPersian(plain.ToString()));

        // The logical start of the line is at the right-hand end of the result: each tag goes in as far from
        // the end as the text before it takes up there.
        var offset = 0;
        var lineSoFar = new StringBuilder(plain.Length);
        var shapedSoFar = 0;
        var startTags = 0;
        var endTags = 0;
        foreach (var piece in output)
        {
            string tag;
            if (IsEndTag(piece))
            {
                endTags++;
                tag = FindStartTag(output, endTags);
            }
            else if (IsStartTag(piece))
            {
                startTags++;
                tag = FindEndTag(output, startTags);
            }
            else
            {
                offset += ConsumedLength(lineSoFar, piece, ref shapedSoFar);
                continue;
            }
            result.Insert(Math.Max(0, result.Length - offset), tag);
            offset += tag.Length;
        }
        return result.ToString();
    }

    /// <summary>The <paramref name="endTagCount"/>-th (1-based) opening tag counted from the first piece, or "".</summary>
    public static string FindStartTag(string[] output, int endTagCount)
    {
        ArgumentNullException.ThrowIfNull(output);
        var count = 0;
        foreach (var piece in output)
        {
            if (IsStartTag(piece) && ++count == endTagCount) return piece;
        }
        return "";
    }

    /// <summary>The <paramref name="startTagCount"/>-th (1-based) closing tag counted from the last piece backwards, or "".</summary>
    public static string FindEndTag(string[] output, int startTagCount)
    {
        ArgumentNullException.ThrowIfNull(output);
        var count = 0;
        for (var i = output.Length - 1; i >= 0; i--)
        {
            if (IsEndTag(output[i]) && ++count == startTagCount) return output[i];
        }
        return "";
    }

    private static bool IsArabicBlock(char c) => c >= '\u0600' && c <= '\u06FF';

    private static bool IsEndTag(string piece) => piece.Contains("</", StringComparison.Ordinal) || LabelMarkupTags.IsClosing(piece);

    private static bool IsStartTag(string piece) =>
        (piece.Contains('<') && !piece.Contains("</", StringComparison.Ordinal)) || LabelMarkupTags.IsOpening(piece);

    /// <summary>
    /// Cut before every "&lt;" and after every "&gt;", then around every label tag inside the pieces between.
    /// </summary>
    private static string[] Pieces(string text)
    {
        var split = TagSplit().Split(text);
        if (text.IndexOf('[') < 0) return split;
        var pieces = new List<string>(split.Length + 4);
        foreach (var piece in split)
        {
            if (piece.Contains('<'))
            {
                pieces.Add(piece);
                continue;
            }
            var from = 0;
            for (var i = piece.IndexOf('['); i >= 0 && i < piece.Length; i = piece.IndexOf('[', i + 1))
            {
                var length = LabelMarkupTags.TagAt(piece, i);
                if (length == 0) continue;
                if (i > from) pieces.Add(piece[from..i]);
                pieces.Add(piece.Substring(i, length));
                from = i + length;
                i = from - 1;
            }
            if (from < piece.Length || from == 0) pieces.Add(piece[from..]);
        }
        return pieces.ToArray();
    }

    /// <summary>Opening tags push, closing tags pop the most recent one.</summary>
    private static void TrackOpenTags(string line, List<string> open)
    {
        foreach (var piece in Pieces(line))
        {
            if (IsEndTag(piece))
            {
                if (open.Count > 0) open.RemoveAt(open.Count - 1);
            }
            else if (LabelMarkupTags.IsOpening(piece) || (piece.Contains('<') && TagName(piece).Length > 0))
            {
                open.Add(piece);
            }
        }
    }

    /// <summary>"&lt;color=#ff0000&gt;" is closed by "&lt;/color&gt;", "[ff0000]" by "[-]".</summary>
    private static string ClosingTagFor(string openingTag) =>
        openingTag[0] == '[' ? LabelMarkupTags.ClosingFor(openingTag) : "</" + TagName(openingTag) + ">";

    /// <summary>The name of a well-formed opening tag ("&lt;name...&gt;"), or "" for anything else.</summary>
    private static string TagName(string piece)
    {
        if (piece.Length < 3 || piece[0] != '<' || piece[^1] != '>') return "";
        var end = 1;
        while (end < piece.Length - 1 && piece[end] != '=' && piece[end] != ' ' && piece[end] != '/') end++;
        return piece[1..end];
    }

    /// <summary>
    /// How many code units a piece of plain text takes in the converted line: its own length, less one for
    /// every lam-alef pair that shaping merges into a single ligature.
    /// </summary>
    private static int ConsumedLength(StringBuilder lineSoFar, string segment, ref int shapedSoFar)
    {
        var hadLam = false;
        for (var i = 0; i < lineSoFar.Length && !hadLam; i++) hadLam = lineSoFar[i] == Lam;
        lineSoFar.Append(segment);
        if (!hadLam && !segment.Contains(Lam))
        {
            shapedSoFar += segment.Length;
            return segment.Length;
        }
        // The shaped length of the line so far is kept from the last piece, so each piece shapes once.
        var after = ArabicShaper.ShapedLength(lineSoFar.ToString());
        var consumed = Math.Max(0, after - shapedSoFar);
        shapedSoFar = after;
        return consumed;
    }

    /// <summary>Cuts at "\r\n", "\r" and "\n" the way the shaper does, keeping each separator.</summary>
    private static List<string> SplitLines(string text, out List<string> separators)
    {
        var lines = new List<string>();
        separators = [];
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n' && text[i] != '\r') continue;
            var length = text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
            lines.Add(text[start..i]);
            separators.Add(text.Substring(i, length));
            i += length - 1;
            start = i + 1;
        }
        lines.Add(text[start..]);
        return lines;
    }
}
