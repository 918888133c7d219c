using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Skeinwork.Text;

/// <summary>
/// The tag-keeping conversion of a 200-character Arabic text with coloured runs, beside the plain conversion
/// of the same text without its tags (the baseline; compare the ratios).
/// </summary>
[MemoryDiagnoser]
public class ConversionBenchmarks
{
    private const int Length = 200;

    private static readonly string[] Words =
    [
        "\u0645\u0631\u062D\u0628\u0627", "\u0628\u0643\u0645", "\u0641\u064A", "\u0627\u0644\u0642\u0627\u0639\u0629",
        "\u0627\u0644\u0631\u0635\u064A\u062F", "\u0630\u0647\u0628", "\u0647\u0644", "\u062A\u0631\u064A\u062F",
        "\u0627\u0644\u0644\u0639\u0628", "\u0627\u0644\u0622\u0646", "\u0645\u0639", "\u0623\u0635\u062F\u0642\u0627\u0626\u0643",
    ];

    /// <summary>Angle tags, as the conversion's own examples write them.</summary>
    public string Tagged { get; private set; } = "";

    /// <summary>The colour tags labels read.</summary>
    public string LabelTagged { get; private set; } = "";

    public string Plain { get; private set; } = "";

    /// <summary>400 coloured runs in one line, and the same words without tags: the cost must grow with the length alone.</summary>
    public string Runs400 { get; private set; } = "";

    public string Runs400Plain { get; private set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        (Tagged, Plain) = Build("<color=#ff0000>", "</color>", "<b>", "</b>");
        (LabelTagged, var labelPlain) = Build("[ff0000]", "[-]", "[b]", "[/b]");
        var runs = new StringBuilder();
        var runsPlain = new StringBuilder();
        for (var i = 0; i < 400; i++)
        {
            runs.Append(i > 0 ? " " : "").Append("[ff0000]").Append(Words[i % Words.Length]).Append("[-]");
            runsPlain.Append(i > 0 ? " " : "").Append(Words[i % Words.Length]);
        }
        (Runs400, Runs400Plain) = (runs.ToString(), runsPlain.ToString());
        if (Regex.Replace(UIPersianUtils.ToALBPersianWithMeta(Runs400)!, @"\[[^\]]*\]", "") != UIPersianUtils.ToALBPersian(Runs400Plain))
            throw new InvalidOperationException("the 400-run text does not convert as expected");
        // The conversion must be doing its real work on these texts: the same letters as the plain one, tags kept.
        var expected = UIPersianUtils.ToALBPersian(Plain);
        if (Tagged.Length != Length || LabelTagged.Length != Length
            || Regex.Replace(UIPersianUtils.ToALBPersianWithMeta(Tagged)!, "<[^>]*>", "") != expected
            || Regex.Replace(UIPersianUtils.ToALBPersianWithMeta(LabelTagged)!, @"\[[^\]]*\]", "") != UIPersianUtils.ToALBPersian(labelPlain))
            throw new InvalidOperationException("the benchmark texts do not convert as expected");
    }

    /// <summary>A text of exactly 200 code units: words with every fourth coloured and every seventh bold.</summary>
    private static (string Tagged, string Plain) Build(string colour, string colourEnd, string bold, string boldEnd)
    {
        var tagged = new StringBuilder();
        var plain = new StringBuilder();
        for (var i = 0; ; i++)
        {
            var word = Words[i % Words.Length];
            var (open, close) = i % 4 == 1 ? (colour, colourEnd) : i % 7 == 3 ? (bold, boldEnd) : ("", "");
            var piece = (i > 0 ? " " : "") + open + word + close;
            if (tagged.Length + piece.Length > Length)
            {
                var fill = Length - tagged.Length;
                tagged.Append(' ', fill);
                plain.Append(' ', fill);
                break;
            }
            tagged.Append(piece);
            plain.Append(i > 0 ? " " : "").Append(word);
        }
        return (tagged.ToString(), plain.ToString());
    }

    [Benchmark(Baseline = true)]
    public string PlainWithoutTags() => UIPersianUtils.ToALBPersian(Plain);

    [Benchmark]
    public string? WithMetaAngleTags() => UIPersianUtils.ToALBPersianWithMeta(Tagged);

    [Benchmark]
    public string? WithMetaLabelTags() => UIPersianUtils.ToALBPersianWithMeta(LabelTagged);

    [Benchmark]
    public string Runs400WithoutTags() => UIPersianUtils.ToALBPersian(Runs400Plain);

    [Benchmark]
    public string? Runs400WithMeta() => UIPersianUtils.ToALBPersianWithMeta(Runs400);
}
