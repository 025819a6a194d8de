namespace Solfa.Cloud.Accounts;

/// <summary>Why an account operation failed. The game logs the member name ("AuthError.WrongPassword").</summary>
public enum AccountError
{
    InvalidEmail,
    MissingEmail,
    MissingPassword,
    WeakPassword,
    EmailAlreadyInUse,
    UserNotFound,
    WrongPassword,
    TooManyRequests,
    NetworkRequestFailed,
    /// <summary>The session is no longer valid (expired, revoked or unknown token); sign in again.</summary>
    InvalidToken,
    /// <summary>The operation needs a signed-in user.</summary>
    NotSignedIn,
    /// <summary>The account store could not be reached or failed.</summary>
    Internal,
    /// <summary>A display name or photo address is too long or not plain text.</summary>
    InvalidProfile,
}

/// <summary>A refused or failed account operation. Messages never contain passwords, tokens or e-mail addresses.</summary>
public sealed class AccountException : Exception
{
    public AccountException(AccountError error, string message) : base(message) => Error = error;

    public AccountException(AccountError error, string message, Exception inner) : base(message, inner) => Error = error;

    public AccountError Error { get; }

    public override string ToString() => $"{nameof(AccountException)} ({Error}): {Message}";
}
