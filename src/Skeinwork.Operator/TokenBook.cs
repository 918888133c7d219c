using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Skeinwork.Operator;

/// <summary>Logins of the demo web API and the access tokens they hand out. Tokens are never logged.</summary>
public sealed class TokenBook
{
    private readonly OperatorSettings _settings;
    private readonly ConcurrentDictionary<string, (string Account, DateTime Expires)> _tokens = new(StringComparer.Ordinal);

    public TokenBook(OperatorSettings settings) => _settings = settings;

    /// <summary>A new token for the account, or null when the account or password is wrong.</summary>
    public string? Login(string account, string password)
    {
        if (account.Length == 0 || account.Length > 64) return null;
        if (_settings.Users.Count > 0)
        {
            if (!_settings.Users.TryGetValue(account, out var expected)) return null;
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(password))) return null;
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        _tokens[token] = (account, DateTime.UtcNow + _settings.TokenLifetime);
        if (_tokens.Count > 10000) Sweep();
        return token;
    }

    /// <summary>The account a live token belongs to, or null.</summary>
    public string? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_tokens.TryGetValue(token, out var entry)) return null;
        if (entry.Expires > DateTime.UtcNow) return entry.Account;
        _tokens.TryRemove(token, out _);
        return null;
    }

    private void Sweep()
    {
        var now = DateTime.UtcNow;
        foreach (var (token, entry) in _tokens)
            if (entry.Expires <= now) _tokens.TryRemove(token, out _);
    }
}
