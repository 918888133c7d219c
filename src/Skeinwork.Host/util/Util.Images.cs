namespace Skeinwork.Util;

// Image types by their first bytes, and the resident identity number check.
public static partial class Util
{
    public static bool isJPEG(byte[] b) => b is { Length: >= 2 } && b[0] == 0xFF && b[1] == 0xD8;

    public static bool isGIF(byte[] b) =>
        b is { Length: >= 6 } && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8' && (b[4] == '7' || b[4] == '9') && b[5] == 'a';

    public static bool isPNG(byte[] b) =>
        b is { Length: >= 8 } && b.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

    public static bool isBMP(byte[] b) => b is { Length: >= 2 } && b[0] == 'B' && b[1] == 'M';

    /// <summary>"jpeg", "gif", "png" or "bmp" by the first bytes; none for anything else.</summary>
    public static string? GetImageType(byte[] bytes) =>
        isJPEG(bytes) ? "jpeg" : isGIF(bytes) ? "gif" : isPNG(bytes) ? "png" : isBMP(bytes) ? "bmp" : null;

    /// <summary>Checks a 15- or 18-character resident identity number; any other length is false.</summary>
    public static bool CheckIDCard(string idNumber) => idNumber?.Length switch
    {
        15 => IDCardValidation.CheckIDCard15(idNumber),
        18 => IDCardValidation.CheckIDCard18(idNumber),
        _ => false,
    };
}
