/*
 * Turns refused or failed requests into one JSON error shape, an ErrorBody holding a code and a
 * message. Inside an endpoint group, the filter from WithCloudErrors catches the account and
 * database exceptions, sets any header the status calls for, and returns a result built through
 * From, StatusOf and Result. Code that runs outside an endpoint, such as the exception handler,
 * has no result to return, so it calls Write or WriteTooMany, which fill the response directly.
 * Other exception types pass through the filter to that handler.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Contract;
using Solfa.Cloud.Tree;
using Solfa.Server.Setup;

namespace Solfa.Server.Http;

public static class ApiErrors
{
    public static JsonHttpResult<ErrorBody> Result(int status, string code, string message) =>
        TypedResults.Json(new ErrorBody(new ErrorDetail(code, message)), statusCode: status);

    /// <summary>
    /// The code sent to the client is the enum member's name, so renaming a member changes the API.
    /// For example, WrongPassword answers 400 with the code "WrongPassword".
    /// </summary>
    public static JsonHttpResult<ErrorBody> From(AccountException e) => Result(StatusOf(e.Error), e.Error.ToString(), e.Message);

    /// <summary>
    /// The exception's message goes to the client word for word, so text given to a
    /// DatabaseException must be fit for callers to read.
    /// </summary>
    public static JsonHttpResult<ErrorBody> From(DatabaseException e) => Result(StatusOf(e.Error), e.Error.ToString(), e.Message);

    /// <summary>
    /// A member without an arm of its own answers 500, so a new AccountError needs a line here. The
    /// two errors mapped to 401 are the same ones for which the filter sends a WWW-Authenticate
    /// header; keep both places in step.
    /// </summary>
    public static int StatusOf(AccountError error) => error switch
    {
        AccountError.InvalidEmail or AccountError.MissingEmail or AccountError.MissingPassword or AccountError.WeakPassword
            or AccountError.WrongPassword or AccountError.InvalidProfile => StatusCodes.Status400BadRequest,
        AccountError.EmailAlreadyInUse => StatusCodes.Status409Conflict,
        AccountError.UserNotFound => StatusCodes.Status404NotFound,
        AccountError.TooManyRequests => StatusCodes.Status429TooManyRequests,
        AccountError.InvalidToken or AccountError.NotSignedIn => StatusCodes.Status401Unauthorized,
        AccountError.NetworkRequestFailed => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    };

    /// <summary>
    /// Separates a caller who is not signed in (401) from one who is signed in but refused (403).
    /// Unlisted members fall through to 500.
    /// </summary>
    public static int StatusOf(DatabaseError error) => error switch
    {
        DatabaseError.NotSignedIn => StatusCodes.Status401Unauthorized,
        DatabaseError.PermissionDenied => StatusCodes.Status403Forbidden,
        DatabaseError.InvalidPath or DatabaseError.InvalidValue => StatusCodes.Status400BadRequest,
        DatabaseError.TooLarge => StatusCodes.Status413PayloadTooLarge,
        DatabaseError.TooManyConflicts or DatabaseError.NotAnInteger or DatabaseError.OutOfRange => StatusCodes.Status409Conflict,
        DatabaseError.NetworkRequestFailed => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    };

    /// <summary>A general HTTP status as a JSON error (unknown route, wrong method, bad request framing).</summary>
    public static (string Code, string Message) ForStatus(int status) => status switch
    {
        StatusCodes.Status400BadRequest => ("BadRequest", "The request is malformed."),
        StatusCodes.Status401Unauthorized => ("NotSignedIn", "Sign in first: send Authorization: Bearer <idToken>."),
        StatusCodes.Status404NotFound => ("NotFound", "There is no such resource."),
        StatusCodes.Status405MethodNotAllowed => ("MethodNotAllowed", "This method is not allowed here."),
        StatusCodes.Status413PayloadTooLarge => ("TooLarge", "The request body is too large."),
        StatusCodes.Status415UnsupportedMediaType => ("UnsupportedMediaType", "Send JSON (Content-Type: application/json)."),
        StatusCodes.Status429TooManyRequests => ("TooManyRequests", "Too many requests; slow down."),
        _ => ("Http" + status, "The request failed."),
    };

    /// <summary>Turns the cloud's refusals into JSON errors for every endpoint of a group.</summary>
    public static TBuilder WithCloudErrors<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder
            .AddEndpointFilter(async (context, next) =>
            {
                try
                {
                    // The await must stay inside the try: returning the pending task instead would
                    // let an exception thrown after the endpoint's first suspension escape these
                    // catches.
                    return await next(context);
                }
                catch (AccountException e)
                {
                    // Headers are set before the result is returned, because the result writes the
                    // response only after the filter has finished.
                    if (e.Error is AccountError.InvalidToken or AccountError.NotSignedIn)
                        context.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
                    // Without a wait in the exception, the client is told to retry after one
                    // second.
                    if (e.Error == AccountError.TooManyRequests)
                        context.HttpContext.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(e.RetryAfter ?? TimeSpan.FromSeconds(1));
                    return From(e);
                }
                catch (DatabaseException e)
                {
                    if (e.Error == DatabaseError.NotSignedIn)
                        context.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
                    // Handled apart from From because this failure also needs a Retry-After header
                    // and a log entry.
                    if (e.Error == DatabaseError.NetworkRequestFailed)
                        return Unavailable(context.HttpContext, e);
                    return From(e);
                }
            })
            .ProducesProblemJson(StatusCodes.Status400BadRequest)
            .ProducesProblemJson(StatusCodes.Status401Unauthorized)
            .ProducesProblemJson(StatusCodes.Status429TooManyRequests);

    /// <summary>The store is out of reach: 503 with Retry-After, the cause logged once a minute.</summary>
    private static JsonHttpResult<ErrorBody> Unavailable(HttpContext http, DatabaseException e)
    {
        var reason = StoreFailures.ReasonFor(e) ?? "The database server cannot be reached.";
        // Reports are throttled per reason text, so the reason must stay free of request details;
        // the "Try again later." ending is added only for the client.
        http.RequestServices.GetRequiredService<StoreFailures>().Report(reason, e);
        http.Response.Headers.RetryAfter = StoreFailures.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The code here is "NetworkRequestFailed", while StoreFailures.Answer sends "Unavailable"
        // with the same status.
        return Result(StatusCodes.Status503ServiceUnavailable, e.Error.ToString(), reason + " Try again later.");
    }

    /// <summary>
    /// Adds only metadata describing a possible answer; it does not change what an endpoint
    /// returns.
    /// </summary>
    private static TBuilder ProducesProblemJson<TBuilder>(this TBuilder builder, int status) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new ProducesResponseTypeMetadata(status, typeof(ErrorBody), ["application/json"]));

    /// <summary>A 429 JSON error with Retry-After (whole seconds), straight to the response.</summary>
    public static Task WriteTooMany(HttpContext http, TimeSpan wait)
    {
        // Must come before Write, since headers can no longer change once the body has started.
        http.Response.Headers.RetryAfter = RateLimits.RetryAfterSeconds(wait);
        return Write(http, StatusCodes.Status429TooManyRequests);
    }

    /// <summary>Writes a JSON error straight to the response (middleware, before an endpoint ran).</summary>
    public static Task Write(HttpContext http, int status, string? code = null, string? message = null)
    {
        // Code and message fall back separately. With neither given, 404 yields "NotFound", and a
        // status missing from the table, such as 503, yields "Http503".
        var (defaultCode, defaultMessage) = ForStatus(status);
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new ErrorBody(new ErrorDetail(code ?? defaultCode, message ?? defaultMessage)));
    }
}
