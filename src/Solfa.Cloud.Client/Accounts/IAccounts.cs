namespace Solfa.Cloud.Client.Accounts;

/// <summary>
/// An account service instance. Members are called on the main thread. Failed tasks carry an
/// <see cref="Solfa.Cloud.Accounts.AccountException"/> with an <see cref="Solfa.Cloud.Accounts.AccountError"/> code.
/// </summary>
public interface IAccounts
{
    /// <summary>The instance's name ("default" for the default instance).</summary>
    string Name { get; }

    /// <summary>The signed-in user, or null. The same object while the same sign-in lasts.</summary>
    AccountUser? CurrentUser { get; }

    /// <summary>Creates an account and signs it in.</summary>
    Task<SignInResult> CreateAccount(string email, string password);

    Task<SignInResult> SignIn(string email, string password);

    /// <summary>Signs out at once (<see cref="CurrentUser"/> is null on return) and forgets the saved sign-in; the task ends when the session is revoked.</summary>
    Task SignOut();

    /// <summary>Changes the profile of the signed-in user; a null argument leaves that field as it is, "" clears it.</summary>
    Task UpdateProfile(string? displayName, Uri? photoUrl);

    /// <summary>
    /// Deletes the signed-in account and everything it stored in the cloud (its record and every score), then
    /// signs out as <see cref="SignOut"/> does. Nothing changes when it fails.
    /// </summary>
    Task DeleteAccount();

    /// <summary>A short-lived ID token of the signed-in user, refreshed when near expiry or when forced. Never log it.</summary>
    Task<string> GetIdToken(bool forceRefresh);

    /// <summary>Raised on the main thread once right after a handler is added, then at each sign-in and sign-out. Sender: this instance.</summary>
    event EventHandler? StateChanged;

    /// <summary>Raised on the main thread once right after a handler is added, then whenever the ID token changes (sign-in, refresh, sign-out).</summary>
    event EventHandler? TokenChanged;
}

/// <summary>Result of a registration or sign-in.</summary>
public sealed record SignInResult(AccountUser User);
