using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

public class ArabicShaperTests
{
    public static readonly string[] ReferenceLines =
    [
        "السلام عليكم",
        "مرحبا بكم في القاعة",
        "لا إله",
        "الأرض والإنسان",
        "كتاب",
        "ب",
        "مرحبا 123",
        "مرحبا world اليوم",
        "VIP مستوى",
        "100 ذهب",
        "هل تريد الخروج؟",
        "(مرحبا)",
        "الرصيد: 2500 قطعة",
        "پرچم ژاله گاو کی",
        "بازی ی",
        "شماره 12 و 345",
        "الفوز بـ 3 جوائز",
        "سلام!",
        "(VIP) عضو [3]",
        "رقم الهاتف: 0123-456",
        "www.example.test موقع",
        "می‌خواهم",
        "٣ لاعبين",
        "ﻻ",
    ];

    [Fact]
    public void AgreesWithFriBidiLineByLine()
    {
        var expected = FriBidiReference.Convert(ReferenceLines);
        Assert.Equal(ReferenceLines.Length, expected.Count);
        for (var i = 0; i < ReferenceLines.Length; i++)
        {
            var actual = ArabicShaper.Convert(ReferenceLines[i]);
            Assert.True(expected[i] == actual,
                $"line {i} \"{ReferenceLines[i]}\": fribidi {Hex(expected[i])} ours {Hex(actual)}");
        }
    }

    // Letters beyond Arabic's own: each joins as the Unicode joining data says, so its neighbours take their joined forms.
    public static readonly string[] RegionalLines =
    [
        // Kurdish (Sorani)
        "ڕۆژباش", "گوڵ و بێ", "ئێمە هەڵبژاردن", "پێشمەرگە دڵخۆش", "ڤیان کوردستان",
        // Urdu
        "اردو زبان", "ٹیلیفون ڈاک", "پہاڑ کے لیے", "میں بھائی",
        // Pashto
        "پښتو ځای", "څه ټول ړوند", "ږيره ګڼه", "ښځۍ ډېر",
        // Uyghur
        "ئۇيغۇرچە", "ۋاقىت ئۈچۈن ئېلى",
        // Persian
        "ژاله پرچم گچ",
    ];

    [Fact]
    public void KurdishUrduPashtoUyghurAndPersianLinesAgreeWithFriBidi()
    {
        var expected = FriBidiReference.Convert(RegionalLines);
        Assert.Equal(RegionalLines.Length, expected.Count);
        var differ = new List<string>();
        for (var i = 0; i < RegionalLines.Length; i++)
        {
            var actual = ArabicShaper.Convert(RegionalLines[i]);
            if (expected[i] != actual) differ.Add($"\"{RegionalLines[i]}\": fribidi {Hex(expected[i])} ours {Hex(actual)}");
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    [Theory]
    [InlineData("\u067E")] // pe
    [InlineData("\u0686")] // che
    [InlineData("\u0698")] // zhe
    [InlineData("\u06AF")] // gaf
    [InlineData("\u06A9")] // keheh
    [InlineData("\u06CC")] // farsi yeh
    public void PersianLettersTakePresentationFormsInEveryPosition(string letter)
    {
        var beh = "\u0628";
        // Isolated, initial, medial and final.
        foreach (var word in new[] { letter, letter + beh, beh + letter + beh, beh + letter })
        {
            var shaped = ArabicShaper.Convert(word);
            Assert.Equal(word.Length, shaped.Length);
            var index = word.Length - 1 - word.IndexOf(letter, StringComparison.Ordinal);
            Assert.InRange(shaped[index], '\uFB50', '\uFBFF');
        }
    }

    [Fact]
    public void LamAlefBecomesOneLigature()
    {
        Assert.Equal("\uFEFB", ArabicShaper.Convert("\u0644\u0627"));
        Assert.Equal("\uFEFC\uFEDF\uFE8D", ArabicShaper.Convert("\u0627\u0644\u0644\u0627")[..3]);
    }

    [Fact]
    public void DiacriticsCanBeRemoved()
    {
        const string marked = "\u0645\u064E\u0631\u0652\u062D\u064E\u0628\u064B\u0627";
        const string bare = "\u0645\u0631\u062D\u0628\u0627";
        var shown = ArabicShaper.Convert(marked, showDiacritics: true);
        Assert.Contains(shown, c => c >= '\uFE70' && c <= '\uFE7F');
        Assert.Equal(marked.Length, shown.Length);
        var hidden = ArabicShaper.Convert(marked, showDiacritics: false);
        Assert.Equal(ArabicShaper.Convert(bare), hidden);
    }

    [Fact]
    public void DigitsStayWesternUnlessArabicIndicAreAsked()
    {
        const string text = "\u0645\u0631\u062D\u0628\u0627 2025";
        var western = ArabicShaper.Convert(text, true, false);
        Assert.StartsWith("2025 ", western);
        var arabic = ArabicShaper.Convert(text, true, true);
        Assert.StartsWith("\u0662\u0660\u0662\u0665 ", arabic);
        Assert.Equal(western[4..], arabic[4..]);
        Assert.Equal("Level \u0661\u0660", ArabicShaper.Convert("Level 10", true, true));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello, world!")]
    [InlineData("(1) {x} 2.5%")]
    [InlineData("caf\u00E9 \u4F60\u597D\n\n")]
    public void TextWithoutRightToLeftLettersIsUnchanged(string text)
    {
        Assert.Same(text, ArabicShaper.Convert(text));
    }

    [Fact]
    public void ConvertsLineByLineKeepingEachSeparator()
    {
        const string first = "\u0633\u0644\u0627\u0645";
        const string second = "\u0639\u0627\u0644\u0645 42";
        var text = first + "\n" + second + "\r\nok!\r" + first;
        var expected = ArabicShaper.Convert(first) + "\n" + ArabicShaper.Convert(second) + "\r\nok!\r" + ArabicShaper.Convert(first);
        Assert.Equal(expected, ArabicShaper.Convert(text));
        Assert.Equal(FriBidiReference.Convert([first, second]), ArabicShaper.Convert(first + "\n" + second).Split('\n'));
    }

    [Fact]
    public void LongLinesAreConvertedWhole()
    {
        var words = string.Join(" ", Enumerable.Repeat("\u0645\u0631\u062D\u0628\u0627 123", 200));
        var expected = FriBidiReference.Convert([words]).Single();
        Assert.Equal(expected, ArabicShaper.Convert(words));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
