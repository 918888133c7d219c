using System.Globalization;
using System.Text.RegularExpressions;

namespace Skeinwork.Util;

// Conversions of script values to numbers, random numbers and number texts.
public static partial class Util
{
    /// <summary>The value as a signed 32-bit integer (numbers and numeric texts); a failure throws.</summary>
    public static int Int(object o) => Convert.ToInt32(Required(o, nameof(o)), CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit float rounded to 2 decimals, ties to even.</summary>
    public static float Float(object o) =>
        (float)Math.Round((double)Convert.ToSingle(Required(o, nameof(o)), CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>The value as a signed 64-bit integer.</summary>
    public static long Long(object o) => Convert.ToInt64(Required(o, nameof(o)), CultureInfo.InvariantCulture);

    private static object Required(object? o, string name) => o ?? throw new ArgumentNullException(name, "a number is needed, got nil");

    /// <summary>A uniform integer from min inclusive to max exclusive (min itself when the range is empty).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A uniform float from min to max, both inclusive.</summary>
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        var u = System.Random.Shared.Next(0, steps + 1) / (float)steps;
        return min + (max - min) * u;
    }

    /// <summary>The number with the current culture's group separators and no decimals (1,234,567 in English).</summary>
    public static string MoneyFormat(long number) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", number);

    private static readonly Regex Digits = new("^[0-9]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Whether the whole text is decimal digits; <paramref name="result"/> is then its value, otherwise -1. A digit
    /// string too large for 32 bits throws.
    /// </summary>
    public static bool isNumberic(string message, out int result)
    {
        result = -1;
        if (message == null || !Digits.IsMatch(message)) return false;
        result = int.Parse(message, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }
}
