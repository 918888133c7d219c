using System.Security.Cryptography;
using System.Text;

namespace Skeinwork.Bridges.Social;

/// <summary>One login's proof key (a random verifier and its S256 challenge) and its random state.</summary>
public sealed class Pkce
{
    public Pkce()
    {
        Verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        Challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));
        State = Base64Url(RandomNumberGenerator.GetBytes(16));
    }

    public string Verifier { get; }

    public string Challenge { get; }

    public string State { get; }

    /// <summary>Whether an answer's state is this login's, compared in constant time.</summary>
    public bool IsState(string? state) =>
        state != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(state), Encoding.ASCII.GetBytes(State));

    internal static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
