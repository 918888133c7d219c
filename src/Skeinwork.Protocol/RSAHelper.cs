using System.Security.Cryptography;
using System.Text;

namespace Skeinwork.Protocol;

/// <summary>
/// RSA keys given as base64 DER text (private: PKCS #1 RSAPrivateKey; public: SubjectPublicKeyInfo), with
/// PKCS #1 v1.5 encryption, decryption, signing and verification on texts.
/// </summary>
public sealed class RSAHelper
{
    /// <summary>Plain bytes per block of the multi-block forms (a 1024-bit key's block).</summary>
    public const int BigDataBlockSize = 117;

    private static readonly byte[] RsaAlgorithmId = [0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00];

    private readonly RSA? _privateKeyRsaProvider;
    private readonly RSA? _publicKeyRsaProvider;
    private readonly HashAlgorithmName _hashAlgorithmName;
    private readonly Encoding _encoding;

    public RSAHelper(RSAType rsaType, Encoding encoding, string? privateKey, string? publicKey)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        _encoding = encoding;
        _hashAlgorithmName = rsaType == RSAType.RSA ? HashAlgorithmName.SHA1 : HashAlgorithmName.SHA256;
        if (!string.IsNullOrEmpty(privateKey)) _privateKeyRsaProvider = CreateRsaProviderFromPrivateKey(privateKey);
        if (!string.IsNullOrEmpty(publicKey)) _publicKeyRsaProvider = CreateRsaProviderFromPublicKey(publicKey);
    }

    public bool HasPrivateKey => _privateKeyRsaProvider != null;

    public bool HasPublicKey => _publicKeyRsaProvider != null;

    public string Encrypt(string text)
    {
        var rsa = PublicKey();
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(text), RSAEncryptionPadding.Pkcs1));
    }

    public string Decrypt(string cipherText)
    {
        var rsa = _privateKeyRsaProvider ?? throw new InvalidOperationException("_privateKeyRsaProvider is null");
        return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(cipherText), RSAEncryptionPadding.Pkcs1));
    }

    public string Sign(string data)
    {
        var rsa = _privateKeyRsaProvider ?? throw new InvalidOperationException("_privateKeyRsaProvider is null");
        return Convert.ToBase64String(rsa.SignData(_encoding.GetBytes(data), _hashAlgorithmName, RSASignaturePadding.Pkcs1));
    }

    public bool Verify(string data, string sign)
    {
        var rsa = PublicKey();
        return rsa.VerifyData(_encoding.GetBytes(data), Convert.FromBase64String(sign), _hashAlgorithmName, RSASignaturePadding.Pkcs1);
    }

    /// <summary>Each 117-byte block's ciphertext as base64, every one followed by "$".</summary>
    public string EncryptBigData(string dataStr)
    {
        var rsa = PublicKey();
        var sb = new StringBuilder();
        foreach (var block in Blocks(Encoding.UTF8.GetBytes(dataStr)))
            sb.Append(Convert.ToBase64String(rsa.Encrypt(block, RSAEncryptionPadding.Pkcs1))).Append('$');
        return sb.ToString();
    }

    /// <summary>The ciphertexts of all 117-byte blocks joined, as one base64 text.</summary>
    public string EncryptBigDataJava(string dataStr)
    {
        var rsa = PublicKey();
        using var joined = new MemoryStream();
        foreach (var block in Blocks(Encoding.UTF8.GetBytes(dataStr)))
            joined.Write(rsa.Encrypt(block, RSAEncryptionPadding.Pkcs1));
        return Convert.ToBase64String(joined.GetBuffer(), 0, (int)joined.Length);
    }

    private RSA PublicKey() => _publicKeyRsaProvider ?? throw new InvalidOperationException("_publicKeyRsaProvider is null");

    private static IEnumerable<byte[]> Blocks(byte[] data)
    {
        for (var offset = 0; offset < data.Length; offset += BigDataBlockSize)
            yield return data.AsSpan(offset, Math.Min(BigDataBlockSize, data.Length - offset)).ToArray();
    }

    // The runtime reads the key; the layout checks in front of it keep the accepted forms (long-form lengths, the
    // version 0, the rsaEncryption identifier with NULL parameters) and the errors callers know.
    private static RSA CreateRsaProviderFromPrivateKey(string privateKey)
    {
        var der = Convert.FromBase64String(privateKey);
        const string cutShort = "key data ends too early";
        if (der.Length < 2) throw new FormatException(cutShort);
        var at = der[0] == 0x30 ? der[1] switch { 0x81 => 3, 0x82 => 4, _ => 0 } : 0;
        if (at == 0) throw new FormatException("Unexpected value read binr.ReadUInt16()");
        if (der.Length < at + 3) throw new FormatException(cutShort);
        if (der[at] != 0x02 || der[at + 1] != 0x01) throw new FormatException("Unexpected version");
        if (der[at + 2] != 0x00) throw new FormatException("Unexpected value read binr.ReadByte()");
        var rsa = RSA.Create();
        try
        {
            rsa.ImportRSAPrivateKey(der, out _);
        }
        catch (CryptographicException e)
        {
            rsa.Dispose();
            throw new FormatException("private key values do not form an RSA key: " + e.Message, e);
        }
        return rsa;
    }

    /// <summary>A key that does not follow the expected layout gives none rather than an error.</summary>
    private static RSA? CreateRsaProviderFromPublicKey(string publicKey)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(publicKey);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!HasPublicKeyLayout(der)) return null;
        var rsa = RSA.Create();
        try
        {
            rsa.ImportSubjectPublicKeyInfo(der, out _);
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            return null;
        }
        return rsa;
    }

    // SEQUENCE, the algorithm identifier, a BIT STRING with no unused bits, the inner SEQUENCE and the modulus INTEGER,
    // each header in its long length form.
    private static bool HasPublicKeyLayout(byte[] der)
    {
        if (SequenceHeaderLength(der, 0) is not { } at) return false;
        if (!der.AsSpan(at).StartsWith(RsaAlgorithmId)) return false;
        at += RsaAlgorithmId.Length;
        if (LongHeaderLength(der, at, 0x03) is not { } bits || der.Length <= at + bits || der[at + bits] != 0x00) return false;
        at += bits + 1;
        if (SequenceHeaderLength(der, at) is not { } inner) return false;
        return LongHeaderLength(der, at + inner, 0x02) != null;
    }

    private static int? SequenceHeaderLength(byte[] der, int at) => LongHeaderLength(der, at, 0x30);

    /// <summary>The size of a header of the tag with a one- or two-byte long-form length (81 nn, 82 nn nn); null for any other.</summary>
    private static int? LongHeaderLength(byte[] der, int at, byte tag)
    {
        if (der.Length < at + 2 || der[at] != tag) return null;
        var size = der[at + 1] switch { 0x81 => 3, 0x82 => 4, _ => 0 };
        return size > 0 && der.Length >= at + size ? size : null;
    }
}
