using Microsoft.Net.Http.Headers;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Tree;

namespace Solfa.Server.Http;

/// <summary>The caller behind "Authorization: Bearer idToken", checked by the account service.</summary>
public static class Bearer
{
    public static string? Token(HttpRequest request)
    {
        var header = request.Headers[HeaderNames.Authorization].ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>For account routes: NotSignedIn or InvalidToken as account errors.</summary>
    public static Caller ForAccount(HttpRequest request, CloudService cloud) =>
        cloud.Accounts.Authenticate(Token(request) ?? throw new AccountException(AccountError.NotSignedIn, "Sign in first: send Authorization: Bearer <idToken>."));

    /// <summary>For tree routes: a missing token is NotSignedIn; a bad or expired one is InvalidToken (refresh and retry).</summary>
    public static Caller ForTree(HttpRequest request, CloudService cloud) =>
        cloud.Accounts.Authenticate(Token(request) ?? throw new DatabaseException(DatabaseError.NotSignedIn, "Sign in to use the cloud database."));
}
