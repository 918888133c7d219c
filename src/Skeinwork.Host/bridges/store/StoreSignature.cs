using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Bridges.Store;

/// <summary>
/// Checks a purchase record against the store's public key (RSA, SHA-256, PKCS #1 v1.5 over the record's UTF-8
/// text) and that it is a completed purchase of the expected product, package and account.
/// </summary>
public sealed class StoreSignature : IDisposable
{
    private readonly RSA _key;

    /// <param name="publicKey">The store's public key: base64 of its DER SubjectPublicKeyInfo.</param>
    /// <exception cref="FormatException">The key text is not such a key.</exception>
    public StoreSignature(string publicKey)
    {
        _key = RSA.Create();
        try
        {
            _key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (CryptographicException e)
        {
            _key.Dispose();
            throw new FormatException("the store public key is not an RSA public key: " + e.Message, e);
        }
    }

    /// <summary>The checked purchase, or null with the reason.</summary>
    public VerifiedPurchase? Verify(string? purchaseData, string? signature, string? productId, string packageName, string account, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(purchaseData) || string.IsNullOrEmpty(signature))
        {
            why = "the store's answer has no purchase record or no signature";
            return null;
        }
        byte[] sig;
        try
        {
            sig = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            why = "the purchase signature is not base64";
            return null;
        }
        if (!_key.VerifyData(Encoding.UTF8.GetBytes(purchaseData), sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
        {
            why = "the purchase signature does not verify with the store's public key";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(purchaseData);
            var r = doc.RootElement;
            string Text(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var token = Text("purchaseToken");
            if (token.Length is 0 or > 200 || !token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) why = "the purchase token is malformed";
            else if (productId != null && Text("productId") != productId) why = "the purchase is of another product";
            else if (Text("packageName") != packageName) why = "the purchase is for another application";
            else if (Text("obfuscatedAccountId") != account) why = "the purchase belongs to another account";
            else if (!r.TryGetProperty("purchaseState", out var st) || st.ValueKind != JsonValueKind.Number || st.GetInt32() != 0) why = "the purchase is not completed";
            if (why.Length > 0) return null;
            return new VerifiedPurchase(token, Text("productId"), Text("orderId"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            why = "the purchase record is not a JSON object: " + e.Message;
            return null;
        }
    }

    public void Dispose() => _key.Dispose();
}
