using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

public class UIPersianUtilsTests
{
    private const string Salam = "\u0633\u0644\u0627\u0645";           // salam, with a lam-alef inside
    private const string Marhaba = "\u0645\u0631\u062D\u0628\u0627";    // marhaba
    private const string Bikum = "\u0628\u0643\u0645";                  // bikum
    private const string Alam = "\u0639\u0627\u0644\u0645";             // alam

    [Theory]
    [InlineData("", false, false)]
    [InlineData("Hello 123", false, false)]
    [InlineData(Marhaba, true, true)]
    [InlineData("VIP " + Marhaba, true, true)]
    [InlineData("\uFEB3\uFEFC\uFEE1", false, true)]   // already converted: presentation forms only
    [InlineData("\u06FF", true, true)]
    [InlineData("\u0700\uFB50", false, false)]
    public void ArabicAndRightToLeftTests(string text, bool containsArabic, bool isRtl)
    {
        Assert.Equal(containsArabic, UIPersianUtils.ContainsArabic(text));
        Assert.Equal(isRtl, UIPersianUtils.IsRTL(text));
    }

    [Fact]
    public void NullIsAnErrorExceptForTheTagConversion()
    {
        Assert.Throws<ArgumentNullException>(() => UIPersianUtils.ContainsArabic(null!));
        Assert.Throws<ArgumentNullException>(() => UIPersianUtils.IsRTL(null!));
        Assert.Throws<ArgumentNullException>(() => UIPersianUtils.ToALBPersian(null!));
        Assert.Throws<ArgumentNullException>(() => UIPersianUtils.ToALBPersianAutoMark(null!));
        Assert.Null(UIPersianUtils.ToALBPersianWithMeta(null));
    }

    [Theory]
    [InlineData("\u0623")]                            // alef with hamza above, alone
    [InlineData("\u0631\u0623\u0633")]              // ra's
    [InlineData("\u0633\u0623\u0644 \u0623")]
    public void ConvertedTextHoldsNoIsolatedAlefHamza(string text)
    {
        var shaped = ArabicShaper.Convert(text);
        Assert.Contains('\uFE83', shaped);
        var converted = UIPersianUtils.ToALBPersian(text);
        Assert.DoesNotContain('\uFE83', converted);
        Assert.Equal(shaped.Replace('\uFE83', '\u0622'), converted);
    }

    [Fact]
    public void PlainConversionMatchesTheShaperLineByLine()
    {
        var text = Salam + " 1\n" + Alam + "\nok";
        var converted = UIPersianUtils.ToALBPersian(text);
        Assert.Equal(ArabicShaper.Convert(Salam + " 1") + "\n" + ArabicShaper.Convert(Alam) + "\nok", converted);
        Assert.StartsWith("1 ", converted);
        Assert.Equal("", UIPersianUtils.ToALBPersian(""));
        Assert.Equal("Score: 10/20 {ok}", UIPersianUtils.ToALBPersian("Score: 10/20 {ok}"));
    }

    [Fact]
    public void AutoMarkConvertsOnce()
    {
        var once = UIPersianUtils.ToALBPersianAutoMark(Marhaba);
        Assert.Equal(UIPersianUtils.ToALBPersian(Marhaba) + "\u200B", once);
        Assert.Same(once, UIPersianUtils.ToALBPersianAutoMark(once));
        Assert.Equal("\u200B", UIPersianUtils.ToALBPersianAutoMark(""));
        var marked = Marhaba + "\u200B";
        Assert.Same(marked, UIPersianUtils.ToALBPersianAutoMark(marked));
    }

    [Theory]
    [InlineData("Level 10 <b>x=5</b>")]
    [InlineData("GOLD [FF0000]100[-]?")]
    [InlineData("abc 12.5\n")]
    [InlineData("Level 10 <b>x=5</b>\n")]
    public void TagConversionLeavesPlainAsciiAlone(string text)
    {
        Assert.Same(text, UIPersianUtils.ToALBPersianWithMeta(text));
    }

