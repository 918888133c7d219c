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

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
