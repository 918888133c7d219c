using System.Text;
using Skeinwork.Resources;

namespace Skeinwork.Publisher.Tests;

public class ScriptEncryptorTests
{
    private const string Key = "t3st-K3y_0f=18chrs";

    public static TheoryData<int> Lengths => new() { 1, 3, 4, 5, 7, 8, 13, 52, 53, 1000, 4099 };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_client_decoder_reads_what_it_writes(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

        var cipher = ScriptEncryptor.EncodeMp(plain, Key);

        // Padded to whole words plus the length word, and not the plain bytes.
        Assert.Equal(((length + 3) & ~3) + 4, cipher.Length);
        Assert.NotEqual(plain, cipher.AsSpan(0, length).ToArray());
        Assert.Equal(plain, Mp3.DecodeMp(cipher, Encoding.ASCII.GetBytes(Key)));
    }

    [Fact]
    public void Only_the_first_sixteen_key_characters_count_and_another_key_does_not_read_it()
    {
        var plain = Encoding.UTF8.GetBytes("print('the same script')");
        var a = ScriptEncryptor.EncodeMp(plain, Key);
        var b = ScriptEncryptor.EncodeMp(plain, Key[..16] + "zz");
        Assert.Equal(a, b);

        var other = ScriptEncryptor.EncodeMp(plain, "another-key-000000");
        Assert.NotEqual(a, other);
        byte[]? wrong = null;
        try
        {
            wrong = Mp3.DecodeMp(other, Encoding.ASCII.GetBytes(Key));
        }
        catch (InvalidDataException)
        {
        }
        Assert.NotEqual(plain, wrong);
    }

    [Fact]
    public void Empty_input_stays_empty()
    {
        Assert.Empty(ScriptEncryptor.EncodeMp([], Key));
        Assert.Empty(Mp3.DecodeMp([], Encoding.ASCII.GetBytes(Key)));
    }
}
