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
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a session lasts unused; every refresh extends it.</summary>
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(365);

    /// <summary>
    /// How long a refresh token that was just replaced still gives the same successor (an answer lost on the
    /// network must not sign a player out); used later, it ends the session, since someone else holds the newer.
    /// </summary>
    public TimeSpan RefreshReuseGrace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The wait after a first failed sign-in from one address for one e-mail; it doubles at each failure.</summary>
    public TimeSpan FirstSignInDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxSignInDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Failed sign-ins an e-mail address allows per <see cref="SignInWindow"/>, from all addresses together.</summary>
    public int FailedSignInsPerEmail { get; init; } = 100;
    public TimeSpan SignInWindow { get; init; } = TimeSpan.FromHours(1);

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
    private readonly SignInLimits limits;
    private readonly Lazy<StoredAccount> unknownAccount;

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
        limits = new SignInLimits(this.options.FirstSignInDelay, this.options.MaxSignInDelay, this.options.FailedSignInsPerEmail, this.options.SignInWindow);
        // An unknown address is checked against this hash, so that it costs the same time as a wrong password.
        unknownAccount = new Lazy<StoredAccount>(() =>
        {
            var nobody = new StoredAccount("", "", "", "", null, null, DateTimeOffset.UnixEpoch, 0, null);
            return nobody with { PasswordHash = hasher.HashPassword(nobody, Convert.ToBase64String(TokenService.NewKey())) };
        });
    }

    /// <summary>The address sign-ins are counted under when no client address is given (the game's own cloud).</summary>
    public const string LocalClient = "local";

    public AuthSession CreateAccount(string? email, string? password)
    {
        var (address, normalized) = CheckEmail(email);
        CheckPasswordGiven(password);
        if (PasswordRules.Weakness(password!, options.MinPasswordLength) is { } weakness)
            throw new AccountException(AccountError.WeakPassword, weakness);
        if (store.FindAccountByEmail(normalized) is not null)
            throw InUse();
        var account = new StoredAccount(TokenService.NewUserId(), address, normalized, "", null, null, time.GetUtcNow(), 0, null);
        account = account with { PasswordHash = hasher.HashPassword(account, password!) };
        if (!store.TryInsertAccount(account))
            throw InUse();
        return NewSession(account.UserId);
    }

    /// <summary>
    /// Signs in. Each attempt is counted before the password is checked, in the store, so that parallel
    /// guesses (on any instance) are each counted: one e-mail and client address pair waits 1 s after a
    /// failure, doubling up to a minute, and one e-mail allows a ceiling of failures per hour from all
    /// addresses. An unknown address and a wrong password answer alike, after the same work.
    /// </summary>
    /// <param name="client">The client's address, or null for the local one.</param>
    public AuthSession SignIn(string? email, string? password, string? client = null)
    {
        var (_, normalized) = CheckEmail(email);
        CheckPasswordGiven(password);
        var pairKey = LimitKey("pair", normalized + "\n" + (string.IsNullOrEmpty(client) ? LocalClient : client));
        var emailKey = LimitKey("email", normalized);
        var claim = store.ClaimSignInAttempt(pairKey, emailKey, time.GetUtcNow(), limits);
        if (!claim.Allowed)
            throw TooMany(claim.RetryAfter);
        var account = store.FindAccountByEmail(normalized);
        var checkedAgainst = account ?? unknownAccount.Value;
        var verdict = hasher.VerifyHashedPassword(checkedAgainst, checkedAgainst.PasswordHash, password!);
        if (account is null || verdict == PasswordVerificationResult.Failed)
            throw new AccountException(AccountError.WrongPassword, "The e-mail address or the password is wrong.");
        store.SignInSucceeded(pairKey, emailKey);
        return NewSession(account.UserId);
    }

    /// <summary>
    /// A new ID token and the next refresh token of the session. A token replaced less than
    /// <see cref="AccountOptions.RefreshReuseGrace"/> ago gives the same successor again; an older one ends
    /// the session.
    /// </summary>
    public AuthSession Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > TokenService.MaxTokenLength)
            throw new AccountException(AccountError.InvalidToken, "The refresh token is not valid.");
        if (TokenService.IsLegacyRefreshToken(refreshToken))
            return MoveLegacySession(refreshToken);
        var (sessionId, generation) = tokens.ReadRefreshToken(refreshToken) ?? throw SessionEnded();
        var now = time.GetUtcNow();
        var session = store.FindSession(sessionId);
        if (session is { Generation: StoredSession.AccountGone })
            throw AccountGone();
        if (session is null || session.ExpiresAt <= now)
            throw SessionEnded();
        if (session.Generation == generation)
        {
            if (store.TryRotateSession(sessionId, generation, now, now + options.RefreshTokenLifetime))
                return Issue(session.UserId, sessionId, generation + 1);
            // Another refresh of the same token got in first: answer as it was answered.
            session = store.FindSession(sessionId) ?? throw SessionEnded();
        }
        if (session.Generation == generation + 1 && now - session.RotatedAt < options.RefreshReuseGrace)
            return Issue(session.UserId, sessionId, session.Generation);
        // An old token came back: it was copied, or the newer one was. End the session for both holders.
        store.EndSession(sessionId);
        throw SessionEnded();
    }

    /// <summary>Ends the session of a refresh token at once (its ID tokens too, on every instance); unknown tokens are ignored.</summary>
    public void SignOut(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > TokenService.MaxTokenLength)
            return;
        if (TokenService.IsLegacyRefreshToken(refreshToken))
            store.DeleteRefreshToken(TokenService.HashRefreshToken(refreshToken));
        else if (tokens.ReadRefreshToken(refreshToken) is var (sessionId, _))
            store.EndSession(sessionId);
    }

    /// <summary>The caller behind an ID token whose session is still open; throws InvalidToken.</summary>
    public Caller Authenticate(string? idToken)
    {
        var identity = tokens.Verify(idToken);
        var session = store.FindSession(identity.SessionId);
        if (session is { Generation: StoredSession.AccountGone } && session.UserId == identity.UserId)
            throw AccountGone();
        if (session is null || session.UserId != identity.UserId || session.ExpiresAt <= time.GetUtcNow())
            throw SessionEnded();
        return new Caller(identity.UserId);
    }

    /// <summary>
    /// The account a well-signed, unexpired ID token names, without asking the store whether its session is
    /// still open (for counting requests per account; a request is still authenticated on its own).
    /// </summary>
    public string? UserOfToken(string? idToken)
    {
        try
        {
            return tokens.Verify(idToken).UserId;
        }
        catch (AccountException)
        {
            return null;
        }
    }

    /// <summary>Removes the account and ends its sessions; its tree data is removed by <see cref="CloudService.DeleteAccount"/> first.</summary>
    internal void DeleteAccount(Caller caller)
    {
        if (!store.DeleteAccount(caller.UserId))
            throw new AccountException(AccountError.UserNotFound, "The account no longer exists.");
    }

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
        var sessionId = TokenService.NewSessionId();
        var now = time.GetUtcNow();
        store.InsertSession(new StoredSession(sessionId, userId, 0, now, now + options.RefreshTokenLifetime));
        return Issue(userId, sessionId, 0);
    }

    private AuthSession Issue(string userId, string sessionId, long generation) =>
        new(userId, tokens.IssueIdToken(userId, sessionId), tokens.IssueRefreshToken(sessionId, generation), tokens.IdTokenLifetime);

    /// <summary>A saved sign-in of the earlier kind becomes a session (once: the old token is gone afterwards).</summary>
    private AuthSession MoveLegacySession(string refreshToken)
    {
        var hash = TokenService.HashRefreshToken(refreshToken);
        var userId = store.FindRefreshToken(hash, time.GetUtcNow()) ?? throw SessionEnded();
        store.DeleteRefreshToken(hash);
        if (store.FindAccount(userId) is null)
            throw SessionEnded();
        return NewSession(userId);
    }

    /// <summary>The store key of a sign-in limit: a hash, so that the table holds no e-mail or client address.</summary>
    private static string LimitKey(string kind, string value) =>
        kind + ":" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(value)));

    private static AccountException SessionEnded() => new(AccountError.InvalidToken, "The session has ended; sign in again.");

    private static AccountException AccountGone() => new(AccountError.UserNotFound, "The account no longer exists.");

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
        new(AccountError.TooManyRequests, $"Too many sign-in attempts; try again in {Math.Ceiling(wait.TotalSeconds)} seconds.") { RetryAfter = wait };
}
