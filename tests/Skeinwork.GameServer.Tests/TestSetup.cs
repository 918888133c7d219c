using System.Security.Cryptography;
using System.Text.Json;
using Skeinwork.Framework;
using Skeinwork.Net;

namespace Skeinwork.GameServer.Tests;

/// <summary>One key pair and one set of tables for the run, as the client's and the server's settings hold them.</summary>
internal static class TestSetup
{
    public const int A = 131;
    public const int M = 251;

    private static readonly Lazy<RSA> Key = new(() => RSA.Create(1024));

    public static readonly int[] SendMap = MakePermutation(8675309);

    public static string PublicKey => Convert.ToBase64String(Key.Value.ExportSubjectPublicKeyInfo());

    public static string PrivateKey => Convert.ToBase64String(Key.Value.ExportRSAPrivateKey());

    public static ScramblerTables Tables => new(SendMap, null, A, M);

    public static HostSettings Settings() => HostSettings.Parse(JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["g_SendByteMap"] = SendMap,
        ["ScramblerKeyStepA"] = A,
        ["ScramblerKeyModulusM"] = M,
        ["Public_Key"] = PublicKey,
        [GameServerOptions.PrivateKeySetting] = PrivateKey,
    }));

    private static int[] MakePermutation(int seed)
    {
        var values = Enumerable.Range(0, 256).ToArray();
        new Random(seed).Shuffle(values);
        return values;
    }
}
