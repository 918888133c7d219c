using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Framework;

namespace Skeinwork.Util;

// Digests in the forms the operator's servers expect, the pre-login request signature and a small XOR helper.
public static partial class Util
{
    /// <summary>Build setting holding the default signing key for requests made before login.</summary>
    public const string SignKeySetting = "Key_URLEncrypt";

    private static string? signKey;

    /// <summary>
    /// The signing key for requests made before login. Starts from the build setting; scripts may replace it.
    /// Never log it. Setting null goes back to the build setting.
    /// </summary>
    public static string Key_URLEncrypt
    {
        get => signKey ??= HostSettings.Current.GetString(SignKeySetting);
        set => signKey = value;
    }

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    public static string GetMD5(string s) => md5(s);

    public static string GetMD5String(string str) => md5(str);

    /// <summary>Any bytes as lower-case hexadecimal, two digits per byte.</summary>
    public static string GetbyteToString(byte[] data) => Convert.ToHexStringLower(data ?? []);

    /// <summary>MD5 of the text's UTF-8 bytes, 32 upper-case hexadecimal digits.</summary>
    public static string MD5EncryptPassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(password)));
    }

    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits; streams the file.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>The file's size in whole KiB, rounded down.</summary>
    public static long fileLength(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Length / 1024;
        }
        catch (Exception ex)
        {
            throw new IOException("fileLength() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>"time=" + local time "yyyyMMddHHmmss" + "&amp;sign=" + upper-case MD5 of the key followed by that time.</summary>
    public static string urlUnLoginSignParam() => urlUnLoginSignParam(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, LocalZone));

    internal static string urlUnLoginSignParam(DateTime localTime)
    {
        var t = localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        return "time=" + t + "&sign=" + MD5EncryptPassword(Key_URLEncrypt + t);
    }

    /// <summary>XORs the data in place with the key's UTF-8 bytes, repeated; twice with one key restores it.</summary>
    public static byte[] EncryptData(byte[] data, string key)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(key)) return data!;
        var k = Encoding.UTF8.GetBytes(key);
        for (var i = 0; i < data.Length; i++) data[i] ^= k[i % k.Length];
        return data;
    }
}
