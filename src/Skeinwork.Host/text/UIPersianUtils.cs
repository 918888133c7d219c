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
    /// Converts the text between markup tags ("&lt;...&gt;" pieces) as one text, then puts every tag back at
    /// the mirrored place, swapping opening and closing tags, so that each tag still encloses its words.
    /// </summary>
    public static string? ToALBPersianWithMeta(string? text)
    {
        if (string.IsNullOrEmpty(text) || PlainText().IsMatch(text)) return text;

        var output = TagSplit().Split(text);
        var plain = new StringBuilder(text.Length);
        foreach (var piece in output)
        {
            if (!piece.Contains('<')) plain.Append(piece);
        }
        var logical = plain.ToString();
        var logicalLines = SplitLines(logical, out _);
        var visualLines = SplitLines(ToALBPersian(logical), out var separators);
        var lines = visualLines.Select(l => new StringBuilder(l)).ToList();

        // Offsets are kept per line because conversion keeps the lines in their order; within a line the
        // logical start sits at the right-hand end when the line was reordered, at the left when it was not.
        var line = 0;
        var offset = 0;
        var lineSoFar = new StringBuilder();
        var startTags = 0;
        var endTags = 0;
        foreach (var piece in output)
        {
            string tag;
            if (piece.Contains("</", StringComparison.Ordinal))
            {
                endTags++;
                tag = FindStartTag(output, endTags);
            }
            else if (piece.Contains('<'))
            {
                startTags++;
                tag = FindEndTag(output, startTags);
            }
            else
            {
                var segments = SplitLines(piece, out _);
                for (var i = 0; i < segments.Count; i++)
                {
                    if (i > 0)
                    {
                        line++;
                        offset = 0;
                        lineSoFar.Clear();
                    }
                    offset += ConsumedLength(lineSoFar, segments[i]);
                }
                continue;
            }

            var target = lines[Math.Min(line, lines.Count - 1)];
            if (IsReorderedLine(logicalLines, line))
            {
                target.Insert(Math.Max(0, target.Length - offset), tag);
                offset += tag.Length;
            }
            else
            {
                // A line without right-to-left letters keeps its order, and so do its tags.
                target.Insert(Math.Min(offset, target.Length), piece);
                offset += piece.Length;
            }
        }

        var result = new StringBuilder(text.Length + 16);
        for (var i = 0; i < lines.Count; i++)
        {
            result.Append(lines[i]);
            if (i < separators.Count) result.Append(separators[i]);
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
            if (piece.Contains('<') && !piece.Contains("</", StringComparison.Ordinal) && ++count == endTagCount) return piece;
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
            if (output[i].Contains("</", StringComparison.Ordinal) && ++count == startTagCount) return output[i];
        }
        return "";
    }

    private static bool IsArabicBlock(char c) => c >= '\u0600' && c <= '\u06FF';

    private static bool IsReorderedLine(List<string> logicalLines, int line)
    {
        if (line >= logicalLines.Count) return true;
        foreach (var c in logicalLines[line])
        {
            if (ArabicShaper.IsRightToLeftChar(c)) return true;
        }
        return false;
    }

    /// <summary>
    /// How many code units a piece of plain text takes in the converted line: its own length, less one for
    /// every lam-alef pair that shaping merges into a single ligature.
    /// </summary>
    private static int ConsumedLength(StringBuilder lineSoFar, string segment)
    {
        var hadLam = false;
        for (var i = 0; i < lineSoFar.Length && !hadLam; i++) hadLam = lineSoFar[i] == Lam;
        if (!hadLam && !segment.Contains(Lam))
        {
            lineSoFar.Append(segment);
            return segment.Length;
        }
        var before = ArabicShaper.ShapedLength(lineSoFar.ToString());
        lineSoFar.Append(segment);
        return Math.Max(0, ArabicShaper.ShapedLength(lineSoFar.ToString()) - before);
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
