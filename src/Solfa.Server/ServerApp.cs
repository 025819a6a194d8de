using Microsoft.AspNetCore.Diagnostics;
using Solfa.Server.Features;
using Solfa.Server.Http;
using Solfa.Server.Setup;
using Solfa.Server.Streaming;

namespace Solfa.Server;

/// <summary>The server's set-up, in order: settings, store, limits, error answers, routes.</summary>
public static class ServerApp
{
    /// <summary>
    /// The server ready to run, with the settings of <paramref name="args"/> (--Key value) over appsettings.json
    /// and the environment. <paramref name="configure"/> may add to the set-up first (a test host's logging).
    /// Throws <see cref="InvalidDataException"/> when the rules document is missing or not valid.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings and appsettings.json are the program's own, wherever it is started from (unless a content root is given).
        var contentRootGiven = args.Any(a => a.TrimStart('-', '/').StartsWith("contentRoot", StringComparison.OrdinalIgnoreCase))
            || Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT") is { Length: > 0 }
            || Environment.GetEnvironmentVariable("DOTNET_CONTENTROOT") is { Length: > 0 };
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = contentRootGiven ? null : AppContext.BaseDirectory,
            // The same name wherever the server is hosted (its own program, or a test's process).
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        configure?.Invoke(builder);

        // The request log is off unless the logging settings name its category; the host's own request lines carry the
        // full URL with its query, so they never go to the log.
        if (builder.Configuration[$"Logging:LogLevel:{RequestLog.Category}"] is null)
            builder.Logging.AddFilter(RequestLog.Category, LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);

        // Settings come the usual way: appsettings.json, then SOLFA__... / ConnectionStrings__Postgres environment
        // variables, then --Solfa:... on the command line. "Urls" is the address (127.0.0.1:5080 by default).
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection(ServerSettings.Section));
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();

        // Bodies above the limit are refused while they are read (413).
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes);

        // The store calls are synchronous; give the pool enough threads from the start for many concurrent players.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), ports);

        // Who may read and write what: the rules document (Solfa:Rules). Without valid rules the server does not start.
        var rules = CloudSetup.LoadRules(settings, builder.Environment.ContentRootPath);

        // The cloud core over SQLite or PostgreSQL, the change bus, and this instance's event streams.
        builder.Services.AddCloud(builder.Configuration, rules);
        builder.Services.AddSingleton<StreamHub>();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<StoreFailures>();
        builder.Services.AddSingleton<ServerCounters>();

        // Malformed JSON bodies and bad parameters throw, so that they answer as JSON errors like everything else.
        builder.Services.Configure<RouteHandlerOptions>(options => options.ThrowOnBadRequest = true);

        // Request limits: per client address, per account, and for sign-ups and sign-ins (429 with Retry-After).
        builder.Services.AddRateLimits(settings.Limits);

        // The API description, served at /openapi/v1.json.
        builder.Services.AddOpenApi();

        var app = builder.Build();

        // Behind a trusted reverse proxy (configured; none by default), the client address is the one it forwards.
        app.UseTrustedProxies(settings.Proxies);

        // One log line per request (path, status, time; never a query, header or body).
        app.UseMiddleware<RequestLog>();

        // Failures answer as JSON errors: framing problems keep their status (400, 413, 415); a store that is full or
        // out of reach answers 503 with Retry-After (its cause logged once a minute); the rest are 500.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // A malformed request is the client's fault: it gets its 400, not an error entry with a stack in the log.
            SuppressDiagnosticsCallback = context => context.Exception is BadHttpRequestException || StoreFailures.ReasonFor(context.Exception) is not null,
            ExceptionHandler = http =>
            {
                var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (error is BadHttpRequestException bad)
                    return ApiErrors.Write(http, bad.StatusCode);
                if (error is not null && StoreFailures.ReasonFor(error) is { } reason)
                {
                    http.RequestServices.GetRequiredService<StoreFailures>().Report(reason, error);
                    return StoreFailures.Answer(http, reason);
                }
                return ApiErrors.Write(http, StatusCodes.Status500InternalServerError, "Internal", "The server failed.");
            },
        });

        // Answers without a body (unknown route 404, wrong method 405) get the JSON error shape too.
        app.UseStatusCodePages(context => ApiErrors.Write(context.HttpContext, context.HttpContext.Response.StatusCode));

        app.UseRateLimiter();

        // The routes, one group per feature.
        app.MapOpenApi();
        app.MapHealth();
        app.MapAccounts();
        app.MapTree();
        app.MapStreams();
        app.MapDiagnostics(settings.Diagnostics);

        // Open the store now, so that a bad configuration stops the start with a clear message.
        app.Services.GetRequiredService<StreamHub>();
        return app;
    }
}
