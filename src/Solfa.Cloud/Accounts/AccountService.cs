using System.Net.Mail;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Solfa.Cloud.Storage;

namespace Solfa.Cloud.Accounts;

/// <summary>Settings of the account service.</summary>
public sealed record AccountOptions
{
    /// <summary>PBKDF2-HMAC-SHA512 iterations of the password hash (not below 210,000).</summary>
    public int PasswordIterations { get; init; } = 210_000;
    public int MinPasswordLength { get; init; } = 6;
    public int MaxPasswordLength { get; init; } = 1024;
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(365);

    /// <summary>Failed sign-ins in a row that an account allows before it is locked for a while.</summary>
    public int FreeFailedSignIns { get; init; } = 5;
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan MaxLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The ID token signing key (at least 32 bytes). When null the key is generated once and kept in the store;
    /// a server sets it so that the key stays out of the database and every instance shares it.
    /// </summary>
    public byte[]? TokenSigningKey { get; init; }
}

/// <summary>E-mail and password accounts, their sessions and profiles.</summary>
public sealed class AccountService
{
    private const int MaxEmailLength = 254;
    private const int MaxProfileTextLength = 2048;

    private readonly ICloudStore store;
    private readonly AccountOptions options;
    private readonly TimeProvider time;
    private readonly PasswordHasher<StoredAccount> hasher;
    private readonly TokenService tokens;

