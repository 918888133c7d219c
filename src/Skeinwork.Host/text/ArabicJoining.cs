using System.Text;

namespace Skeinwork.Text;

/// <summary>
/// Puts every letter of shaped text into the form its neighbours call for, by the Unicode joining type of each
/// letter (ICU's character data): dual-joining letters take initial, medial and final forms, right-joining ones
/// final forms, marks are passed over. The shaper's own table stops short of many letters of Kurdish, Urdu,
/// Pashto, Uyghur and other languages, which it treats as never joining, so the letters around them were left
/// unjoined; here each letter takes its presentation form where Unicode has one and stays itself where it has none,
/// while still joining its neighbours.
/// </summary>
internal static class ArabicJoining
{
    private const int Isolated = 0, Final = 1, Initial = 2, Medial = 3;

    // ICU's UJoiningType and UDecompositionType values.
    private const int JoinCausing = 1, DualJoining = 2, LeftJoining = 3, RightJoining = 4, Transparent = 5;
    private const int DecompositionFinal = 4, DecompositionInitial = 7, DecompositionIsolated = 8, DecompositionMedial = 9;

    private static readonly Lazy<Tables> Data = new(Build);

    private sealed class Tables
    {
        /// <summary>Presentation forms of each letter that has some: isolated, final, initial, medial (0 for none).</summary>
        public readonly Dictionary<char, char[]> Forms = new();

        /// <summary>The letter each single-letter presentation form shows (0 for every other code unit).</summary>
        public readonly char[] BaseOf = new char[0x10000];

        /// <summary>The joining type of every code unit from U+0600 on, looked up once.</summary>
        public readonly byte[] JoiningType = new byte[0x10000 - 0x600];
    }

    /// <summary>Rewrites the forms of <paramref name="text"/> (logical order, already through the shaper) in place.</summary>
    public static void Apply(Span<char> text)
    {
        if (text.Length == 0) return;
        var data = Data.Value;
        Span<int> types = text.Length <= 256 ? stackalloc int[text.Length] : new int[text.Length];
        Span<char> bases = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var found = data.BaseOf[c];
            var b = found != 0 ? found : c;
            bases[i] = b;
            types[i] = TypeOf(data, b);
            any |= types[i] is DualJoining or RightJoining or LeftJoining;
        }
        if (!any) return;
        for (int i = 0; i < text.Length; i++)
        {
            int t = types[i];
            if (t is not (DualJoining or RightJoining or LeftJoining)) continue;
            int prev = i - 1;
            while (prev >= 0 && types[prev] == Transparent) prev--;
            int next = i + 1;
            while (next < text.Length && types[next] == Transparent) next++;
            bool joinsPrevious = t is DualJoining or RightJoining && prev >= 0 && types[prev] is DualJoining or LeftJoining or JoinCausing;
            bool joinsNext = t is DualJoining or LeftJoining && next < text.Length && types[next] is DualJoining or RightJoining or JoinCausing;
            int form = joinsPrevious ? (joinsNext ? Medial : Final) : joinsNext ? Initial : Isolated;
            var b = bases[i];
            if (IsLamAlef(text[i]))
            {
                // The ligature keeps the lam's link to the letter before it.
                text[i] = (char)((text[i] - 0xFEF5) / 2 * 2 + 0xFEF5 + (joinsPrevious ? 1 : 0));
                continue;
            }
            if (data.Forms.TryGetValue(b, out var forms))
            {
                var shown = forms[form];
                // A letter without the wanted form shows the nearest one it has: medial as final, initial as isolated.
                if (shown == 0 && form == Medial) shown = forms[Final];
                if (shown == 0 && form == Initial) shown = forms[Isolated];
                text[i] = shown != 0 ? shown : b;
            }
            else text[i] = b;
        }
    }

    private static bool IsLamAlef(char c) => c >= '\uFEF5' && c <= '\uFEFC';

    private static int TypeOf(Tables data, char c)
    {
        if (c < '\u0600') return c == '\u200D' ? JoinCausing : 0;
        if (IsLamAlef(c)) return RightJoining;
        // The shaper writes marks as their spacing presentation forms; they stay transparent to joining.
        if (c >= '\uFE70' && c <= '\uFE7F') return Transparent;
        return data.JoiningType[c - 0x600];
    }

    private static Tables Build()
    {
        var tables = new Tables();
        for (int c = 0x600; c < 0x10000; c++)
            if (c is < 0xD800 or > 0xDFFF) tables.JoiningType[c - 0x600] = (byte)IcuNative.GetIntPropertyValue(c, IcuNative.UCHAR_JOINING_TYPE);
        foreach (var (from, to) in new[] { (0xFB50, 0xFDFF), (0xFE70, 0xFEFC) })
        {
            for (int cp = from; cp <= to; cp++)
            {
                int slot = IcuNative.GetIntPropertyValue(cp, IcuNative.UCHAR_DECOMPOSITION_TYPE) switch
                {
                    DecompositionIsolated => Isolated,
                    DecompositionFinal => Final,
                    DecompositionInitial => Initial,
                    DecompositionMedial => Medial,
                    _ => -1,
                };
                if (slot < 0) continue;
                var form = (char)cp;
                string letter;
                try
                {
                    letter = form.ToString().Normalize(NormalizationForm.FormKC);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                // Ligatures of two letters and spacing marks are not one letter's forms.
                if (letter.Length != 1 || letter[0] == form) continue;
                var b = letter[0];
                if (!tables.Forms.TryGetValue(b, out var forms)) tables.Forms[b] = forms = new char[4];
                if (forms[slot] == 0) forms[slot] = form;
                if (tables.BaseOf[form] == 0) tables.BaseOf[form] = b;
            }
        }
        return tables;
    }
}
