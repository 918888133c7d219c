using System.Text;
using Skeinwork.Framework;
using Skeinwork.Resources;

namespace Skeinwork.Host.Tests.Resources;

[Collection(SettingsCollection.Name)]
public class Mp3Tests
{
    // A test key of the real shape: 18 printable ASCII characters.
    private const string TestKey = "t3st-K3y_0f=18chrs";

    public Mp3Tests()
    {
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + TestKey + "\"}");
    }

    [Fact]
    public void ABWav_repeats_all_key_bytes_and_twice_restores_the_input()
    {
        var plain = Enumerable.Range(0, 20).Select(i => (byte)(i * 13 + 1)).ToArray();
        var data = (byte[])plain.Clone();
        var k = Encoding.UTF8.GetBytes(TestKey);

        var once = Mp3.ABWav(data);

        Assert.Same(data, once);
        for (var i = 0; i < 20; i++) Assert.Equal((byte)(plain[i] ^ k[i < 18 ? i : i - 18]), once[i]);
        Assert.Equal(plain, Mp3.ABWav(Mp3.ABWav((byte[])plain.Clone())));
    }

    [Fact]
    public void ABWav_leaves_empty_data_or_an_empty_key_alone()
    {
        byte[] empty = [];
        Assert.Same(empty, Mp3.ABWav(empty));
        var data = new byte[] { 1, 2, 3 };
        Assert.Equal(new byte[] { 1, 2, 3 }, Mp3.ABWav(data, ""));
        // A non-ASCII key is used as its UTF-8 bytes.
        Assert.Equal(new byte[] { 1 ^ 0xC3, 2 ^ 0xA9, 3 ^ 0xC3 }, Mp3.ABWav(new byte[] { 1, 2, 3 }, "é"));
    }

    [Fact]
    public void Decrypt_matches_the_published_all_zero_vector()
    {
        // Zero key and two zero words: the first vector of the commonly published XXTEA test set, given there as
        // the little-endian bytes ab043705 808c5d57.
        var v = new uint[2];
        BlockTeaReference.Code(v, new uint[4]);
        Assert.Equal("ab043705808c5d57", Convert.ToHexStringLower(Mp3.ToMp32(v, false)));
        Assert.Equal(new uint[2], Mp3.Decrypt(v, new uint[4]));
    }

    public static TheoryData<int> PlainLengths => new() { 0, 1, 3, 4, 5, 7, 8, 13, 52, 53, 1000, 4099 };

    [Theory]
    [MemberData(nameof(PlainLengths))]
    public void DecodeMp_recovers_scripts_prepared_by_the_reference_tool(int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var file = BlockTeaReference.EncryptScript(plain, TestKey);

        Assert.Equal((length + 3) / 4 * 4 + 4, file.Length);
        Assert.Equal(plain, Mp3.DecodeMp(file));
    }

    [Fact]
    public void Only_the_first_sixteen_key_characters_matter_for_scripts()
    {
        var plain = Encoding.UTF8.GetBytes("return 1 + 2");
        var file = BlockTeaReference.EncryptScript(plain, TestKey);
        var sameStart = Encoding.ASCII.GetBytes(TestKey[..16] + "zz");
        Assert.Equal(plain, Mp3.DecodeMp(file, sameStart));
    }

    [Fact]
    public void A_wrong_key_fails_with_a_clear_error()
    {
        var file = BlockTeaReference.EncryptScript(Encoding.UTF8.GetBytes("print('hello from a script')"), TestKey);
        var ex = Assert.Throws<InvalidDataException>(() => Mp3.DecodeMp(file, Encoding.ASCII.GetBytes("another-key-123456")));
        Assert.Contains("wrong key", ex.Message);
    }

    [Theory]
    [InlineData(new byte[] { 9 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6 })]
    public void Damaged_script_files_fail_cleanly(byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => Mp3.DecodeMp(file));
    }

    [Fact]
    public void Empty_script_file_is_passed_on_unchanged()
    {
        byte[] empty = [];
        Assert.Same(empty, Mp3.DecodeMp(empty));
    }

    [Fact]
    public void Word_packing_is_little_endian_with_an_optional_length_word()
    {
        Assert.Equal(new uint[] { 0x04030201, 0x05, 5 }, Mp3.ToMp64([1, 2, 3, 4, 5], true));
        Assert.Equal(new uint[] { 0x04030201, 0x05 }, Mp3.ToMp64([1, 2, 3, 4, 5], false));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 }, Mp3.ToMp32([0x04030201, 0x05], false));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, Mp3.ToMp32([0x04030201, 0x05, 5], true));
    }

    [Fact]
    public void Missing_key_setting_names_the_key_only()
    {
        HostSettings.Current = HostSettings.Parse("{}");
        var ex = Assert.Throws<KeyNotFoundException>(() => Mp3.ABWav([1]));
        Assert.Contains("wavCode", ex.Message);
    }
}
