/*
 * Checks the HTTP API from the outside, by status codes, error codes, raw event lines and log
 * output. HttpApiTests shares one SQLite-backed server among its tests, which keep apart by
 * signing up new players. ServerLifeTests starts a server per test, because its cases change
 * settings, restart or stop it, or read its whole log. Tests on event streams depend on reading
 * order: the stream id comes first, then the current value, then changes.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>What the HTTP API promises beyond the game-side contract: statuses, error bodies, event framing, access.</summary>
public sealed class HttpApiTests(SqliteServer server) : IClassFixture<SqliteServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this client lives for one test
    /// while the server behind it is shared.
    /// </summary>
    private readonly Api api = new(server.Server.Uri);

    [Fact]
    public void Events_are_framed_lines_the_current_value_first_then_each_change_and_keep_alives()
    {
        var player = api.NewPlayer();
        var path = $"G3/2012/{player.Uid}";
        using (var put = api.Send(HttpMethod.Put, "v1/tree/" + path, player.IdToken, "3"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);

        using var events = api.Events("G3/2012?orderBy=value&limitToLast=5", player.IdToken);
        Assert.Equal("text/event-stream", events.Response.Content.Headers.ContentType?.MediaType);
        // The first event is read line by line to pin its exact framing. The blank line ends it,
        // so Next below starts cleanly at the second event.
        Assert.Equal("event: stream", events.ReadLine());
        Assert.StartsWith("data: {\"stream\":", events.ReadLine(), StringComparison.Ordinal);
        Assert.Equal("", events.ReadLine());
        var (name, first) = events.Next();
        Assert.Equal("value", name);
        Assert.Equal("0", first["sub"]!.GetValue<string>());
        Assert.Equal(3, first["value"]!.AsArray().Single()!["value"]!.GetValue<long>());

        using (var put = api.Send(HttpMethod.Put, "v1/tree/" + path, player.IdToken, "9"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        var (_, change) = events.Next();
        Assert.Equal(9, change["value"]!.AsArray().Single()!["value"]!.GetValue<long>());
        // Every event is an "event:" line, one "data:" line of JSON and a blank line; idle time brings comments.
        // The keep-alive comes after a second; a busy machine may hold the server's timer up well past that.
        while (!events.Lines.Any(l => l.StartsWith(": keep-alive", StringComparison.Ordinal)))
            events.ReadLine(TimeSpan.FromSeconds(20));
        Assert.All(events.Lines, l => Assert.True(l.Length == 0 || l.StartsWith("event: ", StringComparison.Ordinal)
            || l.StartsWith("data: {", StringComparison.Ordinal) || l.StartsWith(": ", StringComparison.Ordinal), l));
    }

    /// <summary>
    /// Replays thirteen writes by five players on a board of three, comparing the stream with a
    /// fresh read after each. For example, (3, 5) falls below 10, 20 and 30 and changes nothing;
    /// (3, 40) then pushes out the 10; (0, 30) ties with player 2 and pushes out the 20. At the end
    /// only player 4 is left, with 2.
    /// </summary>
    [Fact]
    public void A_board_stream_follows_rises_falls_ties_and_removals_as_a_fresh_read_sees_them()
    {
        var players = Enumerable.Range(0, 5).Select(_ => api.NewPlayer()).ToList();
        using var events = api.Events("G3/2007?orderBy=value&limitToLast=3", players[0].IdToken);
        events.Next();
        // Kept as JSON text, so that the order of entries and the way ties are settled are
        // compared along with the values. An empty board must arrive as something other than JSON
        // null, since ToJsonString is called on it.
        var seen = events.Next().Data["value"]!.ToJsonString();
        (int Player, int? Score)[] steps =
        [
            (0, 10), (1, 20), (2, 30), (3, 5), (3, 40), (0, 30), (2, 1), (1, null), (4, 30), (3, null), (4, 2), (0, null), (2, null),
        ];
        foreach (var (who, score) in steps)
        {
            var p = players[who];
            // A null score stands for a removal and becomes a DELETE; both kinds of write answer
            // 204.
            using (var write = score is { } n
                ? api.Send(HttpMethod.Put, $"v1/tree/G3/2007/{p.Uid}", p.IdToken, n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                : api.Send(HttpMethod.Delete, $"v1/tree/G3/2007/{p.Uid}", p.IdToken))
                Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
            string expected;
            using (var read = api.Send(HttpMethod.Get, "v1/tree/G3/2007?orderBy=value&limitToLast=3", p.IdToken))
                expected = Api.Text(read);
            // A change outside the board sends nothing; every other one ends in an event of what a read sees.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            // When the write left the board as it was, seen already equals expected and no event
            // is waited for. Otherwise events are read until one matches, so an older one still in
            // the stream does no harm.
            while (seen != expected && DateTime.UtcNow < deadline)
                seen = events.Next(TimeSpan.FromSeconds(5)).Data["value"]!.ToJsonString();
            Assert.Equal(expected, seen);
        }
    }

    [Fact]
    public void One_stream_carries_more_subscriptions_until_they_end()
    {
        var player = api.NewPlayer();
        using var events = api.Events($"G3/2012/{player.Uid}", player.IdToken);
        var stream = events.Next().Data["stream"]!.GetValue<string>();
        // The player has no score yet. The event carries a JSON null, which JsonNode gives back as
        // a C# null.
        Assert.True(events.Next().Data["value"] is null);

        using var added = api.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken, $"{{\"path\":\"users/{player.Uid}/nick\"}}");
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        var sub = JsonNode.Parse(Api.Text(added))!["sub"]!.GetValue<string>();
        var (_, nick) = events.Next();
        Assert.Equal(sub, nick["sub"]!.GetValue<string>());

        var other = api.NewPlayer();
        // Two different refusals: another player naming this stream gets 400, as for a bad stream
        // id, while the stream's owner asking for a path they may not read gets 403.
        using (var foreign = api.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", other.IdToken, "{\"path\":\"G3/2012\",\"orderBy\":\"value\",\"limitToLast\":5}"))
            Assert.Equal(HttpStatusCode.BadRequest, foreign.StatusCode);
        using (var refused = api.Send(HttpMethod.Post, $"v1/streams/{stream}/subscriptions", player.IdToken, $"{{\"path\":\"users/{other.Uid}\"}}"))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);

        using (var removed = api.Send(HttpMethod.Delete, $"v1/streams/{stream}/subscriptions/{sub}", player.IdToken))
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        // This record sets the nick that the removed subscription was watching. Had the removal
        // not worked, its event would come before the score's, and the check for "0" below would
        // fail.
        using (var record = api.Send(HttpMethod.Put, $"v1/tree/users/{player.Uid}", player.IdToken,
            "{\"nick\":\"ana\",\"email\":\"a@example.org\",\"regDate\":\"01/02/2024\",\"bornYear\":\"2012\"}"))
            Assert.Equal(HttpStatusCode.NoContent, record.StatusCode);
        using (var score = api.Send(HttpMethod.Put, $"v1/tree/G3/2012/{player.Uid}", player.IdToken, "4"))
            Assert.Equal(HttpStatusCode.NoContent, score.StatusCode);
        var (_, next) = events.Next();
        Assert.Equal("0", next["sub"]!.GetValue<string>());
        Assert.Equal(4, next["value"]!.GetValue<long>());
    }

    [Fact]
    public void A_made_up_or_another_players_stream_id_is_refused() => StreamIds.AreRefusedUnlessOwn(api, api);

    [Fact]
    public void A_player_cannot_write_another_players_node_nor_read_their_email()
    {
        var a = api.NewPlayer();
        var b = api.NewPlayer();
        using (var record = api.Send(HttpMethod.Put, $"v1/tree/users/{b.Uid}", b.IdToken,
            $"{{\"nick\":\"bea\",\"email\":\"{b.Email}\",\"regDate\":\"01/02/2024\",\"bornYear\":\"2012\"}}"))
            Assert.Equal(HttpStatusCode.NoContent, record.StatusCode);

        using (var write = api.Send(HttpMethod.Put, $"v1/tree/G3/2012/{b.Uid}", a.IdToken, "100"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
            Assert.Equal("PermissionDenied", Api.Code(write));
        }
        // Both the whole record and the email alone are refused, and the refusal itself must not
        // give the address away.
        foreach (var path in new[] { $"users/{b.Uid}", $"users/{b.Uid}/email" })
        {
            using var read = api.Send(HttpMethod.Get, "v1/tree/" + path, a.IdToken);
            Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
            Assert.DoesNotContain(b.Email, Api.Text(read), StringComparison.OrdinalIgnoreCase);
        }
        // The nick can be read by others although the record around it cannot, so access is
        // decided for the exact path asked for and not for the record as a whole.
        using (var nick = api.Send(HttpMethod.Get, $"v1/tree/users/{b.Uid}/nick", a.IdToken))
            Assert.Equal("\"bea\"", Api.Text(nick));
        using var me = api.Send(HttpMethod.Get, "v1/accounts/me", a.IdToken);
        Assert.Equal(a.Email, JsonNode.Parse(Api.Text(me))!["email"]!.GetValue<string>());
    }

    /// <summary>
    /// In each row "{uid}" is replaced by a new player's id, and signedIn decides whether that
    /// player's token is sent. So a row with "{uid}" and no token fails for lack of sign-in alone,
    /// while "someone-else" fails for ownership although signed in. "%01" is an encoded control
    /// character in the path. The three malformed adds are a number in quotes, a fraction, and a
    /// bare number in place of an object.
    /// </summary>
    [Theory]
    [InlineData("PUT", "v1/tree/G3/2012/{uid}", "{\"a\": ", true, 400, "InvalidValue")]
    [InlineData("POST", "v1/accounts", "{\"email\": ", false, 400, "BadRequest")]
    [InlineData("GET", "v1/nowhere", null, true, 404, "NotFound")]
    [InlineData("GET", "v1/tree/G3/2012/{uid}", null, false, 401, "NotSignedIn")]
    [InlineData("GET", "v1/tree/G3/2012?orderBy=key", null, true, 400, "InvalidValue")]
    [InlineData("GET", "v1/tree/G3/a%01b/x", null, true, 400, "InvalidPath")]
    [InlineData("POST", "v1/tree/G3/2012/{uid}", "{\"add\": \"5\"}", true, 400, "InvalidValue")]
    [InlineData("POST", "v1/tree/G3/2012/{uid}", "{\"add\": 1.5}", true, 400, "InvalidValue")]
    [InlineData("POST", "v1/tree/G3/2012/{uid}", "5", true, 400, "InvalidValue")]
    [InlineData("POST", "v1/tree/G3/2012/{uid}", "{\"add\": 1}", false, 401, "NotSignedIn")]
    [InlineData("POST", "v1/tree/G3/2012/someone-else", "{\"add\": 1}", true, 403, "PermissionDenied")]
    public void Bad_requests_answer_with_a_json_error(string method, string uri, string? body, bool signedIn, int status, string code)
    {
        var player = api.NewPlayer();
        using var response = api.Send(new HttpMethod(method), uri.Replace("{uid}", player.Uid, StringComparison.Ordinal), signedIn ? player.IdToken : null, body);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(code, Api.Code(response));
    }

    [Theory]
    [InlineData("{\"displayName\":\"a\\u0000b\"}", "InvalidProfile")]
    [InlineData("{\"displayName\":\"LONG\"}", "InvalidProfile")]
    [InlineData("{\"photoUrl\":\"LONG\"}", "InvalidProfile")]
    [InlineData("{\"email\":\"a\\u0000b@example.org\",\"password\":\"secret-123\"}", "InvalidEmail")]
    public void Text_a_store_cannot_hold_is_refused_with_400_before_it_reaches_it(string body, string code)
    {
        var player = api.NewPlayer();
        var json = body.Replace("LONG", new string('n', 2049), StringComparison.Ordinal);
        // A body with a password is a sign-up and goes to POST without a token; the others change
        // the profile of the player just made.
        var signUp = json.Contains("password", StringComparison.Ordinal);
        using var response = signUp
            ? api.Send(HttpMethod.Post, "v1/accounts", null, json)
            : api.Send(HttpMethod.Patch, "v1/accounts/me", player.IdToken, json);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, Api.Code(response));
        // The refused request must leave the existing account readable.
        using var me = api.Send(HttpMethod.Get, "v1/accounts/me", player.IdToken);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_with_413()
    {
        var player = api.NewPlayer();
        // With its quotes this is a well-formed JSON string of 400,002 bytes, so only its size can
        // be the reason for the refusal.
        var huge = "\"" + new string('x', 400_000) + "\"";
        using var response = api.Send(HttpMethod.Put, $"v1/tree/G3/2012/{player.Uid}", player.IdToken, huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("TooLarge", Api.Code(response));
    }

    /// <summary>
    /// Plays one lost race and its retry. The tag is taken while the value is 1, then a plain PUT
    /// makes it 2, so writing 3 with the old tag gets 412. That answer brings both the value 2 and
    /// its tag, so the retry needs no extra read and succeeds. A write with If-Match answers 200
    /// with the stored value, where a plain PUT elsewhere here answers 204.
    /// </summary>
    [Fact]
    public void A_transaction_write_with_a_stale_etag_gets_412_with_the_current_value()
    {
        var player = api.NewPlayer();
        var uri = $"v1/tree/G3/2012/{player.Uid}";
        using (api.Send(HttpMethod.Put, uri, player.IdToken, "1")) { }
        string etag;
        using (var read = api.Send(HttpMethod.Get, uri, player.IdToken))
            etag = read.Headers.ETag!.Tag;
        using (api.Send(HttpMethod.Put, uri, player.IdToken, "2")) { }
        using var stale = api.Send(HttpMethod.Put, uri, player.IdToken, "3", r => r.Headers.TryAddWithoutValidation("If-Match", etag));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        Assert.Equal("2", Api.Text(stale));
        using var fresh = api.Send(HttpMethod.Put, uri, player.IdToken, "3", r => r.Headers.TryAddWithoutValidation("If-Match", stale.Headers.ETag!.Tag));
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Equal("3", Api.Text(fresh));
    }

    [Fact]
    public void The_api_is_described_at_openapi_v1_json()
    {
        using var response = api.Send(HttpMethod.Get, "openapi/v1.json", null);
        var paths = JsonNode.Parse(Api.Text(response))!["paths"]!.AsObject().Select(p => p.Key).ToList();
        Assert.Contains("/v1/accounts", paths);
        Assert.Contains("/v1/sessions/refresh", paths);
        Assert.Contains(paths, p => p.StartsWith("/v1/tree/", StringComparison.Ordinal));
        Assert.Contains(paths, p => p.StartsWith("/v1/streams/", StringComparison.Ordinal));
    }

    [Fact]
    public void Request_logs_have_a_line_per_request_and_no_password_token_or_email()
    {
        var player = api.NewPlayer();
        using (api.Send(HttpMethod.Post, "v1/sessions", null, $"{{\"email\":\"{player.Email}\",\"password\":\"{Api.Password}\"}}")) { }
        using (api.Send(HttpMethod.Post, "v1/sessions/refresh", null, $"{{\"refreshToken\":\"{player.RefreshToken}\"}}")) { }
        using (api.Send(HttpMethod.Get, "v1/accounts/me", player.IdToken)) { }
        // Each line is written as its request ends, which may be just after the answer reached us.
        string[] lines = [@"POST /v1/accounts 201 \d+\.\d ms", @"POST /v1/sessions 200 \d+\.\d ms", @"POST /v1/sessions/refresh 200 \d+\.\d ms", @"GET /v1/accounts/me 200 \d+\.\d ms"];
        Eventually.Holds(() => lines.All(l => Regex.IsMatch(server.Server.Output, l)), "a line per request");
        // Read only after all four lines have appeared, so the search for secrets covers the log
        // of these requests. Case is ignored, so an email logged in lower case would be found as
        // well.
        var log = server.Server.Output;
        foreach (var secret in new[] { Api.Password, player.IdToken, player.RefreshToken, player.Email })
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose() => api.Dispose();
}

/// <summary>Cases that need a server of their own: tight limits, restarts.</summary>
public sealed class ServerLifeTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public void Too_many_attempts_from_one_address_get_429_with_retry_after()
    {
        using var server = new InProcessServer(folder.Sub("limited"), new Dictionary<string, string> { ["Solfa:Limits:SignInsPerAddress"] = "3" });
        using var api = new Api(server.Uri);
        // The limit is set to 3 and each attempt uses another email, so only the shared address
        // can add them up: attempts one to three get 400, four and five get 429.
        var statuses = Enumerable.Range(0, 5).Select(i =>
        {
            using var r = api.Send(HttpMethod.Post, "v1/sessions", null, $"{{\"email\":\"nobody{i}@example.org\",\"password\":\"whatever\"}}");
            // Ties the header to the status in both directions. Without Retry-After the comparison
            // is null > zero, which is false in C#, so a 400 must come without a positive delay.
            Assert.Equal(r.StatusCode == HttpStatusCode.TooManyRequests, r.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            return ((int)r.StatusCode, Api.Code(r));
        }).ToList();
        Assert.Equal([(400, "WrongPassword"), (400, "WrongPassword"), (400, "WrongPassword"), (429, "TooManyRequests"), (429, "TooManyRequests")], statuses);
    }

    [Fact]
    public void A_restart_keeps_data_and_tokens_and_the_data_folder_and_key_stay_private()
    {
        // The test only names this path and leaves making it to the server, so the folder mode
        // checked below is the server's doing.
        var data = Path.Combine(folder.Path, "made-by-the-server");
        using var server = new InProcessServer(data);
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        using (api.Send(HttpMethod.Put, $"v1/tree/G3/2012/{player.Uid}", player.IdToken, "12")) { }
        server.Restart();
        // The client and the token both date from before the restart, so the server has to return
        // at the same address and still accept tokens it issued earlier.
        using var read = api.Send(HttpMethod.Get, $"v1/tree/G3/2012/{player.Uid}", player.IdToken);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.Equal("12", Api.Text(read));
        var key = Path.Combine(data, "token-key");
        Assert.True(File.Exists(key));
        // File.GetUnixFileMode throws on Windows. Elsewhere the key must be exactly 0600 and the
        // folder 0700, open to their owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        }
        Assert.DoesNotContain(File.ReadAllText(key).Trim(), server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Started_from_another_folder_the_server_takes_its_own_settings_and_logs_no_request_lines_by_default()
    {
        // No content root and no log levels on the command line: both come from the program's own folder.
        using var server = new ServerProcess(folder.Sub("elsewhere-data"), new Dictionary<string, string>
        {
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "",
            ["Logging:LogLevel:Solfa.Server.Requests"] = "",
        }, workingDirectory: folder.Sub("elsewhere"));
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        using (var read = api.Send(HttpMethod.Get, "v1/tree/G3/2012?orderBy=value&limitToLast=5", player.IdToken))
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        // A clean stop writes out everything logged before it, then says so: nothing of the request can follow.
        server.Stop();
        var log = server.Output;
        // Finding this line first shows that the output was captured to the end; on an empty log
        // the checks below would pass without proving anything.
        Assert.Contains("Application is shutting down", log, StringComparison.Ordinal);
        Assert.DoesNotContain("orderBy", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Executing endpoint", log, StringComparison.Ordinal);
        Assert.DoesNotContain("/v1/tree", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Diagnostics_are_off_unless_asked_for_and_then_count_each_committed_write_once()
    {
        // A server without the setting answers 404, as if the route did not exist.
        using (var plain = new ServerProcess(folder.Sub("plain")))
        using (var api = new Api(plain.Uri))
        using (var none = api.Send(HttpMethod.Get, "v1/diagnostics", null))
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);

        using var server = new ServerProcess(folder.Sub("measured"), new Dictionary<string, string> { ["Solfa:Diagnostics"] = "true" });
        using var measured = new Api(server.Uri);
        var player = measured.NewPlayer();
        JsonNode Counters()
        {
            using var r = measured.Send(HttpMethod.Get, "v1/diagnostics", null);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return JsonNode.Parse(Api.Text(r))!;
        }
        // Taken after the sign-up, so whatever that wrote is already in the baseline.
        var before = Counters();
        var path = $"v1/tree/G3/2012/{player.Uid}";
        using (var put = measured.Send(HttpMethod.Put, path, player.IdToken, "4"))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        using (var add = measured.Send(HttpMethod.Post, path, player.IdToken, "{\"add\":3}"))
            Assert.Equal(HttpStatusCode.OK, add.StatusCode);
        // The node holds 4 + 3 = 7, and adding 2147483647 would pass the largest 32-bit integer,
        // so this add is refused with 409. The PUT after it fails on its tag. Of four writes two
        // are committed, hence the difference of 2 below.
        using (var refused = measured.Send(HttpMethod.Post, path, player.IdToken, "{\"add\":2147483647}"))
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        using (var stale = measured.Send(HttpMethod.Put, path, player.IdToken, "9", r => r.Headers.IfMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue("\"stale\""))))
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        var after = Counters();
        Assert.Equal(2, after["commits"]!.GetValue<long>() - before["commits"]!.GetValue<long>());
        Assert.True(after["allocatedBytes"]!.GetValue<long>() > before["allocatedBytes"]!.GetValue<long>());
        Assert.True(after["cpuSeconds"]!.GetValue<double>() > 0);
    }

    [Fact]
    public void Diagnostics_answer_only_callers_on_this_machine_even_through_a_trusted_proxy()
    {
        // A reverse proxy on this machine connects from loopback: the address it forwards is the caller's.
        using var server = new InProcessServer(folder.Sub("proxied"), new Dictionary<string, string>
        {
            ["Solfa:Diagnostics"] = "true",
            ["Solfa:Proxies:KnownProxies:0"] = "127.0.0.1",
        });
        using var api = new Api(server.Uri);
        using (var local = api.Send(HttpMethod.Get, "v1/diagnostics", null))
            Assert.Equal(HttpStatusCode.OK, local.StatusCode);
        using (var forwardedLocal = api.Send(HttpMethod.Get, "v1/diagnostics", null, null, r => r.Headers.Add("X-Forwarded-For", "127.0.0.1")))
            Assert.Equal(HttpStatusCode.OK, forwardedLocal.StatusCode);
        using var remote = api.Send(HttpMethod.Get, "v1/diagnostics", null, null, r => r.Headers.Add("X-Forwarded-For", "203.0.113.9"));
        Assert.Equal(HttpStatusCode.NotFound, remote.StatusCode);
        Assert.DoesNotContain("allocatedBytes", Api.Text(remote), StringComparison.Ordinal);
    }

    public void Dispose() => folder.Dispose();
}
