using System.Diagnostics;

namespace Solfa.Server.Http;

/// <summary>
/// One line per request: method, route path, status and time. Only the path is logged (no query, no headers,
/// no body), so no password, token or e-mail address reaches the log.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Logged(log, http.Request.Method, http.Request.Path.Value ?? "", http.Response.StatusCode, elapsed);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Elapsed:0.0} ms")]
    private static partial void Logged(ILogger logger, string method, string path, int status, double elapsed);
}
