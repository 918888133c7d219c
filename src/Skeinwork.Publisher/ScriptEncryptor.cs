using System.Text;

namespace Skeinwork.Publisher;

/// <summary>
/// Encrypts scripts for ".luac" files: the bytes padded to whole words, one word holding the plain length, all
/// enciphered with XXTEA under the first 16 ASCII characters of the content key. The client's decoder undoes it.
/// </summary>
public static class ScriptEncryptor
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Encrypts with the content key's ASCII bytes.</summary>
    public static byte[] EncodeMp(byte[] data, string key) => EncodeMp(data, Encoding.ASCII.GetBytes(key));

    /// <summary>An empty input stays empty, as the decoder passes empty files on unchanged.</summary>
    public static byte[] EncodeMp(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        var words = ToWords(data, includeLength: true);
        Encrypt(words, ToWords(key, includeLength: false));
        var result = new byte[words.Length * 4];
        for (var i = 0; i < result.Length; i++) result[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    private static uint[] ToWords(byte[] data, bool includeLength)
    {
        var count = (data.Length + 3) >> 2;
        var result = new uint[includeLength ? count + 1 : count];
        for (var i = 0; i < data.Length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength) result[count] = (uint)data.Length;
        return result;
    }

    /// <summary>XXTEA (corrected Block TEA) encryption in place; only key words 0 to 3 are used.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        var n = v.Length;
        if (n < 2) return v;
        if (k.Length < 4)
        {
            var padded = new uint[4];
            Array.Copy(k, padded, k.Length);
            k = padded;
        }
        var rounds = 6 + 52 / n;
        uint sum = 0;
        var z = v[n - 1];
        while (rounds-- > 0)
        {
            sum = unchecked(sum + Delta);
            var e = (sum >> 2) & 3;
            int p;
            uint y;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
        return v;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
}
