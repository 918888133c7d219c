using System.Diagnostics;
using System.Text;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>The RSA helper and the client's key string against keys made by, and checked with, the openssl command.</summary>
public sealed class SocketClientOpenSslTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skein-openssl-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Path_(string name) => Path.Combine(_dir, name);

    private string OpenSsl(params string[] args)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "openssl " + string.Join(' ', args) + " failed: " + error);
        return output;
    }

    /// <summary>The base64 body of a PEM file, as the helper takes keys.</summary>
    private string Der(string pemFile) =>
        string.Concat(File.ReadAllLines(pemFile).Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));

    private (string Private, string Public, string PrivatePem, string PublicPem) MakeKey(int bits)
    {
        var priv = Path_($"k{bits}.pem");
        var pub = Path_($"k{bits}.pub.pem");
        OpenSsl("genrsa", "-traditional", "-out", priv, bits.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OpenSsl("rsa", "-in", priv, "-pubout", "-out", pub);
        Assert.StartsWith("-----BEGIN RSA PRIVATE KEY-----", File.ReadAllText(priv));
        return (Der(priv), Der(pub), priv, pub);
    }

    private string DecryptWithOpenSsl(string privatePem, byte[] cipher)
    {
        var input = Path_("c.bin");
        File.WriteAllBytes(input, cipher);
        var output = Path_("p.bin");
        OpenSsl("pkeyutl", "-decrypt", "-inkey", privatePem, "-in", input, "-out", output, "-pkeyopt", "rsa_padding_mode:pkcs1");
        return Encoding.UTF8.GetString(File.ReadAllBytes(output));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void Keys_made_by_openssl_parse_and_openssl_decrypts_and_verifies_what_the_helper_makes(int bits)
    {
        var key = MakeKey(bits);
        var blockBytes = bits / 8;
        var helper = new RSAHelper(RSAType.RSA, Encoding.UTF8, key.Private, key.Public);
        Assert.True(helper.HasPrivateKey && helper.HasPublicKey);

        var text = "{\"SendKey\":1,\"ReceiveKey\":2} نص 中文";
        Assert.Equal(text, DecryptWithOpenSsl(key.PrivatePem, Convert.FromBase64String(helper.Encrypt(text))));
        Assert.Equal(text, helper.Decrypt(helper.Encrypt(text)));

        var big = string.Concat(Enumerable.Range(0, 40).Select(i => "block " + i + " ünïcode; "));
        var pieces = helper.EncryptBigData(big).Split('$');
        Assert.Equal("", pieces[^1]);
        Assert.Equal(big, string.Concat(pieces[..^1].Select(p => DecryptWithOpenSsl(key.PrivatePem, Convert.FromBase64String(p)))));

        // The joined form: plain blocks of 117 bytes, so a multi-byte character may straddle two blocks.
        var joined = Convert.FromBase64String(helper.EncryptBigDataJava(big));
        Assert.Equal(0, joined.Length % blockBytes);
        var plain = new List<byte>();
        for (var i = 0; i < joined.Length; i += blockBytes)
        {
            var input = Path_("j.bin");
            File.WriteAllBytes(input, joined.AsSpan(i, blockBytes).ToArray());
            OpenSsl("pkeyutl", "-decrypt", "-inkey", key.PrivatePem, "-in", input, "-out", Path_("jp.bin"), "-pkeyopt", "rsa_padding_mode:pkcs1");
            plain.AddRange(File.ReadAllBytes(Path_("jp.bin")));
        }
        Assert.Equal(big, Encoding.UTF8.GetString(plain.ToArray()));

        foreach (var (type, digest) in new[] { (RSAType.RSA, "-sha1"), (RSAType.RSA2, "-sha256") })
        {
            var data = Path_("data.txt");
            File.WriteAllText(data, "sign me ✓");
            File.WriteAllBytes(Path_("sig.bin"), Convert.FromBase64String(new RSAHelper(type, Encoding.UTF8, key.Private, null).Sign("sign me ✓")));
            Assert.Contains("Verified OK", OpenSsl("dgst", digest, "-verify", key.PublicPem, "-signature", Path_("sig.bin"), data));
        }
    }

    [Fact]
    public void A_pkcs1_public_key_from_openssl_leaves_the_key_absent()
    {
        var key = MakeKey(1024);
        var pkcs1 = Path_("rsapub.pem");
        OpenSsl("rsa", "-in", key.PrivatePem, "-RSAPublicKey_out", "-out", pkcs1);
        Assert.StartsWith("-----BEGIN RSA PUBLIC KEY-----", File.ReadAllText(pkcs1));
        var helper = new RSAHelper(RSAType.RSA, Encoding.UTF8, null, Der(pkcs1));
        Assert.False(helper.HasPublicKey);
        Assert.Throws<InvalidOperationException>(() => helper.Encrypt("x"));
    }
}
