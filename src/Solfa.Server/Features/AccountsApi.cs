using Microsoft.AspNetCore.Http.HttpResults;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Contract;
using Solfa.Server.Http;
using Solfa.Server.Setup;

namespace Solfa.Server.Features;

/// <summary>Accounts and sessions: create, sign in, refresh, sign out, and the signed-in player's own profile.</summary>
public static class AccountsApi
{
    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var accounts = app.MapGroup("/v1/accounts").WithTags("Accounts").WithCloudErrors();
        accounts.MapPost("/", CreateAccount).RequireRateLimiting(RateLimits.SignUps);
        accounts.MapGet("/me", GetMe);
        accounts.MapPatch("/me", UpdateMe);
        accounts.MapDelete("/me", DeleteMe);

        var sessions = app.MapGroup("/v1/sessions").WithTags("Accounts").WithCloudErrors().RequireRateLimiting(RateLimits.SignIns);
        sessions.MapPost("/", SignIn);
        sessions.MapPost("/refresh", Refresh);
        sessions.MapPost("/revoke", Revoke);
        return app;
    }

    private static Created<SessionBody> CreateAccount(Credentials body, CloudService cloud) =>
        TypedResults.Created("/v1/accounts/me", ToBody(cloud.Accounts.CreateAccount(body.Email, body.Password)));

    /// <summary>The lock-out counts the e-mail together with the client address (the forwarded one behind a trusted proxy).</summary>
    private static Ok<SessionBody> SignIn(Credentials body, HttpContext http, CloudService cloud) =>
        TypedResults.Ok(ToBody(cloud.Accounts.SignIn(body.Email, body.Password, RateLimits.ClientAddress(http))));

    private static Ok<SessionBody> Refresh(RefreshRequest body, CloudService cloud) =>
        TypedResults.Ok(ToBody(cloud.Accounts.Refresh(body.RefreshToken)));

    /// <summary>Ends the session of a refresh token (sign-out); unknown tokens are ignored.</summary>
    private static NoContent Revoke(RefreshRequest body, CloudService cloud)
    {
        cloud.Accounts.SignOut(body.RefreshToken);
        return TypedResults.NoContent();
    }

    private static Ok<AccountBody> GetMe(HttpRequest request, CloudService cloud) =>
        TypedResults.Ok(ToBody(cloud.Accounts.GetAccount(Bearer.ForAccount(request, cloud))));

    private static Ok<AccountBody> UpdateMe(ProfileChange body, HttpRequest request, CloudService cloud) =>
        TypedResults.Ok(ToBody(cloud.Accounts.UpdateProfile(Bearer.ForAccount(request, cloud), body.DisplayName, body.PhotoUrl)));

    /// <summary>Deletes the caller's account and everything it stored; its sessions end at once.</summary>
    private static NoContent DeleteMe(HttpRequest request, CloudService cloud)
    {
        cloud.DeleteAccount(Bearer.ForAccount(request, cloud));
        return TypedResults.NoContent();
    }

    private static SessionBody ToBody(AuthSession s) => new(s.UserId, s.IdToken, s.RefreshToken, (long)s.ExpiresIn.TotalSeconds);

    private static AccountBody ToBody(AccountProfile p) => new(p.UserId, p.Email, p.DisplayName, p.PhotoUrl, p.EmailVerified, p.CreatedAt);
}
