using Toolbox = Skeinwork.Util.Util;

namespace Skeinwork.Host.Tests.Text;

public class CmycurDTests
{
    [Theory]
    [InlineData(1234, "一千二百三十四")]
    [InlineData(100000, "一十万")]
    [InlineData(0.5, "零整")]
    [InlineData(0, "零整")]
    [InlineData(-1234, "一千二百三十四")]
    [InlineData(12.99, "一十二")]
    [InlineData(1, "一")]
    [InlineData(10, "一十")]
    [InlineData(1001, "一千零一")]
    [InlineData(100001, "一十万零一")]
    [InlineData(1000000, "一百万")]
    [InlineData(10000000, "一千万")]
    [InlineData(11000000, "一千一百万")]
    [InlineData(100000000, "一亿")]
    [InlineData(100010000, "一亿零一万")]
    [InlineData(120000000, "一亿二千万")]
    [InlineData(100100000, "一亿零一十万")]
    [InlineData(1000000000, "一十亿")]
    [InlineData(1000000000000, "一万亿")]
    [InlineData(9999999999999, "九万九千九百九十九亿九千九百九十九万九千九百九十九")]
    [InlineData(10000000000000, "溢出")]
    [InlineData(1e300, "溢出")]
    [InlineData(double.PositiveInfinity, "溢出")]
    public void WritesTheWholePartInChineseWords(double amount, string expected)
    {
        Assert.Equal(expected, Toolbox.CmycurD(amount));
    }

    [Theory]
    [InlineData("1234", "一千二百三十四")]
    [InlineData(" 100000.75 ", "一十万")]
    [InlineData("1,234", "一千二百三十四")]
    [InlineData("-0.5", "零整")]
    [InlineData("1e13", "溢出")]
    [InlineData("abc", "")]
    [InlineData("", "")]
    [InlineData("NaN", "")]
    [InlineData("12元", "")]
    public void TextAmountsThatAreNotNumbersGiveEmptyText(string amount, string expected)
    {
        Assert.Equal(expected, Toolbox.CmycurD(amount));
    }

    [Fact]
    public void NaNIsAnError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Toolbox.CmycurD(double.NaN));
    }
}
