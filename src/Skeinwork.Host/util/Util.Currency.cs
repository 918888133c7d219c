using System.Globalization;
using System.Text;

namespace Skeinwork.Util;

public static partial class Util
{
    private const string CurrencyPlaces = "万千百十亿千百十万千百十元角分";
    private const string CurrencyDigits = "零一二三四五六七八九";
    private const string CurrencyOverflow = "溢出";

    /// <summary>
    /// The whole part of an amount in Chinese number words (1234 gives 一千二百三十四); "溢出" when it has
    /// more than 13 digits.
    /// </summary>
    public static string CmycurD(double num)
    {
        if (double.IsNaN(num)) throw new ArgumentOutOfRangeException(nameof(num), "an amount cannot be NaN");
        var whole = Math.Truncate(Math.Abs(num));
        // 10^13 and above make 16 digits once the two fraction places are added.
        if (whole >= 1e13) return CurrencyOverflow;
        if (whole == 0) return "零整";

        var s = ((long)whole * 100).ToString(CultureInfo.InvariantCulture);
        var j = s.Length;
        var places = CurrencyPlaces[^j..];
        var text = new StringBuilder(j * 2);
        var zeros = 0;
        var place = "";
        for (var i = 0; i < j; i++)
        {
            var digit = s[i] - '0';
            var fromRight = j - i;
            var word = "";
            var groupEnd = fromRight is 3 or 7 or 11 or 15;
            if (digit != 0)
            {
                word = (zeros > 0 ? "零" : "") + CurrencyDigits[digit];
                place = places[i].ToString();
                zeros = 0;
            }
            else if (!groupEnd || zeros >= 3)
            {
                // A zero writes nothing, and a whole group of zeros drops its place name too.
                place = "";
                zeros++;
            }
            else
            {
                // The group has a non-zero digit above this zero, so its 万 (or 元) must still be written.
                place = places[i].ToString();
                zeros++;
            }
            if (fromRight is 3 or 11) place = places[i].ToString();
            text.Append(word).Append(place);
        }
        return text.Replace("元", "").ToString();
    }

    /// <summary>As <see cref="CmycurD(double)"/> for an amount written as text; "" when it is not a number.</summary>
    public static string CmycurD(string numstr)
    {
        if (string.IsNullOrWhiteSpace(numstr)) return "";
        if (!double.TryParse(numstr.Trim(), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var num)
            || double.IsNaN(num))
        {
            return "";
        }
        return CmycurD(num);
    }
}
