using System.Buffers.Binary;

namespace Skeinwork.Host.Tests.Resources;

/// <summary>
/// Encryptor written straight from Wheeler and Needham's corrected Block TEA (1998), the way the content tools
/// prepare ".luac" files: the plain bytes zero-padded to words, one more word with the byte count, then the
/// coding loop. Shares no code with the host so that a fault in either shows up.
/// </summary>
internal static class BlockTeaReference
{
    private const uint Delta = 0x9e3779b9;

    /// <summary>The paper's coding branch (positive n).</summary>
    public static void Code(uint[] v, uint[] key)
    {
        var n = v.Length;
        if (n <= 1) return;
        uint z = v[n - 1], y, sum = 0;
        var rounds = 6 + 52 / n;
        do
        {
            sum += Delta;
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(y, z, sum, key, p, e);
            }
            y = v[0];
            z = v[n - 1] += Mx(y, z, sum, key, p, e);
        }
        while (--rounds > 0);
    }

    private static uint Mx(uint y, uint z, uint sum, uint[] key, int p, uint e) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z));

    /// <summary>An encrypted script file for the plain bytes under the key text (its first 16 ASCII characters).</summary>
    public static byte[] EncryptScript(byte[] plain, string keyText)
    {
        var keyBytes = new byte[16];
        for (var i = 0; i < Math.Min(16, keyText.Length); i++) keyBytes[i] = (byte)keyText[i];
        var key = new uint[4];
        for (var i = 0; i < 4; i++) key[i] = BinaryPrimitives.ReadUInt32LittleEndian(keyBytes.AsSpan(i * 4));

        var padded = new byte[(plain.Length + 3) / 4 * 4 + 4];
        plain.CopyTo(padded, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(padded.AsSpan(padded.Length - 4), (uint)plain.Length);
        var words = new uint[padded.Length / 4];
        for (var i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));

        Code(words, key);

        var result = new byte[words.Length * 4];
        for (var i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(i * 4), words[i]);
        return result;
    }
}
