using System.Globalization;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Util;

/// <summary>
/// Resident identity numbers: digits, the region of issue, the birth date and (18 characters) the ISO 7064 MOD 11-2
/// check character. Each failed step logs the number and the step that failed.
/// </summary>
public static class IDCardValidation
{
    private const string Regions = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private static readonly string[] CheckCodes = ["1", "0", "x", "9", "8", "7", "6", "5", "4", "3", "2"];

    public static bool CheckIDCard18(string idNumber)
    {
        if (idNumber == null || idNumber.Length != 18) return false;
        if (!long.TryParse(idNumber[..17], NumberStyles.None, CultureInfo.InvariantCulture, out var head) || head < 10_000_000_000_000_000L
            || !long.TryParse(idNumber.Replace('x', '0').Replace('X', '0'), NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return Fail(idNumber, "身份证数字验证不通过");
        }
        if (!Regions.Contains(idNumber[..2], StringComparison.Ordinal)) return Fail(idNumber, "身份证省份验证不通过");
        var birth = idNumber.Substring(6, 4) + "-" + idNumber.Substring(10, 2) + "-" + idNumber.Substring(12, 2);
        if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return Fail(idNumber, "身份证生日验证不通过");
        var sum = 0;
        for (int i = 0; i < 17; i++) sum += Weights[i] * (idNumber[i] - '0');
        if (CheckCodes[sum % 11] != idNumber[17..].ToLowerInvariant()) return Fail(idNumber, "身份证检验码验证不通过");
        return true;
    }

    public static bool CheckIDCard15(string idNumber)
    {
        if (idNumber == null || idNumber.Length != 15) return false;
        if (!long.TryParse(idNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 100_000_000_000_000L)
            return Fail(idNumber, "身份证数字验证不通过");
        if (!Regions.Contains(idNumber[..2], StringComparison.Ordinal)) return Fail(idNumber, "身份证省份验证不通过");
        var birth = idNumber.Substring(6, 2) + "-" + idNumber.Substring(8, 2) + "-" + idNumber.Substring(10, 2);
        if (!DateTime.TryParseExact(birth, "yy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return Fail(idNumber, "身份证生日验证不通过");
        return true;
    }

    // A personal number stays out of the log: only its region digits and its length are written.
    private static bool Fail(string idNumber, string why)
    {
        Log.Info(Masked(idNumber) + " " + why);
        return false;
    }

    internal static string Masked(string idNumber) =>
        idNumber.Length <= 2 ? new string('*', idNumber.Length) : idNumber[..2] + new string('*', idNumber.Length - 2);
}
