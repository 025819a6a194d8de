using Microsoft.Net.Http.Headers;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Tree;
using Solfa.Server.Setup;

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
    public static Caller ForTree(HttpRequest request, CloudService cloud) => cloud.Accounts.Authenticate(TreeToken(request));

    /// <summary>The request's ID token for a tree route, not yet checked; a missing one is NotSignedIn.</summary>
    public static string TreeToken(HttpRequest request) =>
        Token(request) ?? throw new DatabaseException(DatabaseError.NotSignedIn, "Sign in to use the cloud database.");

    /// <summary>
    /// As <see cref="ForTree(HttpRequest, CloudService)"/>, with the session read from the store in one of the
    /// gate's slots: waiting in the store's pool instead would hold a thread per request, and a burst of them
    /// starves the thread pool that finishes the calls in progress.
    /// </summary>
    public static async ValueTask<Caller> ForTree(HttpRequest request, CloudService cloud, StoreGate gate)
    {
        var token = TreeToken(request);
        using (await gate.Enter(request.HttpContext.RequestAborted))
            return cloud.Accounts.Authenticate(token);
    }
}
