using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Solfa.Cloud;
using Solfa.Server.Http;

namespace Solfa.Server.Setup;

/// <summary>
/// The request limits of one instance (section "Solfa:Limits"): every request per client address, every
/// authenticated request per account, and sign-ups and sign-ins per client address, with budgets sized for a
/// school behind one address. Each refusal is a 429 JSON error with Retry-After. These counters live in the
/// instance; the guesses at one account's password are limited in the store, for all instances together.
/// A feature adds a policy of its own with <see cref="AddPerAddress"/>.
/// </summary>
public static class RateLimits
{
    /// <summary>Account creation.</summary>
    public const string SignUps = "sign-ups";

    /// <summary>Sign-in, refresh and revoke: everything that presents a password or a refresh token.</summary>
    public const string SignIns = "sign-ins";

    public static IServiceCollection AddRateLimits(this IServiceCollection services, LimitSettings limits)
    {
        var window = TimeSpan.FromMinutes(Math.Max(0.01, limits.AddressWindowMinutes));
        services.AddRateLimiter(options =>
        {
            options.OnRejected = (context, _) =>
            {
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
                return new ValueTask(ApiErrors.WriteTooMany(context.HttpContext, wait));
            };
            options.AddPerAddress(SignUps, limits.SignUpsPerAddress, window);
            options.AddPerAddress(SignIns, limits.SignInsPerAddress, window);

            var chain = new List<PartitionedRateLimiter<HttpContext>>();
            if (limits.RequestsPerSecond > 0)
                chain.Add(PerSecond(ClientAddress, limits.RequestsPerSecond));
            if (limits.RequestsPerAccountPerSecond > 0)
                chain.Add(PerSecond(http => Account(http) ?? "", limits.RequestsPerAccountPerSecond));
            if (chain.Count > 0)
                options.GlobalLimiter = PartitionedRateLimiter.CreateChained([.. chain]);
        });
        return services;
    }

    /// <summary>A policy of at most <paramref name="permits"/> requests per client address in each fixed window.</summary>
    public static RateLimiterOptions AddPerAddress(this RateLimiterOptions options, string policy, int permits, TimeSpan window) =>
        options.AddPolicy(policy, http => RateLimitPartition.GetFixedWindowLimiter(ClientAddress(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
        }));

    /// <summary>
    /// A token bucket per key, refilled every second, holding two seconds' worth; an empty key is not limited
    /// (a request without a valid ID token, which its route refuses anyway).
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> PerSecond(Func<HttpContext, string> key, int perSecond) =>
        PartitionedRateLimiter.Create<HttpContext, string>(http => key(http) is { Length: > 0 } k
            ? RateLimitPartition.GetTokenBucketLimiter(k, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perSecond * 2,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            })
            : RateLimitPartition.GetNoLimiter(""));

    /// <summary>The client's address: the connecting one, or the one a trusted proxy forwarded (see <see cref="UseTrustedProxies"/>).</summary>
    public static string ClientAddress(HttpContext http) => (http.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    /// <summary>
    /// The account whose ID token the request carries, checked for signature and expiry only: a forged token
    /// names no account, so nobody can spend another player's budget.
    /// </summary>
    private static string? Account(HttpContext http) =>
        Bearer.Token(http.Request) is { } token ? http.RequestServices.GetRequiredService<CloudService>().Accounts.UserOfToken(token) : null;

    /// <summary>
    /// Takes the client address from X-Forwarded-For, and the scheme from X-Forwarded-Proto, when the request
    /// comes from one of the configured proxies; nothing is configured by default, and the headers of anyone
    /// else are ignored.
    /// </summary>
    public static WebApplication UseTrustedProxies(this WebApplication app, ProxySettings proxies)
    {
        if (proxies.KnownProxies.Count == 0 && proxies.KnownNetworks.Count == 0)
            return app;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = Math.Max(1, proxies.ForwardLimit),
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies.KnownProxies)
            options.KnownProxies.Add(IPAddress.Parse(proxy.Trim()));
        foreach (var network in proxies.KnownNetworks)
            options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network.Trim()));
        app.UseForwardedHeaders(options);
        return app;
    }

    /// <summary>The Retry-After header: whole seconds, at least 1.</summary>
    public static string RetryAfterSeconds(TimeSpan wait) =>
        Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}
