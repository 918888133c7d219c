using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Skeinwork.Framework;

namespace Skeinwork.Resources;

/// <summary>
/// Undoes the protection of downloaded content: a repeating-key XOR over bundle files and XXTEA over ".luac"
/// scripts, both keyed by the build setting "wavCode".
/// </summary>
public static class Mp3
{
    public const string KeySetting = "wavCode";

    /// <summary>The content key; a build setting, never logged.</summary>
    internal static string wavCode => HostSettings.Current.GetString(KeySetting);

    /// <summary>XORs the data in place with the key's UTF-8 bytes, repeated; the same call encrypts and decrypts.</summary>
    public static byte[] ABWav(byte[] data, string key)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(key)) return data!;
        var k = Encoding.UTF8.GetBytes(key);
        var n = k.Length;
        var start = 0;
        var period = Lcm(n, 64);
        if (Vector.IsHardwareAccelerated && data.Length >= 2 * period && period <= MaxPatternBytes)
            start = XorWithPattern(data, k, period);
        // The vector pass stops at a whole number of patterns, so the key phase restarts at 0 here.
        for (int i = start, j = 0; i < data.Length; i++)
        {
            data[i] ^= k[j];
            if (++j == n) j = 0;
        }
        return data;
    }

    // Largest repeated-key pattern worth building for the vector pass; longer keys take the byte loop.
    private const int MaxPatternBytes = 1 << 20;

    /// <summary>
    /// XORs whole repetitions of a key-repeated pattern whose length is a multiple of both the key length and any
    /// vector width, so every vector lines up with the same key bytes; returns how many bytes it covered.
    /// </summary>
    private static int XorWithPattern(byte[] data, byte[] key, int period)
    {
        var length = period * Math.Max(1, 4096 / period);
        var pattern = new byte[length];
        for (var i = 0; i < length; i++) pattern[i] = key[i % key.Length];
        var p = MemoryMarshal.Cast<byte, Vector<byte>>(pattern.AsSpan());
        var whole = data.Length / length * length;
        for (var offset = 0; offset < whole; offset += length)
        {
            var d = MemoryMarshal.Cast<byte, Vector<byte>>(data.AsSpan(offset, length));
            for (var v = 0; v < d.Length; v++) d[v] ^= p[v];
        }
        return whole;
    }

    private static int Lcm(int a, int b)
    {
        long x = a, y = b;
        while (y != 0) (x, y) = (y, x % y);
        var lcm = (long)a / x * b;
        return lcm > int.MaxValue ? int.MaxValue : (int)lcm;
    }

    public static byte[] ABWav(byte[] data) => ABWav(data, wavCode);

    /// <summary>Decrypts an encrypted script file with the content key.</summary>
    public static byte[] DecodeMp(byte[] by) => DecodeMp(by, Encoding.ASCII.GetBytes(wavCode));

    /// <summary>
    /// Decrypts an encrypted script file: ciphertext words whose last word holds the plain length. Throws
    /// <see cref="InvalidDataException"/> when that length cannot be right (another key, a damaged file).
    /// </summary>
    public static byte[] DecodeMp(byte[] Data, byte[] Key)
    {
        if (Data == null || Data.Length == 0) return Data!;
        ArgumentNullException.ThrowIfNull(Key);
        return ToMp32(Decrypt(ToMp64(Data, false), ToMp64(Key, false)), true);
    }

    /// <summary>Packs bytes little-endian into words, a last partial word filled with zero bits; optionally one
    /// more word holding the byte count.</summary>
    public static uint[] ToMp64(byte[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        var words = (Data.Length + 3) >> 2;
        var result = new uint[IncludeLength ? words + 1 : words];
        for (var i = 0; i < Data.Length; i++)
            result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        if (IncludeLength) result[words] = (uint)Data.Length;
        return result;
    }

    /// <summary>Unpacks words into bytes; with IncludeLength the last word gives the byte count.</summary>
    public static byte[] ToMp32(uint[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        long count = (long)Data.Length << 2;
        if (IncludeLength)
        {
            if (Data.Length == 0) throw new InvalidDataException("encrypted data holds no length word");
            var held = count - 4;
            var length = Data[^1];
            if (length > held)
                throw new InvalidDataException($"decrypted length {length} exceeds the {held} bytes the data holds (wrong key or damaged file)");
            count = length;
        }
        var result = new byte[count];
        for (var i = 0; i < count; i++)
            result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    /// <summary>XXTEA (corrected Block TEA) decryption in place; only key words 0 to 3 are used.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k) => BlockTea.Decrypt(v, k);
}
