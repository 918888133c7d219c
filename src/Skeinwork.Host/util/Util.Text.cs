using System.Collections;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Text;

namespace Skeinwork.Util;

// Texts and byte arrays: UTF-8, UTF-16 (little-endian, no byte-order mark), fixed-width fields, text checks.
public static partial class Util
{
    private static readonly Encoding Utf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);

    private static Encoding? _gb2312;

    private static Encoding Gb2312
    {
        get
        {
            if (_gb2312 != null) return _gb2312;
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return _gb2312 = Encoding.GetEncoding(936);
        }
    }

    /// <summary>The part after the last "_"; the whole text when there is none.</summary>
    public static string Uid(string uid)
    {
        if (uid == null) return "";
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>The part after the last "/", up to its first "." (a/b/c.tar.gz gives c).</summary>
    public static string GetFileName(string path)
    {
        if (path == null) return "";
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>
    /// The text when its GB2312 byte count fits the budget (3 when below 4); otherwise its longest prefix of at most
    /// budget − 3 bytes followed by "...". Characters GB2312 lacks count as one byte, as the encoder writes "?".
    /// </summary>
    public static string GetCnEnSubString(string str, int length)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        var budget = length < 4 ? 3 : length;
        var enc = Gb2312;
        if (enc.GetByteCount(str) <= budget) return str;
        var room = budget - 3;
        int used = 0, end = 0;
        Span<char> one = stackalloc char[2];
        while (end < str.Length)
        {
            var step = char.IsHighSurrogate(str[end]) && end + 1 < str.Length && char.IsLowSurrogate(str[end + 1]) ? 2 : 1;
            var bytes = enc.GetByteCount(str.AsSpan(end, step));
            if (used + bytes > room) break;
            used += bytes;
            end += step;
        }
        return str[..end] + "...";
    }

    /// <summary>The text's UTF-8 bytes.</summary>
    public static byte[] StringToByteArray(string msg) => Encoding.UTF8.GetBytes(msg ?? "");

    /// <summary>Exactly <paramref name="length"/> bytes: the text's UTF-8 bytes, then zeros; a longer text throws.</summary>
    public static byte[] StringToByteArray(string msg, int length) => Fixed(Encoding.UTF8, msg, length);

    /// <summary>The text's UTF-16 bytes.</summary>
    public static byte[] StringToUnicodeByteArray(string msg) => Utf16.GetBytes(msg ?? "");

    /// <summary>Exactly <paramref name="length"/> bytes: the text's UTF-16 bytes, then zeros; a longer text throws.</summary>
    public static byte[] StringToUnicodeByteArray(string msg, int length) => Fixed(Utf16, msg, length);

    private static byte[] Fixed(Encoding enc, string? msg, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var result = new byte[length];
        if (string.IsNullOrEmpty(msg)) return result;
        var bytes = enc.GetBytes(msg);
        if (bytes.Length > length)
            throw new ArgumentException($"the text takes {bytes.Length} bytes, more than the {length} of its field", nameof(msg));
        bytes.CopyTo(result, 0);
        return result;
    }

    /// <summary><paramref name="backLength"/> bytes holding the first UTF-16 bytes of the text (cut when longer), zero-filled.</summary>
    public static byte[] UTF8ToUTF16(string utf8string, int backLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(backLength);
        var result = new byte[backLength];
        var bytes = Utf16.GetBytes(utf8string ?? "");
        Array.Copy(bytes, result, Math.Min(bytes.Length, backLength));
        return result;
    }

    /// <summary>The text's UTF-16 bytes followed by two zero bytes.</summary>
    public static byte[] UTF8ToUTF16(string utf8string)
    {
        var bytes = Utf16.GetBytes(utf8string ?? "");
        Array.Resize(ref bytes, bytes.Length + 2);
        return bytes;
    }

    /// <summary>UTF-8 bytes as text, NULs and then white space trimmed from both ends; "" (with a warning) for none.</summary>
    public static string ByteArrayToString(byte[] data) => Decoded(Encoding.UTF8, data);

    /// <summary>As <see cref="ByteArrayToString"/> for UTF-16 bytes.</summary>
    public static string ByteArrayUnicodeString(byte[] data) => Decoded(Utf16, data);

    /// <summary>UTF-16 bytes as text, trimmed as <see cref="ByteArrayToString"/>.</summary>
    public static string UTF16ByteArrayToString(byte[] data) => Decoded(Utf16, data);

    private static string Decoded(Encoding enc, byte[]? data)
    {
        if (data == null)
        {
            Engine.Logging.Log.Warning("data is null!");
            return "";
        }
        return enc.GetString(data).Trim('\0').Trim();
    }

    /// <summary>White space trimmed from both ends, then everything from the first NUL on dropped.</summary>
    public static string TrimByteString(string trimStr)
    {
        if (trimStr == null) return "";
        var t = trimStr.Trim();
        var nul = t.IndexOf('\0');
        return nul < 0 ? t : t[..nul];
    }

    /// <summary>The bytes after the first <paramref name="size"/>; none when size is not less than the length.</summary>
    public static byte[]? GetRidOfFrontBytes(byte[] mainData, int size)
    {
        ArgumentNullException.ThrowIfNull(mainData);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return size >= mainData.Length ? null : mainData[size..];
    }

    /// <summary>The first <paramref name="size"/> bytes; none when the array is shorter.</summary>
    public static byte[]? GetFrontBytes(byte[] mainData, int size)
    {
        ArgumentNullException.ThrowIfNull(mainData);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return mainData.Length < size ? null : mainData[..size];
    }

    /// <summary>A new empty host-side dictionary.</summary>
    public static Hashtable getHashtable() => new();

    /// <summary>A code unit from U+4E00 to U+9FA5.</summary>
    public static bool IsChineseChar(char c) => c >= '\u4E00' && c <= '\u9FA5';

    /// <summary>A non-empty text of Chinese code units only.</summary>
    public static bool IsChineseString(string str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (var c in str)
            if (!IsChineseChar(c)) return false;
        return true;
    }

    /// <summary>Any code unit in U+0600–U+06FF or U+FE70–U+FEFF.</summary>
    public static bool IsRTL(string text) => UIPersianUtils.IsRTL(text ?? "");

    /// <summary>False once the text holds an ASCII digit or letter or an Arabic code unit; true otherwise, also when empty.</summary>
    public static bool CheckIsNickName(string text)
    {
        if (text == null) return true;
        foreach (var c in text)
        {
            if (char.IsAsciiLetterOrDigit(c)) return false;
            if (c is >= '\u0600' and <= '\u06FF' or >= '\uFE70' and <= '\uFEFF') return false;
        }
        return true;
    }

    /// <summary>The plain right-to-left conversion.</summary>
    public static string ToALBPersian(string text) => UIPersianUtils.ToALBPersian(text ?? "");

    /// <summary>The right-to-left conversion that keeps markup tags in place.</summary>
    public static string? ToALBPersianWithMeta(string text) => UIPersianUtils.ToALBPersianWithMeta(text);

    public static string FindStartTag(string[] output, int endTagCount) => UIPersianUtils.FindStartTag(output, endTagCount);

    public static string FindEndTag(string[] output, int startTagCount) => UIPersianUtils.FindEndTag(output, startTagCount);
}