    public AccountService(ICloudStore store, AccountOptions? options = null, TimeProvider? time = null)
    {
        this.store = store;
        this.options = options ?? new AccountOptions();
        this.time = time ?? TimeProvider.System;
        if (this.options.PasswordIterations < 210_000)
            throw new ArgumentException("Password hashing needs at least 210,000 iterations.", nameof(options));
        hasher = new PasswordHasher<StoredAccount>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = this.options.PasswordIterations,
        }));
        var key = this.options.TokenSigningKey ?? store.GetOrCreateSecret("id-token-key", TokenService.NewKey);
        tokens = new TokenService(key, this.time, this.options.IdTokenLifetime);
    }

    public AuthSession CreateAccount(string? email, string? password)
    {
        var (address, normalized) = CheckEmail(email);
        CheckPasswordGiven(password);
        if (password!.Length < options.MinPasswordLength)
            throw new AccountException(AccountError.WeakPassword, $"The password must have at least {options.MinPasswordLength} characters.");
        if (store.FindAccountByEmail(normalized) is not null)
            throw InUse();
        var account = new StoredAccount(TokenService.NewUserId(), address, normalized, "", null, null, time.GetUtcNow(), 0, null);
        account = account with { PasswordHash = hasher.HashPassword(account, password) };
        if (!store.TryInsertAccount(account))
            throw InUse();
        return NewSession(account.UserId);
    }

    public AuthSession SignIn(string? email, string? password)
    {
        var (_, normalized) = CheckEmail(email);
        CheckPasswordGiven(password);
        var account = store.FindAccountByEmail(normalized)
            ?? throw new AccountException(AccountError.UserNotFound, "There is no account with this e-mail address.");
        var now = time.GetUtcNow();
        if (account.LockedUntil is { } until && until > now)
            throw TooMany(until - now);
        if (hasher.VerifyHashedPassword(account, account.PasswordHash, password!) == PasswordVerificationResult.Failed)
        {
            var failures = account.FailedSignIns + 1;
            DateTimeOffset? lockUntil = null;
            if (failures >= options.FreeFailedSignIns)
            {
                var doublings = Math.Min(failures - options.FreeFailedSignIns, 16);
                var lockout = TimeSpan.FromTicks(Math.Min(options.FirstLockout.Ticks << doublings, options.MaxLockout.Ticks));
                lockUntil = now + lockout;
            }
            store.SetSignInFailures(account.UserId, failures, lockUntil);
            throw new AccountException(AccountError.WrongPassword, "The password is wrong.");
        }
        if (account.FailedSignIns != 0 || account.LockedUntil is not null)
            store.SetSignInFailures(account.UserId, 0, null);
        return NewSession(account.UserId);
    }

    public AuthSession Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 512)
            throw new AccountException(AccountError.InvalidToken, "The refresh token is not valid.");
        var userId = store.FindRefreshToken(TokenService.HashRefreshToken(refreshToken), time.GetUtcNow())
            ?? throw new AccountException(AccountError.InvalidToken, "The session has ended; sign in again.");
        if (store.FindAccount(userId) is null)
            throw new AccountException(AccountError.UserNotFound, "The account no longer exists.");
        return new AuthSession(userId, tokens.IssueIdToken(userId), refreshToken, tokens.IdTokenLifetime);
    }

    /// <summary>Ends the session of a refresh token; unknown tokens are ignored.</summary>
    public void SignOut(string? refreshToken)
    {
        if (!string.IsNullOrEmpty(refreshToken) && refreshToken.Length <= 512)
            store.DeleteRefreshToken(TokenService.HashRefreshToken(refreshToken));
    }

    /// <summary>The caller behind an ID token; throws InvalidToken.</summary>
    public Caller Authenticate(string? idToken) => new(tokens.Verify(idToken));

    public AccountProfile GetAccount(Caller caller)
    {
        var account = store.FindAccount(caller.UserId)
            ?? throw new AccountException(AccountError.UserNotFound, "The account no longer exists.");
        return new AccountProfile(account.UserId, account.Email, account.DisplayName, account.PhotoUrl, false, account.CreatedAt);
    }

    /// <summary>Changes the profile; null leaves a field as it is, "" clears it.</summary>
    public AccountProfile UpdateProfile(Caller caller, string? displayName, string? photoUrl)
    {
        var current = GetAccount(caller);
        if (displayName?.Length > MaxProfileTextLength || photoUrl?.Length > MaxProfileTextLength)
            throw new AccountException(AccountError.InvalidProfile, $"Profile fields are limited to {MaxProfileTextLength} characters.");
        if ((displayName ?? "").Any(char.IsControl) || (photoUrl ?? "").Any(char.IsControl))
            throw new AccountException(AccountError.InvalidProfile, "Profile fields cannot hold control characters.");
        var name = displayName is null ? current.DisplayName : displayName.Length == 0 ? null : displayName;
        var photo = photoUrl is null ? current.PhotoUrl : photoUrl.Length == 0 ? null : photoUrl;
        store.UpdateProfile(caller.UserId, name, photo);
        return current with { DisplayName = name, PhotoUrl = photo };
    }

    private AuthSession NewSession(string userId)
    {
        var refresh = TokenService.NewRefreshToken();
        store.InsertRefreshToken(TokenService.HashRefreshToken(refresh), userId, time.GetUtcNow() + options.RefreshTokenLifetime);
        return new AuthSession(userId, tokens.IssueIdToken(userId), refresh, tokens.IdTokenLifetime);
    }

    /// <summary>Trims and validates an address; the normalised form (lower case) makes addresses unique regardless of case.</summary>
    private static (string Address, string Normalized) CheckEmail(string? email)
    {
        var trimmed = email?.Trim() ?? "";
        if (trimmed.Length == 0)
            throw new AccountException(AccountError.MissingEmail, "The e-mail address is missing.");
        if (trimmed.Length > MaxEmailLength || !MailAddress.TryCreate(trimmed, out var parsed) || parsed.Address != trimmed
            || parsed.DisplayName.Length != 0 || !parsed.Host.Contains('.', StringComparison.Ordinal) || trimmed.Any(char.IsWhiteSpace)
            || trimmed.Any(char.IsControl))
        {
            throw new AccountException(AccountError.InvalidEmail, "The e-mail address is not valid.");
        }
        return (trimmed, trimmed.ToLowerInvariant());
    }

    private void CheckPasswordGiven(string? password)
    {
        if (string.IsNullOrEmpty(password))
            throw new AccountException(AccountError.MissingPassword, "The password is missing.");
        if (password.Length > options.MaxPasswordLength)
            throw new AccountException(AccountError.WeakPassword, $"The password is longer than {options.MaxPasswordLength} characters.");
    }

    private static AccountException InUse() => new(AccountError.EmailAlreadyInUse, "An account with this e-mail address already exists.");

    private static AccountException TooMany(TimeSpan wait) =>
        new(AccountError.TooManyRequests, $"Too many failed sign-ins; try again in {Math.Ceiling(wait.TotalSeconds)} seconds.");
}
