namespace Solfa.Cloud.Client.Accounts;

/// <summary>The details shared by a user and each of its provider entries.</summary>
public interface IUserInfo
{
    string? DisplayName { get; }
    string? Email { get; }
    Uri? PhotoUrl { get; }
    string ProviderId { get; }
    string UserId { get; }
}

/// <summary>
/// The signed-in user. One object per sign-in: compare by reference to tell a new sign-in from the same one.
/// Its profile fields change (on the main thread) after <see cref="IAccounts.UpdateProfile"/>.
/// </summary>
public sealed class AccountUser : IUserInfo
{
    internal AccountUser(string userId, string email, string? displayName, Uri? photoUrl, bool isEmailVerified)
    {
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        PhotoUrl = photoUrl;
        IsEmailVerified = isEmailVerified;
        ProviderData = [new ProviderInfo(PasswordProviderId, userId, email, displayName, photoUrl)];
    }

    /// <summary>Provider id of e-mail and password accounts.</summary>
    public const string PasswordProviderId = "password";

    public string UserId { get; }
    public string Email { get; }
    public string? DisplayName { get; private set; }
    public Uri? PhotoUrl { get; private set; }
    public string ProviderId => "solfa";
    public bool IsAnonymous { get; }
    public bool IsEmailVerified { get; }
    public string? PhoneNumber { get; }
    public IReadOnlyList<ProviderInfo> ProviderData { get; private set; }

    internal void SetProfile(string? displayName, Uri? photoUrl)
    {
        DisplayName = displayName;
        PhotoUrl = photoUrl;
        ProviderData = [new ProviderInfo(PasswordProviderId, UserId, Email, displayName, photoUrl)];
    }

    /// <summary>Text form for logs: the user id only (never the e-mail address).</summary>
    public override string ToString() => $"User {UserId}";
}

/// <summary>One way of signing in to an account.</summary>
public sealed record ProviderInfo(string ProviderId, string UserId, string? Email, string? DisplayName, Uri? PhotoUrl) : IUserInfo;