    [Theory]
    [InlineData("a\tb")]
    [InlineData("{x}")]
    [InlineData("two\nlines\n")]
    public void TagConversionConvertsOutsideThePlainClass(string text)
    {
        // Nothing right-to-left in them, so the conversion gives the same characters back.
        var converted = UIPersianUtils.ToALBPersianWithMeta(text);
        Assert.Equal(text, converted);
        Assert.Equal(UIPersianUtils.ToALBPersian(text), converted);
    }

    public static TheoryData<string, string> TaggedCases()
    {
        string C(string s) => UIPersianUtils.ToALBPersian(s);
        const string red = "<color=#ff0000>", green = "<color=#00ff00>", close = "</color>";
        return new TheoryData<string, string>
        {
            // A <b> B </b> C: the tags still enclose B.
            { Marhaba + " <b>" + Bikum + "</b> " + Alam, C(" " + Alam) + "<b>" + C(Bikum) + "</b>" + C(Marhaba + " ") },
            // Two coloured runs sharing the closing tag.
            { red + Marhaba + close + " \u0648 " + green + Bikum + close,
              green + C(Bikum) + close + C(" \u0648 ") + red + C(Marhaba) + close },
            // Starts with a tag: an empty first piece.
            { "<b>" + Marhaba + "</b> " + Bikum, C(" " + Bikum) + "<b>" + C(Marhaba) + "</b>" },
            // Ends with a tag: an empty last piece.
            { Bikum + " <i>" + Marhaba + "</i>", "<i>" + C(Marhaba) + "</i>" + C(Bikum + " ") },
            // A lam-alef ligature before a tag shortens its run by one: the tag still lands on the word boundary.
            { Salam + " <b>" + Salam + "</b> " + Alam, C(" " + Alam) + "<b>" + C(Salam) + "</b>" + C(Salam + " ") },
            { "\u0644\u0627 \u0644\u0627 <b>" + Bikum + "</b>", "<b>" + C(Bikum) + "</b>" + C("\u0644\u0627 \u0644\u0627 ") },
            // A tag without a partner is dropped.
            { "<b>" + Marhaba, C(Marhaba) },
            { Marhaba + "</b> " + Bikum, C(" " + Bikum) + C(Marhaba) },
            // Letters join across a tag as if it were not there.
            { "\u0628<b>\u0628</b>\u0628", "\uFE90" + "<b>" + "\uFE92" + "</b>" + "\uFE91" },
            // Each line keeps its own tags, and a line without Arabic keeps its order.
            { "<b>" + Marhaba + "</b>\n" + Bikum + " <i>" + Alam + "</i>",
              "<b>" + C(Marhaba) + "</b>\n" + "<i>" + C(Alam) + "</i>" + C(Bikum + " ") },
            { "<b>Score{</b> 5\n<b>" + Marhaba + "</b>", "<b>Score{</b> 5\n<b>" + C(Marhaba) + "</b>" },
            // A run across a line break is closed at the end of its first line and opened again on the next.
            { red + Marhaba + "\n" + Bikum + close + " " + Alam,
              red + C(Marhaba) + close + "\n" + C(" " + Alam) + red + C(Bikum) + close },
            { "<b>" + Marhaba + "\r\n\r\n" + Bikum + "</b>", "<b>" + C(Marhaba) + "</b>\r\n\r\n<b>" + C(Bikum) + "</b>" },
            // The colour and style tags that labels read are kept the same way.
            { Marhaba + " [ff0000]" + Bikum + "[-] " + Alam, C(" " + Alam) + "[ff0000]" + C(Bikum) + "[-]" + C(Marhaba + " ") },
            { "[ff0000]" + Marhaba + "[-] \u0648 [00ff0080]" + Bikum + "[-]",
              "[00ff0080]" + C(Bikum) + "[-]" + C(" \u0648 ") + "[ff0000]" + C(Marhaba) + "[-]" },
            { "[b]" + Marhaba + "[/b] " + Bikum, C(" " + Bikum) + "[b]" + C(Marhaba) + "[/b]" },
            { "[FF0000]" + Marhaba + "\n" + Bikum + "[-] " + Alam,
              "[FF0000]" + C(Marhaba) + "[-]\n" + C(" " + Alam) + "[FF0000]" + C(Bikum) + "[-]" },
            // Brackets that labels show as written are text.
            { "(VIP) " + Marhaba + " [3] [x]", C("(VIP) " + Marhaba + " [3] [x]") },
        };
    }

