using System.Security.Cryptography;
using System.Text;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

public class RSAHelperTests
{
    private static RSAHelper Helper(RSAType type = RSAType.RSA) =>
        new(type, Encoding.UTF8, TestKeys.Private1024, TestKeys.Public1024);

    [Theory]
    [InlineData("")]
    [InlineData("{\"SendKey\":12,\"ReceiveKey\":254}")]
    [InlineData("نص عربي and 中文")]
    public void Encrypt_then_decrypt_restores_the_text(string text)
    {
        var helper = Helper();
        var cipher = helper.Encrypt(text);
        Assert.Equal(172, cipher.Length);
        Assert.Equal(text, helper.Decrypt(cipher));
        // The platform with the same key agrees on the padding.
        Assert.Equal(text, Encoding.UTF8.GetString(TestKeys.Rsa1024.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1)));
    }

    [Fact]
    public void Longer_key_with_two_byte_lengths_parses()
    {
        var helper = new RSAHelper(RSAType.RSA2, Encoding.UTF8, TestKeys.Private2048, TestKeys.Public2048);
        var cipher = helper.Encrypt("short");
        Assert.Equal(344, cipher.Length);
        Assert.Equal("short", helper.Decrypt(cipher));
        Assert.True(helper.Verify("x", helper.Sign("x")));
    }

    [Fact]
    public void Private_keys_with_short_components_still_import()
    {
        // DER drops leading zero bytes; keys whose D or CRT values come out short must be padded back.
        var seen = 0;
        for (var i = 0; i < 3000 && seen < 2; i++)
        {
            using var rsa = RSA.Create(512);
            var p = rsa.ExportParameters(true);
            var short_ = p.D![0] == 0 || p.DP![0] == 0 || p.DQ![0] == 0 || p.InverseQ![0] == 0;
            if (!short_) continue;
            seen++;
            // A 512-bit public key has short DER lengths, outside the accepted layout: check against the platform.
            var helper = new RSAHelper(RSAType.RSA2, Encoding.UTF8, Convert.ToBase64String(rsa.ExportRSAPrivateKey()), null);
            Assert.Equal("abc", helper.Decrypt(Convert.ToBase64String(rsa.Encrypt("abc"u8.ToArray(), RSAEncryptionPadding.Pkcs1))));
            Assert.True(rsa.VerifyData("abc"u8, Convert.FromBase64String(helper.Sign("abc")), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }
        Assert.True(seen > 0, "no key with a short component was generated");
    }

    [Theory]
    [InlineData(RSAType.RSA, RSAType.RSA, true)]
    [InlineData(RSAType.RSA2, RSAType.RSA2, true)]
    [InlineData(RSAType.RSA, RSAType.RSA2, false)]
    [InlineData(RSAType.RSA2, RSAType.RSA, false)]
    public void Signature_verifies_only_with_the_same_hash(RSAType signer, RSAType verifier, bool expected)
    {
        var sign = Helper(signer).Sign("payload ü");
        Assert.Equal(expected, Helper(verifier).Verify("payload ü", sign));
        Assert.False(Helper(signer).Verify("payload u", sign));
    }

    [Fact]
    public void Signature_hash_and_text_encoding_match_the_platform()
    {
        var helper = new RSAHelper(RSAType.RSA2, Encoding.Unicode, TestKeys.Private1024, TestKeys.Public1024);
        var sign = Convert.FromBase64String(helper.Sign("data"));
        Assert.True(TestKeys.Rsa1024.VerifyData(Encoding.Unicode.GetBytes("data"), sign, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(117, 1)]
    [InlineData(118, 2)]
    [InlineData(300, 3)]
    public void Multi_block_forms_cut_the_text_into_117_byte_blocks(int length, int blocks)
    {
        var text = new string('q', length);
        var helper = Helper();

        var parts = helper.EncryptBigData(text);
        Assert.Equal(blocks * 173, parts.Length);
        var pieces = parts.Split('$');
        Assert.Equal("", pieces[^1]);
        Assert.Equal(text, string.Concat(pieces[..^1].Select(helper.Decrypt)));

        var joined = Convert.FromBase64String(helper.EncryptBigDataJava(text));
        Assert.Equal(blocks * 128, joined.Length);
        var plain = new StringBuilder();
        for (var i = 0; i < joined.Length; i += 128)
            plain.Append(Encoding.UTF8.GetString(TestKeys.Rsa1024.Decrypt(joined.AsSpan(i, 128).ToArray(), RSAEncryptionPadding.Pkcs1)));
        Assert.Equal(text, plain.ToString());
    }

    [Fact]
    public void Public_key_in_another_layout_is_left_absent()
    {
        var pkcs1Public = Convert.ToBase64String(TestKeys.Rsa1024.ExportRSAPublicKey());
        var helper = new RSAHelper(RSAType.RSA, Encoding.UTF8, "", pkcs1Public);
        Assert.False(helper.HasPublicKey);
        Assert.Equal("_publicKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => helper.Encrypt("a")).Message);
        Assert.Equal("_publicKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => helper.EncryptBigData("a")).Message);

        Assert.False(new RSAHelper(RSAType.RSA, Encoding.UTF8, null, "not base64!").HasPublicKey);
        Assert.False(new RSAHelper(RSAType.RSA, Encoding.UTF8, null, TestKeys.Public1024[..100]).HasPublicKey);
    }

    [Fact]
    public void Missing_private_key_is_reported_by_name()
    {
        var helper = new RSAHelper(RSAType.RSA, Encoding.UTF8, null, TestKeys.Public1024);
        Assert.Equal("_privateKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => helper.Decrypt("AAAA")).Message);
        Assert.Equal("_privateKeyRsaProvider is null", Assert.Throws<InvalidOperationException>(() => helper.Sign("a")).Message);
    }

    [Theory]
    [InlineData(0, 0x31, "Unexpected value read binr.ReadUInt16()")]
    [InlineData(4, 0x03, "Unexpected version")]
    [InlineData(6, 0x01, "Unexpected value read binr.ReadByte()")]
    public void Private_key_with_wrong_headers_fails_with_its_text(int offset, byte value, string message)
    {
        var der = TestKeys.Rsa1024.ExportRSAPrivateKey();
        der[offset] = value;
        var e = Assert.Throws<FormatException>(() => new RSAHelper(RSAType.RSA, Encoding.UTF8, Convert.ToBase64String(der), null));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Truncated_private_key_fails_clearly()
    {
        var der = TestKeys.Rsa1024.ExportRSAPrivateKey()[..200];
        Assert.Throws<FormatException>(() => new RSAHelper(RSAType.RSA, Encoding.UTF8, Convert.ToBase64String(der), null));
    }
}
