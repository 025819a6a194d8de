/*
 * Turns each backend operation into one blocking HTTP request and its answer into a contract value
 * or a typed exception. The public methods pass the ID token through Seen and go through Call:
 * directly when they need the raw JSON or the version header, through Send when a typed body or
 * none is enough. Call tells NetworkWorks or NetworkFailed how the exchange went, and ErrorOf and
 * Failure turn a refused request into an AccountException or a DatabaseException. Open must
 * succeed before the streams start, and Dispose stops them before the HTTP client goes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Solfa.Cloud.Contract;

namespace Solfa.Cloud.Client.Backend;

/// <summary>
/// Remote mode: the score server over HTTP, and one event stream for every watched node. Calls block the
/// client's worker thread; an unreachable server fails them with NetworkRequestFailed. The stream is opened
/// with the latest ID token the client used; when it breaks every watcher is told (the client reads again and
/// delivers the error), and it is opened again with backoff, telling every watcher once more when it is back.
/// </summary>
public sealed partial class RemoteBackend : ICloudBackend
{
    private static ContractJson Json => ContractJson.Default;
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(15);

    private readonly Uri server;
    private readonly HttpClient http;
    private readonly TimeSpan streamIdle;

    public RemoteBackend(Uri server, HttpMessageHandler? handler = null, TimeSpan? requestTimeout = null, TimeSpan? streamIdle = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        // Relative URIs replace whatever follows the last slash of the base, so the slash must be
        // there: with a base path of /api, "v1/health" would resolve to /v1/health, and with /api/
        // to /api/v1/health.
        this.server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1), ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            // The client-wide timeout is off; Call limits each of its requests itself, with a
            // token that fires after RequestTimeout.
            BaseAddress = this.server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(15);
        this.streamIdle = streamIdle ?? TimeSpan.FromSeconds(60);
    }

    public TimeSpan RequestTimeout { get; }

    public string Description => "server at " + server.AbsoluteUri;

    /// <summary>Where a client of <paramref name="server"/> keeps its saved sign-in: one folder per server under the game's data folder.</summary>
    public static string SessionFolder(string dataFolder, Uri server)
    {
        // Characters other than ASCII letters, digits, '.' and '-' become '_', so the result is a
        // single folder name: authority "host:8080" with path "/api/" gives "host_8080_api".
        var name = new StringBuilder();
        foreach (var c in server.Authority + server.AbsolutePath.TrimEnd('/'))
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_');
        return Path.Combine(dataFolder, "servers", name.ToString());
    }

    public void Open()
    {
        // Throws a DatabaseException when the server cannot be reached or refuses, so the streams
        // start only after one good answer.
        Send(HttpMethod.Get, "v1/health", null, null, Json.HealthBody, forAccounts: false);
        StartStreams();
    }

    // ---- accounts ----

    public AuthSession CreateAccount(string email, string password) =>
        Session(Send(HttpMethod.Post, "v1/accounts", null, new Credentials(email, password), Json.SessionBody, forAccounts: true));

    public AuthSession SignIn(string email, string password) =>
        Session(Send(HttpMethod.Post, "v1/sessions", null, new Credentials(email, password), Json.SessionBody, forAccounts: true));

    public AuthSession Refresh(string refreshToken) =>
        Session(Send(HttpMethod.Post, "v1/sessions/refresh", null, new RefreshRequest(refreshToken), Json.SessionBody, forAccounts: true));

    public void SignOut(string refreshToken)
    {
        // The token is forgotten before the request, so that holds even when the revocation fails.
        ForgetToken();
        Send(HttpMethod.Post, "v1/sessions/revoke", null, new RefreshRequest(refreshToken), forAccounts: true);
    }

    public AccountProfile GetAccount(string idToken) => Profile(Send(HttpMethod.Get, "v1/accounts/me", Seen(idToken), null, Json.AccountBody, forAccounts: true));

    public AccountProfile UpdateProfile(string idToken, string? displayName, string? photoUrl) =>
        Profile(Send(HttpMethod.Patch, "v1/accounts/me", Seen(idToken), new ProfileChange(displayName, photoUrl), Json.AccountBody, forAccounts: true));

    public void DeleteAccount(string idToken) =>
        Send(HttpMethod.Delete, "v1/accounts/me", Seen(idToken), null, forAccounts: true);

    private AuthSession Session(SessionBody? body)
    {
        // A 204 answer or a JSON null arrives here as null.
        if (body is null)
            throw new AccountException(AccountError.Internal, "The server sent no session.");
        Seen(body.IdToken);
        // ExpiresIn is a lifetime in seconds, not a point in time (3600 becomes one hour); the
        // client adds it to its own clock.
        return new AuthSession(body.Uid, body.IdToken, body.RefreshToken, TimeSpan.FromSeconds(body.ExpiresIn));
    }

    private static AccountProfile Profile(AccountBody? body) =>
        body is null
            ? throw new AccountException(AccountError.Internal, "The server sent no account.")
            : new AccountProfile(body.Uid, body.Email, body.DisplayName, body.PhotoUrl, body.EmailVerified, body.CreatedAt);

    // ---- tree ----

    public VersionedValue Read(string idToken, NodePath path)
    {
        // Uses Call rather than Send because the version is in the ETag header and only the value
        // is in the body.
        using var response = Call(HttpMethod.Get, TreeUri(path), Seen(idToken), null, null, forAccounts: false);
        return new VersionedValue(ParseValue(response), ETag(response));
    }

    public IReadOnlyList<ChildEntry> ReadLastByValue(string idToken, NodePath path, int limit)
    {
        // The invariant culture keeps the number in the form the query string needs, whatever the
        // player's locale.
        using var response = Call(HttpMethod.Get, TreeUri(path) + "?orderBy=value&limitToLast=" + limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Seen(idToken), null, null, forAccounts: false);
        if (ParseValue(response) is not JsonArray array)
            throw new DatabaseException(DatabaseError.Internal, "The server sent no list of children.");
        // DeepClone detaches each value from the parsed array: a JsonNode has one parent and could
        // not be put into another tree while it still belongs to this one. ToList does the
        // conversion now, not at the caller's first enumeration.
        return array.Select(item => new ChildEntry(item!["key"]!.GetValue<string>(), item["value"]?.DeepClone())).ToList();
    }

    public void Write(string idToken, NodePath path, string json)
    {
        using var response = Call(HttpMethod.Put, TreeUri(path), Seen(idToken), ValueContent(json), null, forAccounts: false);
    }

    public void Write(string idToken, NodePath path, string json, string operationId)
    {
        // The body is the bare value, so the operation id travels in a header; Add carries its id
        // inside the JSON body instead.
        using var response = Call(HttpMethod.Put, TreeUri(path), Seen(idToken), ValueContent(json), null, forAccounts: false, operationId);
    }

    public ConditionalWriteResult WriteIfMatch(string idToken, NodePath path, string expectedVersion, string json)
    {
        // Call hands back a 412 instead of throwing, so both outcomes are read the same way. With
        // expected version 7 and a server already at 9, the result is false with the value and
        // version 9, and the caller can try again without another read.
        using var response = Call(HttpMethod.Put, TreeUri(path), Seen(idToken), ValueContent(json), expectedVersion, forAccounts: false);
        var current = new VersionedValue(ParseValue(response), ETag(response));
        return new ConditionalWriteResult(response.StatusCode != HttpStatusCode.PreconditionFailed, current);
    }

    public AddResult Add(string idToken, NodePath path, long amount) => Add(idToken, path, amount, null);

    public AddResult Add(string idToken, NodePath path, long amount, string? operationId)
    {
        var body = JsonSerializer.Serialize(new AddBody(amount, operationId), Json.AddBody);
        using var response = Call(HttpMethod.Post, TreeUri(path), Seen(idToken), JsonContent(body), null, forAccounts: false);
        // The total must be a JSON number that fits a long: a missing value, a string such as "12"
        // or a fraction such as 12.5 is reported as Internal.
        if (ParseValue(response) is not JsonObject added || added["value"] is not JsonValue value || !value.TryGetValue<long>(out var total))
            throw new DatabaseException(DatabaseError.Internal, "The server sent no value for the addition.");
        return new AddResult(total, ETag(response));
    }

    /// <summary>
    /// Each segment is escaped by itself, so only the joining slashes separate levels: the segments
    /// "a b" and "c/d" give "a%20b/c%2Fd".
    /// </summary>
    private static string TreeUri(NodePath path) => "v1/tree/" + string.Join('/', path.Segments.Select(Uri.EscapeDataString));

    private static StringContent JsonContent(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The static type is object, so the runtime type picks the metadata; a type that ContractJson
    /// does not know makes the serializer throw. Text that is already JSON goes to JsonContent
    /// directly, or it would be encoded twice.
    /// </summary>
    private static StringContent? Body(object? body) => body is null ? null : JsonContent(JsonSerializer.Serialize(body, body.GetType(), Json));

    /// <summary>A value the server would refuse is refused here, before it is sent (the server may cut a too long upload short).</summary>
    private static StringContent ValueContent(string json) =>
        Encoding.UTF8.GetByteCount(json) > TreeValues.MaxValueBytes
            ? throw new DatabaseException(DatabaseError.TooLarge, $"The value is larger than {TreeValues.MaxValueBytes} bytes.")
            : JsonContent(json);

    private static JsonNode? ParseValue(HttpResponseMessage response)
    {
        try
        {
            // Call has already buffered the body, so this wait does not depend on the network.
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // The limit lies above NodePath.MaxDepth because some answers wrap the value: the list
            // for ReadLastByValue puts an array and an object around each child. The text "null"
            // gives a null node, while an empty body is a JsonException.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = NodePath.MaxDepth + 4 });
        }
        catch (JsonException e)
        {
            throw new DatabaseException(DatabaseError.Internal, "The server sent a value that is not JSON.", e);
        }
    }

    /// <summary>
    /// Versions are kept without the quotes that HTTP puts around them; Call adds them again for
    /// If-Match.
    /// </summary>
    private static string ETag(HttpResponseMessage response) =>
        response.Headers.ETag?.Tag.Trim('"') ?? throw new DatabaseException(DatabaseError.Internal, "The server sent no version.");

    // ---- HTTP ----

    /// <summary>A request whose answer has no body the client reads.</summary>
    private void Send(HttpMethod method, string uri, string? idToken, object? body, bool forAccounts)
    {
        using var response = Call(method, uri, idToken, Body(body), null, forAccounts);
    }

    private T? Send<T>(HttpMethod method, string uri, string? idToken, object? body, JsonTypeInfo<T> answer, bool forAccounts)
    {
        using var response = Call(method, uri, idToken, Body(body), null, forAccounts);
        // An empty body would fail as JSON, so it becomes null, which Session and Profile report
        // as an error and Open ignores.
        if (response.StatusCode == HttpStatusCode.NoContent)
            return default;
        try
        {
            return response.Content.ReadFromJsonAsync(answer).GetAwaiter().GetResult();
        }
        catch (JsonException e)
        {
            throw Failure(forAccounts, "Internal", "The server sent an answer that could not be read.", e);
        }
    }

    /// <summary>One request; success or 412 comes back, anything else is thrown as the error the server named.</summary>
    private HttpResponseMessage Call(HttpMethod method, string uri, string? idToken, HttpContent? content, string? ifMatch, bool forAccounts, string? operationId = null)
    {
        // Disposing the request also disposes its content, so a content object serves one call
        // only. The returned response belongs to the caller, which must dispose it.
        using var request = new HttpRequestMessage(method, uri) { Content = content };
        if (operationId is not null)
            request.Headers.TryAddWithoutValidation("Operation-Id", operationId);
        if (idToken is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        // The header type accepts only a quoted tag, so version 7 is sent as "7" with its quotes.
        if (ifMatch is not null)
            request.Headers.IfMatch.Add(new EntityTagHeaderValue("\"" + ifMatch + "\""));
        HttpResponseMessage response;
        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            // ResponseContentRead loads the whole body before returning, so the timeout covers the
            // download as well as the headers. When it fires, the cancellation is caught below and
            // reported like a lost connection.
            response = http.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            NetworkFailed();
            throw Failure(forAccounts, "NetworkRequestFailed", $"The server at {server.Authority} cannot be reached.", e);
        }
        // Any HTTP answer counts as a working network, even one with an error status.
        NetworkWorks();
        if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.PreconditionFailed)
            return response;
        // The exception is built inside the using, since ErrorOf still has to read the body and
        // headers.
        using (response)
            throw ErrorOf(response, forAccounts);
    }

    private static Exception ErrorOf(HttpResponseMessage response, bool forAccounts)
    {
        ErrorDetail? detail = null;
        try
        {
            // An error answer need not carry the contract's JSON. If it cannot be read, detail
            // stays null and the status code decides below.
            detail = response.Content.ReadFromJsonAsync(Json.ErrorBody).GetAwaiter().GetResult()?.Error;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or IOException)
        {
        }
        // Without a readable body, a 429 becomes TooManyRequests, and a 503 becomes Internal with
        // the text "The server answered 503."
        var code = detail?.Code ?? (response.StatusCode == HttpStatusCode.TooManyRequests ? "TooManyRequests" : "Internal");
        var failure = Failure(forAccounts, code, detail?.Message ?? $"The server answered {(int)response.StatusCode}.");
        // Only the form of Retry-After that gives seconds is used: 30 sets a wait of 30 seconds,
        // while a date leaves RetryAfter unset.
        if (failure is AccountException { Error: AccountError.TooManyRequests } tooMany && response.Headers.RetryAfter?.Delta is { } wait)
            return new AccountException(tooMany.Error, tooMany.Message) { RetryAfter = wait };
        return failure;
    }

    /// <summary>
    /// The exception of a named error: account calls prefer the account codes, tree calls the database codes;
    /// a token refused on a tree call stays an account error, so the client refreshes it and tries again.
    /// </summary>
    private static Exception Failure(bool forAccounts, string code, string message, Exception? inner = null)
    {
        var isAccount = Enum.TryParse<AccountError>(code, out var accountError);
        var isDatabase = Enum.TryParse<DatabaseError>(code, out var databaseError);
        // A code found in only one enum keeps that kind whichever call failed. One found in both,
        // such as NetworkRequestFailed, follows forAccounts, and one found in neither ends as
        // Internal with the server's message.
        if (isAccount && (forAccounts || !isDatabase))
            return inner is null ? new AccountException(accountError, message) : new AccountException(accountError, message, inner);
        if (isDatabase)
            return inner is null ? new DatabaseException(databaseError, message) : new DatabaseException(databaseError, message, inner);
        return forAccounts ? new AccountException(AccountError.Internal, message) : new DatabaseException(DatabaseError.Internal, message);
    }

    public void Dispose()
    {
        StopStreams();
        // This also disposes the handler given to the constructor, so a caller must not use that
        // handler again.
        http.Dispose();
    }
}
