/*
 * Encrypts and decrypts an array of 32-bit words in place, mixing each word with its two
 * neighbours in a ring. Encrypt walks upward while sum grows by Delta; Decrypt undoes the same
 * steps in reverse order. Both rely on FourWords and Mx, so changing either makes data encrypted
 * earlier undecryptable.
 */
namespace Skeinwork.Resources;

/// <summary>
/// XXTEA (corrected Block TEA) over whole words, in place; only key words 0 to 3 are used and a shorter key counts
/// as padded with zero words. The publisher encrypts scripts with it and the client decrypts them.
/// </summary>
public static class BlockTea
{
    private const uint Delta = 0x9E3779B9;

    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        var n = v.Length;
        if (n < 2) return v;
        k = FourWords(k);
        // Short arrays get more rounds: 2 words give 6 + 26 = 32, 53 or more give 6. Decrypt must
        // derive the same count.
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
            // The loop left p at n - 1, so the last word wraps round to word 0, already changed in
            // this round.
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        var n = v.Length;
        if (n < 2) return v;
        k = FourWords(k);
        var q = 6 + 52 / n;
        var sum = unchecked((uint)q * Delta);
        var y = v[0];
        uint z;
        // sum starts at q * Delta modulo 2^32 and drops by Delta each round, so it reaches 0 after
        // exactly q rounds.
        while (sum != 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, 0, e, k);
            sum -= Delta;
        }
        return v;
    }

    private static uint[] FourWords(uint[] k)
    {
        if (k.Length >= 4) return k;
        var padded = new uint[4];
        Array.Copy(k, padded, k.Length);
        return padded;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
}
