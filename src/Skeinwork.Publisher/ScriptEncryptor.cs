using System.Text;
using Skeinwork.Resources;

namespace Skeinwork.Publisher;

/// <summary>
/// Encrypts scripts for ".luac" files: the bytes padded to whole words, one word holding the plain length, all
/// enciphered with XXTEA under the first 16 ASCII characters of the content key. The client's decoder undoes it.
/// </summary>
public static class ScriptEncryptor
{
    /// <summary>Encrypts with the content key's ASCII bytes.</summary>
    public static byte[] EncodeMp(byte[] data, string key) => EncodeMp(data, Encoding.ASCII.GetBytes(key));

    /// <summary>An empty input stays empty, as the decoder passes empty files on unchanged.</summary>
    public static byte[] EncodeMp(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        // The client's packing, so both sides agree on the words: the plain length in a last word of its own.
        return Mp3.ToMp32(BlockTea.Encrypt(Mp3.ToMp64(data, true), Mp3.ToMp64(key, false)), false);
    }
}
