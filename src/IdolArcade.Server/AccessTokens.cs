using IdolArcade.Cloud;
using System.Security.Cryptography;
using System.Text;

namespace IdolArcade.Server;

/// <summary>
/// Short-lived access tokens: "account.manager.expiry.signature", signed with HMAC-SHA256 under the
/// server's key, so every server process sharing the key accepts them without a database lookup. The
/// long-lived session token (the refresh token) stays in the account store, hashed.
/// </summary>
public sealed class AccessTokens(byte[] key, TimeSpan lifetime, TimeProvider clock)
{
    public TimeSpan Lifetime { get; } = lifetime;

    public string Issue(string accountId, bool manager, out DateTimeOffset expires)
    {
        expires = clock.GetUtcNow() + Lifetime;
        var body = $"{accountId}.{(manager ? 1 : 0)}.{expires.ToUnixTimeSeconds()}";
        return body + "." + Sign(body);
    }

    /// <summary>The caller of a token, or null when it is malformed, forged or expired.</summary>
    public CloudCaller? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        var parts = token.Split('.');
        if (parts.Length != 4) return null;
        var body = $"{parts[0]}.{parts[1]}.{parts[2]}";
        var want = Encoding.ASCII.GetBytes(Sign(body));
        if (!CryptographicOperations.FixedTimeEquals(want, Encoding.ASCII.GetBytes(parts[3]))) return null;
        if (!long.TryParse(parts[2], out var exp) || clock.GetUtcNow().ToUnixTimeSeconds() >= exp) return null;
        if (parts[1] is not ("0" or "1") || parts[0].Length == 0) return null;
        return new CloudCaller(parts[0], parts[1] == "1");
    }

    private string Sign(string body) => Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
