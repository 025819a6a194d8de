using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Solfa.Cloud;
using Solfa.Cloud.Tree;
using Solfa.Server.Http;
using Solfa.Server.Setup;
using Solfa.Server.Streaming;

namespace Solfa.Server.Features;

/// <summary>
/// The tree: GET a value (with its ETag) or children by value, or an event stream of it; PUT and DELETE,
/// conditional on If-Match for transactions (412 with the current value when the node changed).
/// </summary>
public static class TreeApi
{
    public static IEndpointRouteBuilder MapTree(this IEndpointRouteBuilder app)
    {
        var tree = app.MapGroup("/v1/tree").WithTags("Tree").WithCloudErrors();
        tree.MapGet("/{**path}", Get)
            .Produces(StatusCodes.Status200OK, contentType: "application/json")
            .Produces(StatusCodes.Status200OK, contentType: "text/event-stream");
        tree.MapPut("/{**path}", Put)
            .Accepts<object>("application/json")
            .Produces(StatusCodes.Status200OK, contentType: "application/json")
            .Produces(StatusCodes.Status412PreconditionFailed, contentType: "application/json");
        tree.MapDelete("/{**path}", Delete)
            .Produces(StatusCodes.Status412PreconditionFailed, contentType: "application/json");
        return app;
    }

    private static async Task<IResult> Get(string? path, string? orderBy, int? limitToLast, HttpContext http, CloudService cloud, StreamHub hub)
    {
        var caller = Bearer.ForTree(http.Request, cloud);
        var query = TreeQuery.Parse(path, orderBy, limitToLast);
        if (WantsEvents(http.Request))
        {
            query.CheckAccess(caller);
            return await hub.Serve(http, Bearer.Token(http.Request)!, caller, query) ?? TypedResults.Empty;
        }
        var (json, version) = query.Read(cloud, caller);
        if (version is not null)
            http.Response.Headers.ETag = Quote(version);
        return TypedResults.Text(json, "application/json", Encoding.UTF8);
    }

    private static async Task<IResult> Put(string? path, HttpContext http, CloudService cloud, IOptions<ServerSettings> settings)
    {
        var caller = Bearer.ForTree(http.Request, cloud);
        var node = NodePath.Parse(path ?? "");
        var json = await ReadBody(http.Request, settings.Value.Limits.MaxBodyBytes);
        return Write(http, cloud, caller, node, json);
    }

    private static IResult Delete(string? path, HttpContext http, CloudService cloud)
    {
        var caller = Bearer.ForTree(http.Request, cloud);
        return Write(http, cloud, caller, NodePath.Parse(path ?? ""), "null");
    }

    private static IResult Write(HttpContext http, CloudService cloud, Cloud.Accounts.Caller caller, NodePath node, string json)
    {
        var expected = IfMatch(http.Request);
        if (expected is null)
        {
            cloud.Write(caller, node, json);
            return TypedResults.NoContent();
        }
        var result = cloud.WriteIfMatch(caller, node, expected, json);
        http.Response.Headers.ETag = Quote(result.Current.Version);
        var body = TreeValues.ToJson(result.Current.Value);
        return result.Written
            ? TypedResults.Text(body, "application/json", Encoding.UTF8)
            : TypedResults.Text(body, "application/json", Encoding.UTF8, StatusCodes.Status412PreconditionFailed);
    }

    private static bool WantsEvents(HttpRequest request) =>
        request.Headers[HeaderNames.Accept].Any(a => a is not null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    private static string? IfMatch(HttpRequest request)
    {
        var header = request.Headers[HeaderNames.IfMatch].ToString().Trim();
        if (header.Length == 0)
            return null;
        if (header.StartsWith("W/", StringComparison.Ordinal))
            header = header[2..];
        return header.Trim('"');
    }

    private static string Quote(string version) => "\"" + version + "\"";

    /// <summary>The body as text, refusing more than the configured limit with TooLarge (413).</summary>
    private static async Task<string> ReadBody(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
            throw TooLarge(limit);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + read > limit)
                throw TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new DatabaseException(DatabaseError.InvalidValue, "The body is not UTF-8 text.");
        }
    }

    private static DatabaseException TooLarge(int limit) => new(DatabaseError.TooLarge, $"The request body is larger than {limit} bytes.");
}
