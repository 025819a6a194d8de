namespace Solfa.Cloud.Accounts;

/// <summary>What a successful sign-in, registration or refresh hands back.</summary>
/// <param name="ExpiresIn">Lifetime of <paramref name="IdToken"/>; refresh before it runs out.</param>
public sealed record AuthSession(string UserId, string IdToken, string RefreshToken, TimeSpan ExpiresIn);

/// <summary>An account as the service reports it to its owner.</summary>
public sealed record AccountProfile(
    string UserId,
    string Email,
    string? DisplayName,
    string? PhotoUrl,
    bool EmailVerified,
    DateTimeOffset CreatedAt);

/// <summary>The identity behind a request, taken from a verified ID token.</summary>
public readonly record struct Caller(string UserId);
