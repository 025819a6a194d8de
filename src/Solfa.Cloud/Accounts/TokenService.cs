using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Solfa.Cloud.Accounts;

/// <summary>The identity an ID token carries: the account and the session (sign-in) it was issued to.</summary>
public readonly record struct TokenIdentity(string UserId, string SessionId);

/// <summary>
/// Issues and checks tokens under one signing key (generated once and kept in the store, or configured; never
/// in the source). Two keys are derived from it, so that neither kind of token can pass for the other.
/// An ID token is "{payload}.{mac}" in base64url, the payload "uid|session|expiry" signed with HMAC-SHA256.
/// A refresh token is "{payload}.{mac}" too, the payload "session|generation": a session moves to the next
/// generation at every refresh, so the successor of a token is always the same token, on every instance.
/// </summary>
public sealed class TokenService
{
    /// <summary>Longest ID or refresh token looked at; longer ones are refused without work.</summary>
    public const int MaxTokenLength = 512;

    private readonly byte[] idKey;
    private readonly byte[] refreshKey;
    private readonly TimeProvider time;

    public TokenService(byte[] key, TimeProvider time, TimeSpan idTokenLifetime)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < 32)
            throw new ArgumentException("The signing key must be at least 32 bytes.", nameof(key));
        idKey = HMACSHA256.HashData(key, "solfa id token"u8);
        refreshKey = HMACSHA256.HashData(key, "solfa refresh token"u8);
        this.time = time;
        IdTokenLifetime = idTokenLifetime;
    }

    public TimeSpan IdTokenLifetime { get; }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    public string IssueIdToken(string userId, string sessionId)
    {
        var expires = time.GetUtcNow().Add(IdTokenLifetime).ToUnixTimeSeconds();
        return Sign(idKey, userId + "|" + sessionId + "|" + expires.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The identity of a well-signed, unexpired ID token; throws InvalidToken otherwise.</summary>
    /// <remarks>Whether its session is still open is for the account service to check.</remarks>
    public TokenIdentity Verify(string? idToken)
    {
        var text = Open(idKey, idToken) ?? throw Invalid();
        var parts = text.Split('|');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
        {
            throw Invalid();
        }
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires)
            throw new AccountException(AccountError.InvalidToken, "The ID token has expired; refresh it.");
        return new TokenIdentity(parts[0], parts[1]);
    }

    public string IssueRefreshToken(string sessionId, long generation) =>
        Sign(refreshKey, sessionId + "|" + generation.ToString(CultureInfo.InvariantCulture));

    /// <summary>The session and generation of a well-signed refresh token, or null.</summary>
    public (string SessionId, long Generation)? ReadRefreshToken(string? refreshToken)
    {
        var text = Open(refreshKey, refreshToken);
        if (text is null)
            return null;
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar <= 0 || !long.TryParse(text.AsSpan(bar + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var generation))
            return null;
        return (text[..bar], generation);
    }

    /// <summary>True for the random refresh tokens issued before sessions had generations (they hold no dot).</summary>
    public static bool IsLegacyRefreshToken(string refreshToken) => !refreshToken.Contains('.', StringComparison.Ordinal);

    public static string NewSessionId() => Base64Url(RandomNumberGenerator.GetBytes(24));

    public static string HashRefreshToken(string refreshToken) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));

    public static string NewUserId() => Base64Url(RandomNumberGenerator.GetBytes(21));

    private static string Sign(byte[] key, string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The signed text of a token made by <see cref="Sign"/> with <paramref name="key"/>, or null.</summary>
    private static string? Open(byte[] key, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return null;
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0)
            return null;
        byte[] payload, mac;
        try
        {
            payload = FromBase64Url(token[..dot]);
            mac = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload)))
            return null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static AccountException Invalid() => new(AccountError.InvalidToken, "The ID token is not valid.");

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        return Convert.FromBase64String(s);
    }
}
