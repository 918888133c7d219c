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
    /// Converts the text between markup tags ("&lt;...&gt;" tags, and the colour and style tags labels read, such
    /// as "[ff0000]" and "[-]") as one text, then puts every tag back around the characters it held, so that each
    /// tag still encloses its words. Lines are converted one by one; a tag open across a line break is closed at
    /// the end of its line and opened again on the next, because each line is mirrored on its own.
    /// </summary>
    public static string? ToALBPersianWithMeta(string? text)
    {
        if (string.IsNullOrEmpty(text) || PlainText().IsMatch(text)) return text;
        return TaggedTextConverter.Convert(text);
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
}
