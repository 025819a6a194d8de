using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Solfa.Cloud;
using Solfa.Cloud.Contract;
using Solfa.Cloud.Tree;
using Solfa.Server.Http;
using Solfa.Server.Setup;
using Solfa.Server.Streaming;

namespace Solfa.Server.Features;

/// <summary>
/// The tree: GET a value (with its ETag) or children by value, or an event stream of it; PUT and DELETE,
/// conditional on If-Match for transactions (412 with the current value when the node changed); POST an
/// operation on a node: {"add": n} adds to a 32-bit score in one atomic step. A write or an addition may carry
/// an operation id (the "Operation-Id" header of PUT and DELETE, "op" in the addition's body): a repeat of it is
/// answered as the first one was and changes nothing, so a client may send it again when an answer was lost.
/// </summary>
public static class TreeApi
{
    public const string OperationHeader = "Operation-Id";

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
        tree.MapPost("/{**path}", Post)
            .Accepts<AddBody>("application/json")
            .Produces<AddedBody>(StatusCodes.Status200OK)
            .ProducesProblem(StatusCodes.Status409Conflict);
        tree.MapDelete("/{**path}", Delete)
            .Produces(StatusCodes.Status412PreconditionFailed, contentType: "application/json");
        return app;
    }

    private static async Task<IResult> Get(string? path, string? orderBy, int? limitToLast, HttpContext http, CloudService cloud, StreamHub hub, StoreGate gate)
    {
        var caller = await Bearer.ForTree(http.Request, cloud, gate);
        var query = TreeQuery.Parse(path, orderBy, limitToLast);
        if (WantsEvents(http.Request))
        {
            query.CheckAccess(cloud.Rules, caller);
            return await hub.Serve(http, Bearer.Token(http.Request)!, caller, query) ?? TypedResults.Empty;
        }
        string json;
        string? version;
        using (await gate.Enter(http.RequestAborted))
            (json, version) = query.Read(cloud, caller);
        if (version is not null)
            http.Response.Headers.ETag = Quote(version);
        return TypedResults.Text(json, "application/json", Encoding.UTF8);
    }

    private static async Task<IResult> Put(string? path, HttpContext http, CloudService cloud, IOptions<ServerSettings> settings, StoreGate gate, NodeTurns nodes, ServerCounters counters)
    {
        var token = Bearer.TreeToken(http.Request);
        var json = await ReadBody(http.Request, settings.Value.Limits.MaxBodyBytes);
        // The session read and the write share one slot of the gate: a busy server makes the request wait for a
        // connection once, not twice (a second wait also put it behind every request that came meanwhile).
        using (await nodes.Enter(path ?? "", http.RequestAborted))
        using (await gate.Enter(http.RequestAborted))
            return Write(http, cloud, cloud.Accounts.Authenticate(token), NodePath.Parse(path ?? ""), json, counters);
    }

    private static async Task<IResult> Post(string? path, HttpContext http, CloudService cloud, IOptions<ServerSettings> settings, StoreGate gate, NodeTurns nodes, ServerCounters counters)
    {
        var token = Bearer.TreeToken(http.Request);
        var json = await ReadBody(http.Request, settings.Value.Limits.MaxBodyBytes);
        AddResult added;
        // One slot for the session read and the addition, as for a write; a hot node's additions queue here first.
        using (await nodes.Enter(path ?? "", http.RequestAborted))
        using (await gate.Enter(http.RequestAborted))
        {
            var caller = cloud.Accounts.Authenticate(token);
            var node = NodePath.Parse(path ?? "");
            var (amount, operation) = AddAmount(json);
            added = operation is null ? cloud.Add(caller, node, amount) : cloud.Add(caller, node, amount, operation);
        }
        counters.Committed();
        http.Response.Headers.ETag = Quote(added.Version);
        return TypedResults.Ok(new AddedBody(added.Value));
    }

    private static (long Amount, string? Operation) AddAmount(string json)
    {
        try
        {
            using var body = JsonDocument.Parse(json);
            var root = body.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("add", out var add)
                && add.ValueKind == JsonValueKind.Number && add.TryGetInt64(out var amount))
            {
                if (!root.TryGetProperty("op", out var op) || op.ValueKind == JsonValueKind.Null)
                    return (amount, null);
                if (op.ValueKind == JsonValueKind.String)
                    return (amount, op.GetString());
            }
        }
        catch (JsonException)
        {
        }
        throw new DatabaseException(DatabaseError.InvalidValue, "Send {\"add\": n} with n a whole number (and \"op\", an operation id, if any).");
    }

    private static async Task<IResult> Delete(string? path, HttpContext http, CloudService cloud, StoreGate gate, NodeTurns nodes, ServerCounters counters)
    {
        var token = Bearer.TreeToken(http.Request);
        using (await nodes.Enter(path ?? "", http.RequestAborted))
        using (await gate.Enter(http.RequestAborted))
            return Write(http, cloud, cloud.Accounts.Authenticate(token), NodePath.Parse(path ?? ""), "null", counters);
    }

    private static IResult Write(HttpContext http, CloudService cloud, Cloud.Accounts.Caller caller, NodePath node, string json, ServerCounters counters)
    {
        var expected = IfMatch(http.Request);
        if (expected is null)
        {
            if (http.Request.Headers[OperationHeader].ToString() is { Length: > 0 } operation)
                cloud.Write(caller, node, json, operation);
            else
                cloud.Write(caller, node, json);
            counters.Committed();
            return TypedResults.NoContent();
        }
        var result = cloud.WriteIfMatch(caller, node, expected, json);
        if (result.Written)
            counters.Committed();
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
        // A pooled buffer grown as needed: most bodies are a score of a few bytes.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(request.ContentLength ?? 256, 256, limit + 1L));
        try
        {
            var length = 0;
            int read;
            while ((read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
            {
                length += read;
                if (length > limit)
                    throw TooLarge(limit);
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            return Strict.GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new DatabaseException(DatabaseError.InvalidValue, "The body is not UTF-8 text.");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    private static DatabaseException TooLarge(int limit) => new(DatabaseError.TooLarge, $"The request body is larger than {limit} bytes.");
}