    [Theory]
    [MemberData(nameof(TaggedCases))]
    public void TagsStillEncloseTheirWords(string text, string expected)
    {
        Assert.Equal(expected, UIPersianUtils.ToALBPersianWithMeta(text));
    }

    [Fact]
    public void TagLookupsCountFromTheFrontAndFromTheBack()
    {
        string[] output = ["", "<a>", "x", "</a>", "<b>", "y", "</b>", ""];
        Assert.Equal("<a>", UIPersianUtils.FindStartTag(output, 1));
        Assert.Equal("<b>", UIPersianUtils.FindStartTag(output, 2));
        Assert.Equal("", UIPersianUtils.FindStartTag(output, 3));
        Assert.Equal("</b>", UIPersianUtils.FindEndTag(output, 1));
        Assert.Equal("</a>", UIPersianUtils.FindEndTag(output, 2));
        Assert.Equal("", UIPersianUtils.FindEndTag(output, 3));
    }

    private const string Arabi = "\u0639\u0631\u0628\u064A";         // arabi
    private const string Donya = "\u062F\u0646\u06CC\u0627";         // donya

    /// <summary>Text, and for every tag kind the text it must enclose in the output (tags removed inside).</summary>
    public static TheoryData<string, string, string> MixedRunCases() => new()
    {
        // A tag inside a Latin run of an Arabic line stays on its own word.
        { Arabi + " then [ff0000]bold[-] English", @"\[ff0000\](.*?)\[-\]", "bold" },
        { Arabi + " 12 <b>345</b> 6", "<b>(.*?)</b>", "345" },
        // Tags of different kinds pair with their own kind.
        { "[b]" + Salam + "[/b] [ff0000]" + Donya + "[-]", @"\[b\](.*?)\[/b\]", "SALAM" },
        { "[b]" + Salam + "[/b] [ff0000]" + Donya + "[-]", @"\[ff0000\](.*?)\[-\]", "DONYA" },
        { "<i>" + Marhaba + " [b]" + Bikum + "[/b]</i> " + Alam, @"\[b\](.*?)\[/b\]", "BIKUM" },
    };

    private static string Tagless(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"<[/a-z][^<>]*>|\[(?:-|/?b|[0-9a-f]{6})\]", "");

    [Theory]
    [MemberData(nameof(MixedRunCases))]
    public void Tags_keep_their_characters_and_the_text_matches_FriBidi(string text, string tagPattern, string enclosed)
    {
        var converted = UIPersianUtils.ToALBPersianWithMeta(text)!;
        Assert.Equal(FriBidiReference.Convert([Tagless(text)]).Single(), Tagless(converted));
        var inside = System.Text.RegularExpressions.Regex.Match(converted, tagPattern);
        Assert.True(inside.Success, converted);
        var expected = enclosed switch
        {
            "SALAM" => UIPersianUtils.ToALBPersian(Salam),
            "DONYA" => UIPersianUtils.ToALBPersian(Donya),
            "BIKUM" => UIPersianUtils.ToALBPersian(Bikum),
            _ => enclosed,
        };
        Assert.Equal(expected, Tagless(inside.Groups[1].Value));
    }

    [Theory]
    [InlineData("a < b " + "\u0633\u0644\u0627\u0645")]
    [InlineData("\u0633\u0644\u0627\u0645 x<3 y > 2")]
    [InlineData("<< " + "\u0628\u0643\u0645" + " <")]
    public void A_lone_angle_bracket_is_text(string text)
    {
        var converted = UIPersianUtils.ToALBPersianWithMeta(text);
        Assert.Equal(UIPersianUtils.ToALBPersian(text), converted);
        Assert.Equal(FriBidiReference.Convert([text]).Single(), converted);
    }
}
