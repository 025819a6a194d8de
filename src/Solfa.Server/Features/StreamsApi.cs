/*
 * Adds subscriptions to an already open event stream and ends them, each handler resolving the
 * caller from the request before handing the stream id and caller to the StreamHub.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Solfa.Cloud;
using Solfa.Cloud.Contract;
using Solfa.Server.Http;
using Solfa.Server.Setup;
using Solfa.Server.Streaming;

namespace Solfa.Server.Features;

/// <summary>More subscriptions on an open event stream (its id is in the stream's first event), and their end.</summary>
public static class StreamsApi
{
    public static IEndpointRouteBuilder MapStreams(this IEndpointRouteBuilder app)
    {
        // The names in braces bind to the handlers' parameters, so rename both together.
        var streams = app.MapGroup("/v1/streams/{stream}/subscriptions").WithTags("Tree").WithCloudErrors();
        streams.MapPost("/", Subscribe);
        streams.MapDelete("/{sub}", Unsubscribe);
        return app;
    }

    private static async Task<Results<Created<SubscriptionBody>, JsonHttpResult<ErrorBody>>> Subscribe(string stream, SubscriptionRequest body, HttpRequest request, CloudService cloud, StreamHub hub, StoreGate gate)
    {
        var caller = await Bearer.ForTree(request, cloud, gate);
        try
        {
            // Parsing happens before the hub is called; only a SubscriptionRefusedException is
            // caught here, and other exceptions leave the method.
            var sub = await hub.Subscribe(stream, caller, TreeQuery.Parse(body.Path, body.OrderBy, body.LimitToLast));
            // For stream "a" and subscription "b" the location is /v1/streams/a/subscriptions/b,
            // which the DELETE route accepts.
            return TypedResults.Created($"/v1/streams/{stream}/subscriptions/{sub}", new SubscriptionBody(sub));
        }
        catch (SubscriptionRefusedException e)
        {
            return ApiErrors.Result(StatusCodes.Status429TooManyRequests, e.Code, e.Message);
        }
    }

    private static async Task<NoContent> Unsubscribe(string stream, string sub, HttpRequest request, CloudService cloud, StreamHub hub, StoreGate gate)
    {
        // The caller is awaited first, so a failure there ends no subscription.
        await hub.Unsubscribe(stream, await Bearer.ForTree(request, cloud, gate), sub);
        return TypedResults.NoContent();
    }
}
