using System.Text;
using Skeinwork.Resources;

namespace Skeinwork.Host.Tests.Resources;

/// <summary>The bundle mask on whole bundle-sized buffers, against a byte-by-byte reference.</summary>
public class ResourceManagerMaskTests
{
    private static byte[] Reference(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var r = (byte[])data.Clone();
        for (var i = 0; i < r.Length; i++) r[i] ^= k[i % k.Length];
        return r;
    }

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        // Key lengths that divide the vector width, do not, and exceed it; a multi-byte UTF-8 key.
        foreach (var key in new[] { "k", "seven77", "t3st-K3y_0f=18chrs", new string('x', 64), "a-key-of-exactly-one-hundred-and-some-characters-that-is-longer-than-any-vector-0123456789ABCDEF!?", "clé-é" })
        foreach (var length in new[] { 1, 63, 1151, 1152, 4607, 4608, 4609, 100_003, 1 << 20 })
            data.Add(key, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_mask_matches_the_byte_wise_reference_at_every_length(string key, int length)
    {
        var rng = new Random(length ^ key.Length);
        var plain = new byte[length];
        rng.NextBytes(plain);
        var data = (byte[])plain.Clone();

        Assert.Equal(Reference(plain, key), Mp3.ABWav(data, key));
        Assert.Equal(plain, Mp3.ABWav(data, key));
    }
}
