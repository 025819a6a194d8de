using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Http.HttpResults;
using Solfa.Cloud.Contract;
using Solfa.Server.Http;
using Solfa.Server.Streaming;

namespace Solfa.Server.Features;

/// <summary>What the process has spent so far: bytes allocated, CPU, collections, and the tree writes committed.</summary>
public sealed record DiagnosticsBody(long AllocatedBytes, double CpuSeconds, long Commits, int Gen0, int Gen1, int Gen2, int Streams, int Threads);

/// <summary>
/// For measuring (the bench): the process's own counters, off unless "Solfa:Diagnostics" is true, and then only
/// to callers on this machine. Two reads around a run give its bytes and CPU per committed write.
/// </summary>
public static class DiagnosticsApi
{
    public static IEndpointRouteBuilder MapDiagnostics(this IEndpointRouteBuilder app, bool enabled)
    {
        if (!enabled)
            return app;
        app.MapGroup("/v1/diagnostics").WithTags("Diagnostics").MapGet("/", Read).DisableRateLimiting().ExcludeFromDescription();
        return app;
    }

    private static Results<Ok<DiagnosticsBody>, JsonHttpResult<ErrorBody>> Read(HttpContext http, ServerCounters counters, StreamHub hub)
    {
        if (http.Connection.RemoteIpAddress is not { } address || !IPAddress.IsLoopback(address))
            return ApiErrors.Result(StatusCodes.Status404NotFound, "NotFound", "There is nothing here.");
        using var process = Process.GetCurrentProcess();
        return TypedResults.Ok(new DiagnosticsBody(GC.GetTotalAllocatedBytes(precise: true), process.TotalProcessorTime.TotalSeconds,
            counters.Commits, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), hub.StreamCount, ThreadPool.ThreadCount));
    }
}
