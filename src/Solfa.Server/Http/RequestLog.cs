using System.Diagnostics;

namespace Solfa.Server.Http;

/// <summary>
/// One line per request: method, route path, status and time, under the category "Solfa.Server.Requests" (off
/// unless the logging settings switch it on). Only the path is logged (no query, no headers, no body), so no
/// password, token or e-mail address reaches the log.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILoggerFactory logs)
{
    public const string Category = "Solfa.Server.Requests";

    private readonly ILogger log = logs.CreateLogger(Category);

    public async Task InvokeAsync(HttpContext http)
    {
        if (!log.IsEnabled(LogLevel.Information))
        {
            await next(http);
            return;
        }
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
