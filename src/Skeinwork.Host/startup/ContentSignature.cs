using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Skeinwork.Startup;

/// <summary>
/// Ed25519 signatures of published content: a checksum list's signature ("files.txt.sig" beside it) binds the
/// list's SHA-256 to its unit and version code, so neither a changed list nor an old one passed off as new gets
/// through; the manifest's binds its SHA-256 alone. A signature may also bind the time it expires, after which a
/// client refuses it, so a server cannot hold a client on an old list for ever. The signature file is a small JSON
/// object.
/// </summary>
public static class ContentSignature
{
    public const string Suffix = ".sig";
    public const string ListKind = "list";
    public const string ManifestKind = "manifest";

    /// <summary>What a good signature vouches for; <see cref="Expires"/> is null for a signature that does not expire.</summary>
    public sealed record Signed(string Kind, int Unit, int Version)
    {
        public DateTimeOffset? Expires { get; init; }
    }

    /// <summary>A new key pair, each half as base64 of its 32 raw bytes.</summary>
    public static (string PrivateKey, string PublicKey) NewKeyPair()
    {
        var priv = new Ed25519PrivateKeyParameters(new SecureRandom());
        return (Convert.ToBase64String(priv.GetEncoded()), Convert.ToBase64String(priv.GeneratePublicKey().GetEncoded()));
    }

    public static string PublicKeyOf(string privateKey) =>
        Convert.ToBase64String(PrivateKey(privateKey).GeneratePublicKey().GetEncoded());

    /// <summary>The signature file's text for <paramref name="content"/>.</summary>
    public static string Create(ReadOnlySpan<byte> content, string kind, int unit, int version, string privateKey, DateTimeOffset? expires = null)
    {
        var sha = Convert.ToHexStringLower(SHA256.HashData(content));
        long? expiresAt = expires?.ToUnixTimeSeconds();
        var message = Message(kind, unit, version, sha, expiresAt);
        var signer = new Ed25519Signer();
        signer.Init(true, PrivateKey(privateKey));
        signer.BlockUpdate(message, 0, message.Length);
        var signature = signer.GenerateSignature();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteNumber("unit", unit);
            w.WriteNumber("version", version);
            if (expiresAt is long e) w.WriteNumber("expires", e);
            w.WriteString("sha256", sha);
            w.WriteString("signature", Convert.ToBase64String(signature));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Checks <paramref name="signatureText"/> over <paramref name="content"/> with the public key; returns what it
    /// vouches for, or throws <see cref="CryptographicException"/> saying why it cannot be trusted.
    /// </summary>
    public static Signed Check(ReadOnlySpan<byte> content, string? signatureText, string publicKey)
    {
        if (string.IsNullOrWhiteSpace(signatureText)) throw new CryptographicException("the content is not signed");
        string kind, sha, sig;
        int unit, version;
        long? expires = null;
        try
        {
            using var doc = JsonDocument.Parse(signatureText);
            var root = doc.RootElement;
            kind = root.GetProperty("kind").GetString() ?? "";
            unit = root.GetProperty("unit").GetInt32();
            version = root.GetProperty("version").GetInt32();
            if (root.TryGetProperty("expires", out var ex)) expires = ex.GetInt64();
            if (expires is < 0 or > 253402300799) throw new FormatException("the expiry is no time");
            sha = root.GetProperty("sha256").GetString() ?? "";
            sig = root.GetProperty("signature").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new CryptographicException("the signature file is not readable: " + e.Message);
        }
        Ed25519PublicKeyParameters key;
        byte[] signature;
        try
        {
            key = new Ed25519PublicKeyParameters(Convert.FromBase64String(publicKey));
            signature = Convert.FromBase64String(sig);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new CryptographicException("the public key or the signature is not a valid Ed25519 value");
        }
        var message = Message(kind, unit, version, sha, expires);
        var verifier = new Ed25519Signer();
        verifier.Init(false, key);
        verifier.BlockUpdate(message, 0, message.Length);
        if (!verifier.VerifySignature(signature)) throw new CryptographicException("the signature does not match the signing key");
        var actual = Convert.ToHexStringLower(SHA256.HashData(content));
        if (!string.Equals(actual, sha, StringComparison.OrdinalIgnoreCase)) throw new CryptographicException("the content differs from what was signed");
        return new Signed(kind, unit, version) { Expires = expires is long at ? DateTimeOffset.FromUnixTimeSeconds(at) : null };
    }

    // The expiry is part of what is signed: taking it out of the file, or changing it, breaks the signature.
    private static byte[] Message(string kind, int unit, int version, string sha, long? expires) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"skeinwork signed content\nkind {kind}\nunit {unit}\nversion {version}\n{(expires is long e ? "expires " + e + "\n" : "")}sha256 {sha}\n"));

    private static Ed25519PrivateKeyParameters PrivateKey(string privateKey)
    {
        try
        {
            return new Ed25519PrivateKeyParameters(Convert.FromBase64String(privateKey.Trim()));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new CryptographicException("the signing key is not base64 of 32 bytes");
        }
    }
}
