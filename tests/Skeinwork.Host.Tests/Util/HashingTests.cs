using System.Text.RegularExpressions;
using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Util;

using Util = Skeinwork.Util.Util;

[Collection(SettingsCollection.Name)]
public sealed class HashingTests : IDisposable
{
    // 25 lower-case letters and digits, like the real key.
    private const string TestSignKey = "k3y0fsigningtwentyfive25x";

    private readonly string dir = Directory.CreateTempSubdirectory("skeinwork-hash-").FullName;

    public HashingTests()
    {
        HostSettings.Current = HostSettings.Parse("{\"Key_URLEncrypt\": \"" + TestSignKey + "\"}");
        Util.Key_URLEncrypt = null!;
    }

    public void Dispose()
    {
        Util.Key_URLEncrypt = null!;
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("密码", "a8105204604a0b11e916f3879aae3b0b")]
    public void Text_digests_agree_in_every_form(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.GetMD5(text));
        Assert.Equal(expected, Util.GetMD5String(text));
        Assert.Equal(expected.ToUpperInvariant(), Util.MD5EncryptPassword(text));
    }

    [Fact]
    public void Password_digest_of_a_missing_text_names_the_argument()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Util.MD5EncryptPassword(null!));
        Assert.Equal("password", ex.ParamName);
    }

    [Fact]
    public void Bytes_to_hex_is_lower_case_two_digits_each()
    {
        Assert.Equal("000fa0ff", Util.GetbyteToString([0x00, 0x0f, 0xa0, 0xff]));
        Assert.Equal("", Util.GetbyteToString([]));
    }

    [Fact]
    public void File_digest_and_size_read_the_file_on_disk()
    {
        var path = Path.Combine(dir, "a.bin");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));

        var big = Path.Combine(dir, "big.bin");
        var content = new byte[3 * 1024 * 1024 + 5];
        new Random(4).NextBytes(content);
        File.WriteAllBytes(big, content);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content)), Util.md5file(big));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1023, 0)]
    [InlineData(1024, 1)]
    [InlineData(2048, 2)]
    [InlineData(3071, 2)]
    public void File_length_is_whole_kibibytes(int bytes, long expected)
    {
        var path = Path.Combine(dir, bytes + ".bin");
        File.WriteAllBytes(path, new byte[bytes]);
        Assert.Equal(expected, Util.fileLength(path));
    }

    [Fact]
    public void Missing_files_raise_the_named_errors()
    {
        var missing = Path.Combine(dir, "missing.txt");
        Assert.StartsWith("md5file() fail, error:", Assert.Throws<IOException>(() => Util.md5file(missing)).Message);
        Assert.StartsWith("fileLength() fail, error:", Assert.Throws<IOException>(() => Util.fileLength(missing)).Message);
        Assert.StartsWith("fileLength() fail, error:", Assert.Throws<IOException>(() => Util.fileLength(dir)).Message);
    }

    [Fact]
    public void Pre_login_signature_hashes_key_and_time()
    {
        // Expected digest computed outside .NET: printf 'k3y0f...25x20261223090507' | md5sum
        Assert.Equal("time=20261223090507&sign=10087FC5B48DCDCDB959E64E2715DF22",
            Util.urlUnLoginSignParam(new DateTime(2026, 12, 23, 9, 5, 7, DateTimeKind.Local)));

        var now = Util.urlUnLoginSignParam();
        Assert.Matches(new Regex("^time=[0-9]{14}&sign=[0-9A-F]{32}$"), now);
    }

    [Fact]
    public void Signing_key_can_be_replaced_and_reset_to_the_setting()
    {
        var t = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        Util.Key_URLEncrypt = "other";
        Assert.Equal("time=20260102030405&sign=" + Util.MD5EncryptPassword("other20260102030405"), Util.urlUnLoginSignParam(t));
        Util.Key_URLEncrypt = null!;
        Assert.Equal(TestSignKey, Util.Key_URLEncrypt);
    }

    [Fact]
    public void EncryptData_xors_with_the_repeated_key()
    {
        Assert.Equal(new byte[] { 1 ^ 0x41, 2 ^ 0x41, 3 ^ 0x41 }, Util.EncryptData([1, 2, 3], "A"));
        Assert.Equal(new byte[] { 1 ^ 0x61, 2 ^ 0x62, 3 ^ 0x61 }, Util.EncryptData([1, 2, 3], "ab"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Util.EncryptData([1, 2, 3], ""));
        byte[] data = [9, 8, 7, 6, 5];
        Assert.Same(data, Util.EncryptData(data, "key"));
        Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, Util.EncryptData(data, "key"));
        byte[] empty = [];
        Assert.Same(empty, Util.EncryptData(empty, "key"));
    }
}
