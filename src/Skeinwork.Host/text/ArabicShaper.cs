using System.Buffers;
using System.Text;

namespace Skeinwork.Text;

/// <summary>
/// Turns logical-order text into what a strictly left-to-right renderer must be given: Arabic letters in
/// their contextual presentation forms (lam-alef as one ligature) and each line in visual order. Runs on ICU.
/// Every line that holds a right-to-left character is laid out with a right-to-left paragraph direction, so
/// a line of an Arabic interface that starts with a number or a Latin word still reads from the right;
/// lines without one are left in their order. Stateless: safe from any thread.
/// </summary>
public static class ArabicShaper
{
    private const int StackLimit = 256;

    /// <summary>Shapes and reorders with diacritics shown and Western digits kept.</summary>
    public static string Convert(string text) => Convert(text, true, false);

    /// <summary>Shapes and reorders with Western digits kept; diacritics shown or removed.</summary>
    public static string Convert(string text, bool showDiacritics) => Convert(text, showDiacritics, false);

    /// <summary>
    /// Shapes and reorders line by line. <paramref name="showDiacritics"/> false removes the Arabic
    /// diacritics (harakat); <paramref name="arabicIndicDigits"/> true writes 0-9 as Arabic-Indic digits.
    /// </summary>
    public static string Convert(string text, bool showDiacritics, bool arabicIndicDigits)
    {
        ArgumentNullException.ThrowIfNull(text);
        var options = ShapeOptions(showDiacritics, arabicIndicDigits);
        StringBuilder? result = null;
        var start = 0;
        while (start <= text.Length)
        {
            var end = start;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r') end++;
            var separatorLength = end >= text.Length ? 0 : (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
            var line = text.AsSpan(start, end - start);
            if (NeedsWork(line, arabicIndicDigits))
            {
                result ??= new StringBuilder(text.Length).Append(text, 0, start);
                ConvertLine(line, options, result);
            }
            else
            {
                result?.Append(line);
            }
            result?.Append(text, end, separatorLength);
            if (separatorLength == 0) break;
            start = end + separatorLength;
        }
        return result?.ToString() ?? text;
    }

    /// <summary>
    /// Length of the text after letter shaping alone (logical order kept), which is shorter than the text by
    /// one for every lam-alef ligature (and by the diacritics when they are removed).
    /// </summary>
    public static unsafe int ShapedLength(string text, bool showDiacritics = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return 0;
        var options = ShapeOptions(showDiacritics, false);
        char[]? rented = null;
        Span<char> buffer = text.Length <= StackLimit ? stackalloc char[StackLimit] : (rented = ArrayPool<char>.Shared.Rent(text.Length));
        try
        {
            fixed (char* source = text)
            fixed (char* dest = buffer)
            {
                return Shape(source, text.Length, dest, buffer.Length, options);
            }
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>True for a code unit of a right-to-left script (Hebrew, Arabic, Syriac, Thaana and their presentation forms).</summary>
    internal static bool IsRightToLeftChar(char c) =>
        (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    private static uint ShapeOptions(bool showDiacritics, bool arabicIndicDigits)
    {
        var options = IcuNative.U_SHAPE_LETTERS_SHAPE | IcuNative.U_SHAPE_TEXT_DIRECTION_LOGICAL | IcuNative.U_SHAPE_LAMALEF_RESIZE;
        options |= arabicIndicDigits ? IcuNative.U_SHAPE_DIGITS_EN2AN | IcuNative.U_SHAPE_DIGIT_TYPE_AN : IcuNative.U_SHAPE_DIGITS_NOOP;
        if (!showDiacritics) options |= IcuNative.U_SHAPE_TASHKEEL_RESIZE;
        return options;
    }

    private static bool NeedsWork(ReadOnlySpan<char> line, bool arabicIndicDigits)
    {
        foreach (var c in line)
        {
            if (IsRightToLeftChar(c)) return true;
            if (arabicIndicDigits && c >= '0' && c <= '9') return true;
        }
        return false;
    }

    private static unsafe void ConvertLine(ReadOnlySpan<char> line, uint options, StringBuilder result)
    {
        // Neither shaping with lam-alef resizing nor reordering with mirroring makes a line longer.
        char[]? rented = null;
        Span<char> buffer = line.Length * 2 <= StackLimit
            ? stackalloc char[StackLimit]
            : (rented = ArrayPool<char>.Shared.Rent(line.Length * 2));
        try
        {
            var shaped = buffer[..line.Length];
            var visual = buffer.Slice(line.Length, line.Length);
            fixed (char* source = line)
            fixed (char* shapedPtr = shaped)
            fixed (char* visualPtr = visual)
            {
                var shapedLength = Shape(source, line.Length, shapedPtr, shaped.Length, options);
                var reorder = false;
                // Decided on the input: digits turned Arabic-Indic do not make a Latin line right-to-left.
                foreach (var c in line)
                {
                    if (IsRightToLeftChar(c)) { reorder = true; break; }
                }
                if (!reorder)
                {
                    result.Append(shaped[..shapedLength]);
                    return;
                }
                var visualLength = Reorder(shapedPtr, shapedLength, visualPtr, visual.Length);
                result.Append(visual[..visualLength]);
            }
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Shapes and reorders one line that holds a right-to-left character (no line breaks), as <see cref="Convert(string)"/>
    /// does, and gives for every code unit of the result the index in <paramref name="line"/> of the character it
    /// shows (the lam of a lam-alef ligature). The map comes from the reordering itself, so text placed around a
    /// character lands where the renderer shows it.
    /// </summary>
    internal static unsafe string ConvertLineMapped(string line, out int[] sourceOf)
    {
        var options = ShapeOptions(true, false);
        var shaped = new char[Math.Max(1, line.Length)];
        int shapedLength;
        fixed (char* source = line)
        fixed (char* shapedPtr = shaped)
        {
            shapedLength = line.Length == 0 ? 0 : Shape(source, line.Length, shapedPtr, shaped.Length, options);
        }
        // Shaping keeps one code unit per character except a lam and its alef, which become one ligature.
        var lineOf = new int[shapedLength];
        for (int i = 0, j = 0; j < shapedLength; j++)
        {
            lineOf[j] = Math.Min(i, line.Length - 1);
            i += shaped[j] >= '\uFEF5' && shaped[j] <= '\uFEFC' && i + 1 < line.Length && line[i] == '\u0644' ? 2 : 1;
        }
        var visual = new char[Math.Max(1, shapedLength)];
        var map = new int[Math.Max(1, shapedLength)];
        int visualLength = 0;
        if (shapedLength > 0)
        {
            var bidi = IcuNative.BidiOpen();
            if (bidi == IntPtr.Zero) throw new InvalidOperationException("ICU could not allocate a bidi object");
            try
            {
                fixed (char* shapedPtr = shaped)
                fixed (char* visualPtr = visual)
                fixed (int* mapPtr = map)
                {
                    var error = IcuNative.U_ZERO_ERROR;
                    IcuNative.BidiSetPara(bidi, shapedPtr, shapedLength, IcuNative.UBIDI_RTL, &error);
                    if (error > IcuNative.U_ZERO_ERROR)
                        throw new InvalidOperationException($"bidi analysis failed with ICU error {error} on a line of {shapedLength} code units");
                    visualLength = IcuNative.BidiWriteReordered(bidi, visualPtr, visual.Length, IcuNative.UBIDI_DO_MIRRORING, &error);
                    if (error <= IcuNative.U_ZERO_ERROR) IcuNative.BidiGetVisualMap(bidi, mapPtr, &error);
                    if (error > IcuNative.U_ZERO_ERROR)
                        throw new InvalidOperationException($"bidi reordering failed with ICU error {error} on a line of {shapedLength} code units");
                }
            }
            finally
            {
                IcuNative.BidiClose(bidi);
            }
        }
        sourceOf = new int[visualLength];
        for (int v = 0; v < visualLength; v++) sourceOf[v] = lineOf[map[v]];
        return new string(visual, 0, visualLength);
    }

    private static unsafe int Shape(char* source, int length, char* dest, int capacity, uint options)
    {
        var error = IcuNative.U_ZERO_ERROR;
        var written = IcuNative.ShapeArabic(source, length, dest, capacity, options, &error);
        if (error > IcuNative.U_ZERO_ERROR)
            throw new InvalidOperationException($"Arabic shaping failed with ICU error {error} on a line of {length} code units");
        ArabicJoining.Apply(new Span<char>(dest, written));
        return written;
    }

    private static unsafe int Reorder(char* text, int length, char* dest, int capacity)
    {
        var bidi = IcuNative.BidiOpen();
        if (bidi == IntPtr.Zero) throw new InvalidOperationException("ICU could not allocate a bidi object");
        try
        {
            var error = IcuNative.U_ZERO_ERROR;
            IcuNative.BidiSetPara(bidi, text, length, IcuNative.UBIDI_RTL, &error);
            if (error > IcuNative.U_ZERO_ERROR)
                throw new InvalidOperationException($"bidi analysis failed with ICU error {error} on a line of {length} code units");
            var written = IcuNative.BidiWriteReordered(bidi, dest, capacity, IcuNative.UBIDI_DO_MIRRORING, &error);
            if (error > IcuNative.U_ZERO_ERROR)
                throw new InvalidOperationException($"bidi reordering failed with ICU error {error} on a line of {length} code units");
            return written;
        }
        finally
        {
            IcuNative.BidiClose(bidi);
        }
    }
}
