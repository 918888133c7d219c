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

    private static RSA CreateRsaProviderFromPrivateKey(string privateKey)
    {
        var r = new DerReader(Convert.FromBase64String(privateKey));
        var twoBytes = r.ReadUInt16();
        if (twoBytes == 0x8130) r.ReadByte();
        else if (twoBytes == 0x8230) r.ReadBigEndian(2);
        else throw new FormatException("Unexpected value read binr.ReadUInt16()");

        if (r.ReadUInt16() != 0x0102) throw new FormatException("Unexpected version");
        if (r.ReadByte() != 0x00) throw new FormatException("Unexpected value read binr.ReadByte()");

        var modulus = ReadInteger(r);
        var exponent = ReadInteger(r);
        var d = ReadInteger(r);
        var p = ReadInteger(r);
        var q = ReadInteger(r);
        var dp = ReadInteger(r);
        var dq = ReadInteger(r);
        var iq = ReadInteger(r);

        // The platform wants D as long as the modulus and the CRT values half as long; DER dropped leading zeros.
        var n = modulus.Length;
        var half = (n + 1) / 2;
        var parameters = new RSAParameters
        {
            Modulus = modulus,
            Exponent = exponent,
            D = LeftPad(d, n),
            P = LeftPad(p, half),
            Q = LeftPad(q, half),
            DP = LeftPad(dp, half),
            DQ = LeftPad(dq, half),
            InverseQ = LeftPad(iq, half),
        };
        var rsa = RSA.Create();
        try
        {
            rsa.ImportParameters(parameters);
        }
        catch (CryptographicException e)
        {
            rsa.Dispose();
            throw new FormatException("private key values do not form an RSA key: " + e.Message, e);
        }
        return rsa;
    }

    private static byte[] ReadInteger(DerReader r)
    {
        if (r.ReadByte() != 0x02) throw new FormatException("Unexpected value read binr.ReadByte()");
        int count = r.ReadByte();
        if (count == 0x81) count = r.ReadByte();
        else if (count == 0x82) count = r.ReadBigEndian(2);
        var value = r.ReadBytes(count);
        var skip = 0;
        while (skip < value.Length - 1 && value[skip] == 0) skip++;
        return skip == 0 ? value : value[skip..];
    }

    private static byte[] LeftPad(byte[] value, int length)
    {
        if (value.Length >= length) return value;
        var padded = new byte[length];
        Buffer.BlockCopy(value, 0, padded, length - value.Length, value.Length);
        return padded;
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

        try
        {
            var r = new DerReader(der);
            if (!SkipSequenceHeader(r)) return null;
            if (!r.Matches(RsaAlgorithmId)) return null;

            var bitStringTag = r.ReadUInt16();
            if (bitStringTag == 0x8103) r.ReadByte();
            else if (bitStringTag == 0x8203) r.ReadBigEndian(2);
            else return null;
            if (r.ReadByte() != 0x00) return null;

            if (!SkipSequenceHeader(r)) return null;

            var intTag = r.ReadUInt16();
            int modulusLength;
            if (intTag == 0x8102) modulusLength = r.ReadByte();
            else if (intTag == 0x8202) modulusLength = r.ReadBigEndian(2);
            else return null;
            var modulus = r.ReadBytes(modulusLength);
            if (modulus.Length > 1 && modulus[0] == 0) modulus = modulus[1..];

            if (r.ReadByte() != 0x02) return null;
            var exponent = r.ReadBytes(r.ReadByte());

            var rsa = RSA.Create();
            try
            {
                rsa.ImportParameters(new RSAParameters { Modulus = modulus, Exponent = exponent });
            }
            catch (CryptographicException)
            {
                rsa.Dispose();
                return null;
            }
            return rsa;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static bool SkipSequenceHeader(DerReader r)
    {
        var tag = r.ReadUInt16();
        if (tag == 0x8130) r.ReadByte();
        else if (tag == 0x8230) r.ReadBigEndian(2);
        else return false;
        return true;
    }
}
