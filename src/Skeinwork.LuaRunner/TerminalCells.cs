using System.Globalization;
using System.Text;

namespace Skeinwork.LuaRunner;

/// <summary>How many terminal columns text takes: East Asian wide characters two, combining marks none.</summary>
public static class TerminalCells
{
    /// <summary>Columns of the character (or surrogate pair) starting at <paramref name="at"/>; 0 for the low half of a pair.</summary>
    public static int At(string s, int at)
    {
        if (char.IsLowSurrogate(s[at]) && at > 0 && char.IsHighSurrogate(s[at - 1])) return 0;
        if (Rune.TryGetRuneAt(s, at, out var r)) return Of(r);
        return 1;
    }

    public static int Of(string s, int from, int to)
    {
        var n = 0;
        for (var i = from; i < to; i++) n += At(s, i);
        return n;
    }

    public static int Of(string s) => Of(s, 0, s.Length);

    private static int Of(Rune r)
    {
        var v = r.Value;
        var category = Rune.GetUnicodeCategory(r);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return 0;
        if (Rune.IsControl(r)) return 0;
        return IsWide(v) ? 2 : 1;
    }

    private static bool IsWide(int v) =>
        v is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA000 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1F64F
        or >= 0x1F900 and <= 0x1F9FF
        or >= 0x20000 and <= 0x3FFFD;
}
