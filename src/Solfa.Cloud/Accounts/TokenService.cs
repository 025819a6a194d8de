using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Solfa.Cloud.Accounts;

/// <summary>
/// Issues and checks ID tokens: "{payload}.{mac}" in base64url, the payload "uid|expiry" signed with
/// HMAC-SHA256 under a key kept in the store (generated on first use, never in the source). Refresh tokens
/// are random and stored only as their SHA-256 hash.
/// </summary>
public sealed class TokenService
{
    private readonly byte[] key;
    private readonly TimeProvider time;

    public TokenService(byte[] key, TimeProvider time, TimeSpan idTokenLifetime)
    {
        if (key.Length < 32)
            throw new ArgumentException("The signing key must be at least 32 bytes.", nameof(key));
        this.key = key;
        this.time = time;
        IdTokenLifetime = idTokenLifetime;
    }

    public TimeSpan IdTokenLifetime { get; }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    public string IssueIdToken(string userId)
    {
        var expires = time.GetUtcNow().Add(IdTokenLifetime).ToUnixTimeSeconds();
        var payload = Encoding.UTF8.GetBytes(userId + "|" + expires.ToString(CultureInfo.InvariantCulture));
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The user id of a valid, unexpired token; throws InvalidToken otherwise.</summary>
    public string Verify(string? idToken)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 512)
            throw Invalid();
        var dot = idToken.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0)
            throw Invalid();
        byte[] payload, mac;
        try
        {
            payload = FromBase64Url(idToken[..dot]);
            mac = FromBase64Url(idToken[(dot + 1)..]);
        }
        catch (FormatException)
        {
            throw Invalid();
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload)))
            throw Invalid();
        var text = Encoding.UTF8.GetString(payload);
        var bar = text.LastIndexOf('|');
        if (bar <= 0 || !long.TryParse(text.AsSpan(bar + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            throw Invalid();
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires)
            throw new AccountException(AccountError.InvalidToken, "The ID token has expired; refresh it.");
        return text[..bar];
    }

    public static string NewRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashRefreshToken(string refreshToken) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));

    public static string NewUserId() => Base64Url(RandomNumberGenerator.GetBytes(21));

    private static AccountException Invalid() => new(AccountError.InvalidToken, "The ID token is not valid.");

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        return Convert.FromBase64String(s);
    }
}
