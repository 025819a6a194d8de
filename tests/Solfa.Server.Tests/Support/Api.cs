/*
 * Sends raw HTTP requests to a test server and reads event streams line by line, so that tests can
 * check statuses, headers and framing. Api creates accounts and sends requests with their tokens;
 * Events hands an open response to an EventStream, which then owns it. The calls block the test's
 * thread until an answer or a line is there. A response returned by Send belongs to the caller,
 * who disposes it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Solfa.Server.Tests.Support;

/// <summary>Plain HTTP against a server, for what the game-side client hides (status codes, headers, event framing).</summary>
public sealed class Api(Uri server) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };

    public sealed record Player(string Uid, string IdToken, string RefreshToken, string Email);

    public const string Password = "secret-123";

    public Player NewPlayer()
    {
        // A random address lets many players be created on one server without a clash.
        var email = $"p{Guid.NewGuid():N}@example.org";
        using var response = Send(HttpMethod.Post, "v1/accounts", null, $"{{\"email\":\"{email}\",\"password\":\"{Password}\"}}");
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = response.Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult()!;
        return new Player(body["uid"]!.GetValue<string>(), body["idToken"]!.GetValue<string>(), body["refreshToken"]!.GetValue<string>(), email);
    }

    /// <summary>
    /// Relative addresses resolve against the server's base address. A null token sends no
    /// Authorization header and a null json no body; change runs last, so it can alter what was set
    /// before it.
    /// </summary>
    public HttpResponseMessage Send(HttpMethod method, string uri, string? token, string? json = null, Action<HttpRequestMessage>? change = null)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        change?.Invoke(request);
        // The body is read in full before this returns, so it can still be read after the request
        // is disposed.
        return http.Send(request);
    }

    public static string Text(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    /// <summary>The error code of a JSON error answer.</summary>
    public static string? Code(HttpResponseMessage response) => JsonNode.Parse(Text(response))?["error"]?["code"]?.GetValue<string>();

    /// <summary>Opens an event stream of a path and reads it line by line.</summary>
    public EventStream Events(string pathAndQuery, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/tree/" + pathAndQuery);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns as soon as the headers are in; waiting for the whole body would hang, as an
        // event stream stays open.
        var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        return new EventStream(response);
    }

    public void Dispose() => http.Dispose();
}

/// <summary>The raw lines of an event stream, and its events ("event:" name, joined "data:" lines).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "A server-sent event stream, as the protocol names it.")]
public sealed class EventStream : IDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    public EventStream(HttpResponseMessage response)
    {
        this.response = response;
        reader = new StreamReader(response.Content.ReadAsStream());
    }

    public HttpResponseMessage Response => response;

    /// <summary>
    /// Kept so that a timeout or an early end can report what had come.
    /// </summary>
    public List<string> Lines { get; } = [];

    /// <summary>
    /// A read that timed out is still pending on the reader, so the stream is not to be read again
    /// after a TimeoutException.
    /// </summary>
    public string ReadLine(TimeSpan? timeout = null)
    {
        var task = reader.ReadLineAsync();
        if (!task.Wait(timeout ?? TimeSpan.FromSeconds(10)))
            throw new TimeoutException("No line came from the stream. So far:\n" + string.Join('\n', Lines));
        var line = task.Result ?? throw new EndOfStreamException("The stream ended. So far:\n" + string.Join('\n', Lines));
        Lines.Add(line);
        return line;
    }

    /// <summary>The next event, skipping comments.</summary>
    public (string Name, JsonNode Data) Next(TimeSpan? timeout = null)
    {
        // The lines event: x, data: {"a":1} and a blank one give the name x and the parsed object.
        // The blank line ends the event; with no name yet it is skipped. The timeout holds for
        // each line, not for the whole event, so comments sent in between prolong the wait.
        string? name = null;
        var data = new StringBuilder();
        while (true)
        {
            var line = ReadLine(timeout);
            if (line.Length == 0)
            {
                if (name is not null)
                    return (name, JsonNode.Parse(data.ToString())!);
                continue;
            }
            if (line.StartsWith(':'))
                continue;
            if (line.StartsWith("event: ", StringComparison.Ordinal))
                name = line["event: ".Length..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
                data.Append(line["data: ".Length..]);
        }
    }

    public void Dispose()
    {
        reader.Dispose();
        response.Dispose();
    }
}
