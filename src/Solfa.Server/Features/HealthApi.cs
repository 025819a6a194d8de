using Solfa.Cloud.Contract;

namespace Solfa.Server.Features;

/// <summary>A cheap answer for load balancers and for clients checking that the server is there.</summary>
public static class HealthApi
{
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/v1/health").WithTags("Health").MapGet("/", () => TypedResults.Ok(new HealthBody("ok"))).DisableRateLimiting();
        return app;
    }
}
