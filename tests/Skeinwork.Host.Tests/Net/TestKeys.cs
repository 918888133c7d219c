using System.Security.Cryptography;

namespace Skeinwork.Host.Tests.Net;

/// <summary>RSA keys generated once per test run, in the text forms the helper reads.</summary>
internal static class TestKeys
{
    private static readonly Lazy<RSA> Key1024 = new(() => RSA.Create(1024));
    private static readonly Lazy<RSA> Key2048 = new(() => RSA.Create(2048));

    public static RSA Rsa1024 => Key1024.Value;

    public static string Private1024 => Convert.ToBase64String(Key1024.Value.ExportRSAPrivateKey());

    public static string Public1024 => Convert.ToBase64String(Key1024.Value.ExportSubjectPublicKeyInfo());

    public static string Private2048 => Convert.ToBase64String(Key2048.Value.ExportRSAPrivateKey());

    public static string Public2048 => Convert.ToBase64String(Key2048.Value.ExportSubjectPublicKeyInfo());
}
