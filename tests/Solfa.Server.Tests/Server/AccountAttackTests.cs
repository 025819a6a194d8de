/*
 * Runs sign-in, sign-out, token and account-deletion scenarios over HTTP against in-process
 * servers, and checks the status, error code and retry time of the answers. AccountAttackSuite
 * holds the scenarios once. Its subclasses supply the server list from a class fixture, and On
 * picks a server by index, so consecutive steps land on different instances when there are
 * several. The servers outlive a single test, so each scenario that needs an account registers a
 * player of its own. SchoolLimitTests stands apart and starts a server inside each test, because
 * its limits and folder differ from test to test.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>
/// Attacks on accounts and sessions as an outside tester tries them over HTTP, written once over the
/// instances of a deployment (one on SQLite; three on one PostgreSQL database). The instances trust
/// 127.0.0.1 as a reverse proxy, so a test speaks for many client addresses through X-Forwarded-For.
/// </summary>
public abstract class AccountAttackSuite : IDisposable
{
    /// <summary>Failed sign-ins an e-mail allows per hour on these instances (small, so the ceiling is quick to reach).</summary>
    public const int Ceiling = 5;

    /// <summary>
    /// Each call builds a new dictionary, so PostgresTrio can add its connection string and key
    /// without changing the settings of other fixtures.
    /// </summary>
    public static Dictionary<string, string> Settings() => new()
    {
        ["Solfa:Proxies:KnownProxies:0"] = "127.0.0.1",
        ["Solfa:Limits:FailedSignInsPerEmailPerHour"] = Ceiling.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private readonly List<Api> apis = [];

    protected abstract IReadOnlyList<ITestServer> Instances { get; }

    /// <summary>The API of instance <paramref name="i"/> (round the list).</summary>
    private Api On(int i)
    {
        // The first call makes the clients for all instances at once. The list is not made for
        // concurrent writers, so a test must call On once before it starts threads; the parallel
        // tests do so by creating their player first.
        while (apis.Count < Instances.Count)
            apis.Add(new Api(Instances[apis.Count].Uri));
        // With three instances, indices 0, 1, 2, 3 reach servers 0, 1, 2, 0. With one instance,
        // every index reaches the same server, so the scenarios need no case for it.
        return apis[i % apis.Count];
    }

    private static string Credentials(string email, string password) =>
        new JsonObject { ["email"] = email, ["password"] = password }.ToJsonString();

    private static Action<HttpRequestMessage> From(string address) => r => r.Headers.Add("X-Forwarded-For", address);

    /// <summary>
    /// Without an address no X-Forwarded-For header is sent, and the attempt counts for the
    /// connection's own address. RetryAfter is null when the header is missing or holds a date
    /// instead of a number of seconds.
    /// </summary>
    private (int Status, string? Code, TimeSpan? RetryAfter) SignIn(int instance, string email, string password, string? address = null)
    {
        using var r = On(instance).Send(HttpMethod.Post, "v1/sessions", null, Credentials(email, password), address is null ? null : From(address));
        return ((int)r.StatusCode, Api.Code(r), r.Headers.RetryAfter?.Delta);
    }

    /// <summary>
    /// Runs the attempt on one thread per index and returns the results in index order. Dedicated
    /// threads are needed because the barrier opens only when all of them have arrived, and a
    /// thread pool could be slow to supply 200. Each thread writes its own slot, and the joins
    /// finish before the array is read.
    /// </summary>
    private static List<T> AllAtOnce<T>(int count, Func<int, T> attempt)
    {
        using var start = new Barrier(count);
        var results = new T[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = attempt(i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return [.. results];
    }

    [Fact]
    public void Parallel_guesses_from_one_address_check_one_password_and_the_others_wait()
    {
        var player = On(0).NewPlayer();
        // The clock starts before the threads and is read after they have ended, so the computed
        // allowance covers the whole burst.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Only the last index carries the right password. None of the 200 attempts names an
        // address, so all of them share one delay.
        var answers = AllAtOnce(200, i => SignIn(i, player.Email, i == 199 ? Api.Password : "guess-" + i));
        var checkedOnes = answers.Where(a => a.Status != 429).ToList();
        // One at once, and one more each time the doubling delay runs out while the burst lasts (a busy machine).
        var allowed = 1 + (int)Math.Floor(Math.Log2(1 + started.Elapsed.TotalSeconds));
        // The right password, when its turn comes first, clears the count: one more guess may be checked after it.
        if (checkedOnes.Any(a => a.Status == 200))
            allowed++;
        // The delays are 1 s, 2 s, 4 s and so on, which puts the checks at 0 s, 1 s, 3 s and 7 s.
        // After 3.5 s, log2(4.5) is about 2.17, so the limit is 1 + 2 = 3 checked guesses, or 4 if
        // the right password was among them.
        Assert.True(checkedOnes.Count <= allowed, $"{checkedOnes.Count} checked in {started.Elapsed.TotalSeconds:0.0} s: " + string.Join(", ", checkedOnes));
        Assert.All(answers.Where(a => a.Status == 429), a => Assert.True(a.RetryAfter >= TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void Parallel_guesses_from_many_addresses_check_no_more_than_the_ceiling()
    {
        var player = On(0).NewPlayer();
        var answers = AllAtOnce(60, i => SignIn(i, player.Email, "guess-" + i, $"198.51.100.{i + 1}"));
        // An exact count catches both errors: more than five means that instances or threads raced
        // past the ceiling, fewer means that guesses were refused too early.
        Assert.Equal(Ceiling, answers.Count(a => a.Code == "WrongPassword"));
        Assert.All(answers.Where(a => a.Status == 429), a => Assert.True(a.RetryAfter > TimeSpan.FromMinutes(50), a.ToString()));
        // The right password is refused too for the rest of the hour: the ceiling stops a guesser who has many addresses.
        Assert.Equal(429, SignIn(1, player.Email, Api.Password, "203.0.113.9").Status);
    }

    [Fact]
    public void A_failure_slows_only_its_own_address()
    {
        // Three failures stay below the ceiling of five, so a 429 here comes from the delay for
        // the address and not from the hourly count.
        var player = On(0).NewPlayer();
        // Three failures, each after the wait the one before asked for: the next wait is 4 s.
        foreach (var wait in new[] { 1.1, 2.1, 0 })
        {
            var wrong = SignIn(0, player.Email, "guess-" + wait, "192.0.2.1");
            Assert.Equal((400, "WrongPassword"), (wrong.Status, wrong.Code));
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // Sent to another instance and with the right password: the wait must be known to all
        // servers and must be applied whatever the password is.
        var slowed = SignIn(1, player.Email, Api.Password, "192.0.2.1");
        Assert.Equal(429, slowed.Status);
        Assert.InRange(slowed.RetryAfter ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(4));
        // The same e-mail from a second address gets in while the first still waits, so a
        // stranger's few failures do not lock the player out.
        Assert.Equal(200, SignIn(2, player.Email, Api.Password, "192.0.2.2").Status);
    }

    [Fact]
    public void An_unknown_address_answers_as_a_wrong_password()
    {
        var player = On(0).NewPlayer();
        // The e-mail is the player's with a prefix, so it belongs to no account. Both requests
        // come from one address, and the second must still be checked, not delayed by the first.
        using var unknown = On(1).Send(HttpMethod.Post, "v1/sessions", null, Credentials("nobody-" + player.Email, Api.Password));
        using var wrong = On(2).Send(HttpMethod.Post, "v1/sessions", null, Credentials(player.Email, "guess-1"));
        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
        Assert.Equal(wrong.StatusCode, unknown.StatusCode);
        // The whole body is compared, not just the code, because any difference would tell a
        // caller which e-mails have accounts.
        Assert.Equal(Api.Text(wrong), Api.Text(unknown));
    }

    [Theory]
    [InlineData("123456")]
    [InlineData("aaaaaa")]
    [InlineData("      ")]
    [InlineData("\0\0\0\0\0\0")]
    public void Weak_passwords_are_refused(string password)
    {
        // A new e-mail for each case keeps the refusal from being about an address already in use.
        using var r = On(0).Send(HttpMethod.Post, "v1/accounts", null, Credentials($"p{Guid.NewGuid():N}@example.org", password));
        Assert.Equal((HttpStatusCode.BadRequest, "WeakPassword"), (r.StatusCode, Api.Code(r)));
    }

    [Fact]
    public void Sign_out_ends_the_session_at_once_on_every_instance()
    {
        var player = On(0).NewPlayer();
        var path = $"v1/tree/G3/2012/{player.Uid}";
        using var events = On(1).Events($"G3/2012/{player.Uid}", player.IdToken);
        // Reading the first event proves that the stream was open before the sign-out that
        // follows.
        events.Next();
        using (var revoke = On(2).Send(HttpMethod.Post, "v1/sessions/revoke", null, new JsonObject { ["refreshToken"] = player.RefreshToken }.ToJsonString()))
            Assert.Equal(HttpStatusCode.NoContent, revoke.StatusCode);
        // Three rounds reach each of three instances once. The ID token has not run out by then,
        // so a 401 shows that the server looks at the session and not only at signature and
        // expiry.
        for (var i = 0; i < 3; i++)
        {
            using var read = On(i).Send(HttpMethod.Get, path, player.IdToken);
            Assert.Equal((HttpStatusCode.Unauthorized, "InvalidToken"), (read.StatusCode, Api.Code(read)));
            using var write = On(i).Send(HttpMethod.Put, path, player.IdToken, "5");
            Assert.Equal(HttpStatusCode.Unauthorized, write.StatusCode);
        }
        // The open stream ends at its next keep-alive (a busy machine may hold the server's timer up).
        (string Name, JsonNode Data) next;
        // Other events may arrive before the final one, so they are skipped. Each wait gets its
        // own 20 s.
        do
            next = events.Next(TimeSpan.FromSeconds(20));
        while (next.Name != "error");
        Assert.Equal("InvalidToken", next.Data["error"]!["code"]!.GetValue<string>());
        using var refresh = On(1).Send(HttpMethod.Post, "v1/sessions/refresh", null, new JsonObject { ["refreshToken"] = player.RefreshToken }.ToJsonString());
        Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
    }

    /// <summary>
    /// Covers the case that the idle stream above cannot: if the token were checked only at a
    /// keep-alive, steady traffic would put the check off without end.
    /// </summary>
    [Fact]
    public void A_signed_out_players_stream_ends_at_its_next_token_check_even_while_events_keep_coming()
    {
        var player = On(0).NewPlayer();
        var writer = On(0).NewPlayer();
        using var events = On(1).Events("G3/2013?orderBy=value&limitToLast=5", player.IdToken);
        // Two events are taken off the stream before the sign-out, so the loop below does not
        // begin with them.
        events.Next();
        events.Next();
        using (var revoke = On(2).Send(HttpMethod.Post, "v1/sessions/revoke", null, new JsonObject { ["refreshToken"] = player.RefreshToken }.ToJsonString()))
            Assert.Equal(HttpStatusCode.NoContent, revoke.StatusCode);
        // Another player's scores keep the board's stream busy: it is never idle long enough for a keep-alive.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The loop has no end condition of its own: it ends at the error event or at a failed
        // assertion. The rising score makes each write a real change, so the board has something
        // to send.
        for (var score = 1; ; score++)
        {
            using (var put = On(score).Send(HttpMethod.Put, $"v1/tree/G3/2013/{writer.Uid}", writer.IdToken, score.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
            var (name, data) = events.Next(TimeSpan.FromSeconds(5));
            if (name == "error")
            {
                Assert.Equal("InvalidToken", data["error"]!["code"]!.GetValue<string>());
                break;
            }
            // Checked only after an event other than the error, so the limit of 20 s applies to a
            // stream that keeps delivering.
            Assert.True(DateTime.UtcNow < deadline, "The busy stream of a signed-out player went on.");
        }
    }

    [Fact]
    public void A_refresh_token_is_replaced_at_each_use_and_a_lost_answer_gets_the_same_successor_from_any_instance()
    {
        var player = On(0).NewPlayer();
        string Refresh(int instance, string token)
        {
            using var r = On(instance).Send(HttpMethod.Post, "v1/sessions/refresh", null, new JsonObject { ["refreshToken"] = token }.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            var body = JsonNode.Parse(Api.Text(r))!;
            // An ID token lasts 15 minutes, or 900 seconds.
            Assert.Equal(15 * 60, body["expiresIn"]!.GetValue<long>());
            return body["refreshToken"]!.GetValue<string>();
        }
        // The first token is used on instance 1 and again on instance 2, as by a device that never
        // got the answer. Both uses must give the same successor; otherwise the retry would split
        // the session in two. Using that successor on instance 0 must then give a third token.
        var next = Refresh(1, player.RefreshToken);
        Assert.NotEqual(player.RefreshToken, next);
        Assert.Equal(next, Refresh(2, player.RefreshToken));
        Assert.NotEqual(next, Refresh(0, next));
    }

    [Fact]
    public void Deleting_the_account_removes_its_data_and_ends_its_sessions()
    {
        var player = On(0).NewPlayer();
        var other = On(0).NewPlayer();
        var record = new JsonObject { ["nick"] = "ana", ["email"] = player.Email, ["regDate"] = "01/02/2024", ["bornYear"] = "2012" }.ToJsonString();
        // The values are sent as raw JSON: the record is an object and "4", "6" and "8" are
        // numbers. The player needs data in all four places, or the checks after the deletion
        // would pass without proving anything.
        foreach (var (path, value) in new[] { ($"users/{player.Uid}", record), ($"G1/2012B/{player.Uid}", "4"), ($"G2/2012/{player.Uid}", "6"), ($"G3/2012/{player.Uid}", "8") })
        {
            using var put = On(1).Send(HttpMethod.Put, "v1/tree/" + path, player.IdToken, value);
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        }
        using (var delete = On(2).Send(HttpMethod.Delete, "v1/accounts/me", player.IdToken))
            Assert.Equal(HttpStatusCode.NoContent, delete.StatusCode);

        // Read with the other player's token, since the deleted player's is refused. A JSON null
        // means that nothing is stored at the path.
        using (var nick = On(0).Send(HttpMethod.Get, $"v1/tree/users/{player.Uid}/nick", other.IdToken))
            Assert.Equal("null", Api.Text(nick));
        // Another player sees the boards, and the deleted player is on none of them.
        foreach (var board in new[] { "G1/2012B", "G2/2012", "G3/2012" })
        {
            using var read = On(0).Send(HttpMethod.Get, $"v1/tree/{board}?orderBy=value&limitToLast=100", other.IdToken);
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
            // The board may hold scores of other tests' players, because the server is shared, so
            // the check looks for this uid and not for an empty board.
            Assert.DoesNotContain(player.Uid, Api.Text(read), StringComparison.Ordinal);
        }
        // Its tokens are refused on every instance, saying that the account is gone (a device that was away drops what it kept).
        using (var me = On(1).Send(HttpMethod.Get, "v1/accounts/me", player.IdToken))
            Assert.Equal((HttpStatusCode.NotFound, "UserNotFound"), (me.StatusCode, Api.Code(me)));
        // Signing in answers exactly as for an e-mail that was never registered, while the tokens,
        // which only the owner held, get the plainer UserNotFound.
        var signIn = SignIn(2, player.Email, Api.Password);
        Assert.Equal((400, "WrongPassword"), (signIn.Status, signIn.Code));
        using (var again = On(0).Send(HttpMethod.Delete, "v1/accounts/me", player.IdToken))
            Assert.Equal((HttpStatusCode.NotFound, "UserNotFound"), (again.StatusCode, Api.Code(again)));
        // After a mere sign-out the same call gives 401. The 404 here is what tells a device that
        // the account itself is gone.
        using var refresh = On(2).Send(HttpMethod.Post, "v1/sessions/refresh", null, new JsonObject { ["refreshToken"] = player.RefreshToken }.ToJsonString());
        Assert.Equal((HttpStatusCode.NotFound, "UserNotFound"), (refresh.StatusCode, Api.Code(refresh)));
    }

    public virtual void Dispose()
    {
        // Only the HTTP clients belong to the test. The servers belong to the class fixture and
        // must stay up for the tests that follow.
        apis.ForEach(a => a.Dispose());
        GC.SuppressFinalize(this);
    }
}

/// <summary>The attacks on one server over a SQLite file.</summary>
public sealed class SqliteAccountAttackTests(SqliteAttackServer server) : AccountAttackSuite, IClassFixture<SqliteAttackServer>
{
    protected override IReadOnlyList<ITestServer> Instances => [server.Server];
}

/// <summary>The attacks on three servers sharing one PostgreSQL database and signing key, as behind a load balancer.</summary>
[NeedsPostgres]
public sealed class PostgresAccountAttackTests(PostgresTrio servers) : AccountAttackSuite, IClassFixture<PostgresTrio>
{
    protected override IReadOnlyList<ITestServer> Instances => servers.Instances;
}

public sealed class SqliteAttackServer : IDisposable
{
    private readonly TempFolder folder = new();

    public SqliteAttackServer() => Server = new InProcessServer(folder.Sub("server"), AccountAttackSuite.Settings());

    public InProcessServer Server { get; }

    /// <summary>
    /// The server goes first because its database file lies in the folder.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        folder.Dispose();
    }
}

/// <summary>Three servers on a schema of their own in the test database (dropped afterwards).</summary>
public sealed class PostgresTrio : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Null when no PostgreSQL connection is configured; Dispose then has no schema to drop. It
    /// keeps the connection string without the search path, for creating and dropping the schema.
    /// </summary>
    private readonly string? admin;
    /// <summary>
    /// The GUID keeps concurrent runs on one database apart. Its 32 lower-case hex digits make a
    /// name of 43 characters that fits PostgreSQL's limit of 63 and needs no quoting in the
    /// statements below.
    /// </summary>
    private readonly string schema = "solfa_test_" + Guid.NewGuid().ToString("N");

    public PostgresTrio()
    {
        if (NeedsPostgresAttribute.ConnectionString is not { } connection)
            return;
        admin = connection;
        // The schema must exist before the servers start, because their search path names it.
        Execute($"CREATE SCHEMA {schema};");
        var settings = AccountAttackSuite.Settings();
        // A small pool each: the test database serves other suites at the same time.
        settings["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 10 }.ConnectionString;
        // One random key of 32 bytes for all three servers: with a key each, a token issued by one
        // would be refused by the others.
        settings["Solfa:TokenKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        Instances = [.. new[] { "a", "b", "c" }.Select(name => new InProcessServer(folder.Sub(name), settings))];
    }

    /// <summary>
    /// Stays empty without a connection. On would then divide by zero, so the suite's tests can run
    /// only where PostgreSQL is configured.
    /// </summary>
    public IReadOnlyList<ITestServer> Instances { get; } = [];

    private void Execute(string sql)
    {
        using var data = NpgsqlDataSource.Create(admin!);
        using var command = data.CreateCommand(sql);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The servers stop before the schema is dropped, so none of them still uses its tables, and
    /// the folder goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var instance in Instances)
            instance.Dispose();
        if (admin is not null)
            Execute($"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        folder.Dispose();
    }
}

/// <summary>The limits sized for a school, forwarded addresses, and the data folder: each needs a server of its own settings.</summary>
public sealed class SchoolLimitTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// The GUID makes the e-mail unique, while the password depends on the index alone, so the
    /// sign-in step can build it again. Both places must keep the same pattern.
    /// </summary>
    private static string NewCredentials(int i, out string email)
    {
        email = $"pupil{i}.{Guid.NewGuid():N}@example.org";
        return new JsonObject { ["email"] = email, ["password"] = "do-re-mi-" + i }.ToJsonString();
    }

    /// <summary>Fails with the server's log when an answer differs: only the log says why a request failed.</summary>
    private static void AllAnswered(int expected, IReadOnlyList<int> statuses, InProcessServer server)
    {
        if (statuses.Any(status => status != expected))
            Assert.Fail($"Expected {expected} for all, got: {string.Join(", ", statuses)}\nThe server's log:\n{server.Output}");
    }

    [Fact]
    public void A_class_of_sixty_behind_one_address_registers_and_signs_in_and_the_next_sign_up_is_told_when_to_retry()
    {
        using var server = new InProcessServer(folder.Sub("school"), new Dictionary<string, string>
        {
            ["Solfa:Limits:SignUpsPerAddress"] = "60",
            ["Solfa:Limits:SignInsPerAddress"] = "600",
            ["Solfa:Limits:RequestsPerSecond"] = "200",
        });
        using var api = new Api(server.Uri);
        var emails = new string[60];
        // Eight workers fill the e-mail array, each at its own index. ToList runs the query to its
        // end, so all accounts exist before the first sign-in. The statuses may come back in any
        // order, which is enough for a check that they are all equal.
        var created = Enumerable.Range(0, 60).AsParallel().WithDegreeOfParallelism(8).Select(i =>
        {
            using var r = api.Send(HttpMethod.Post, "v1/accounts", null, NewCredentials(i, out emails[i]));
            return (int)r.StatusCode;
        }).ToList();
        AllAnswered(201, created, server);

        var signedIn = Enumerable.Range(0, 60).AsParallel().WithDegreeOfParallelism(8).Select(i =>
        {
            using var r = api.Send(HttpMethod.Post, "v1/sessions", null, new JsonObject { ["email"] = emails[i], ["password"] = "do-re-mi-" + i }.ToJsonString());
            return (int)r.StatusCode;
        }).ToList();
        AllAnswered(200, signedIn, server);

        // Index 60 is the sixty-first sign-up from the same address, one more than the setting
        // allows.
        using var extra = api.Send(HttpMethod.Post, "v1/accounts", null, NewCredentials(60, out _));
        Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyRequests"), (extra.StatusCode, Api.Code(extra)));
        // A missing header fails too, since comparing null with a time gives false.
        Assert.True(extra.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(5), extra.Headers.RetryAfter?.ToString());
    }

    [Fact]
    public void Calls_with_an_id_token_are_limited_per_account_and_a_forged_token_spends_nobody_s_budget()
    {
        using var server = new InProcessServer(folder.Sub("per-account"), new Dictionary<string, string> { ["Solfa:Limits:RequestsPerAccountPerSecond"] = "5" });
        using var api = new Api(server.Uri);
        var player = api.NewPlayer();
        var other = api.NewPlayer();
        var path = $"v1/tree/G3/2012/{player.Uid}";

        // Tokens that name the player but are not signed by the server.
        var payload = player.IdToken[..player.IdToken.IndexOf('.', StringComparison.Ordinal)];
        // Thirty calls are far more than a budget of 5 per second. If forged tokens were charged
        // to the player they name, the first genuine call below would be refused.
        for (var i = 0; i < 30; i++)
        {
            using var forged = api.Send(HttpMethod.Get, path, payload + ".AAAA" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        }

        // The calls run one after another, so statuses[0] is the first genuine one. They have to
        // come faster than the budget refills for a 429 to appear.
        var statuses = Enumerable.Range(0, 30).Select(_ =>
        {
            using var r = api.Send(HttpMethod.Get, path, player.IdToken);
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            return r.StatusCode;
        }).ToList();
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Ten is twice the setting of 5 per second: a short burst above the rate must pass before
        // the limit takes hold.
        Assert.True(statuses.Count(s => s == HttpStatusCode.OK) >= 10);
        using var others = api.Send(HttpMethod.Get, $"v1/tree/G3/2012/{other.Uid}", other.IdToken);
        Assert.Equal(HttpStatusCode.OK, others.StatusCode);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 5)]
    public void X_forwarded_for_counts_only_from_a_configured_proxy(bool trusted, int admitted)
    {
        var settings = new Dictionary<string, string> { ["Solfa:Limits:SignUpsPerAddress"] = "3" };
        if (trusted)
            settings["Solfa:Proxies:KnownNetworks:0"] = "127.0.0.0/8";
        using var server = new InProcessServer(folder.Sub("proxy-" + trusted), settings);
        using var api = new Api(server.Uri);
        var statuses = Enumerable.Range(0, 5).Select(i =>
        {
            using var r = api.Send(HttpMethod.Post, "v1/accounts", null, NewCredentials(i, out _), m => m.Headers.Add("X-Forwarded-For", $"203.0.113.{i + 1}"));
            return r.StatusCode;
        }).ToList();
        Assert.Equal(admitted, statuses.Count(s => s == HttpStatusCode.Created));
    }

    [Fact]
    public void An_open_data_folder_is_tightened_on_start_with_one_log_line_and_the_database_is_private()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var data = folder.Sub("open");
        // The bits are 755 in octal: the owner may do everything, group and others may read and
        // enter. The start must reduce this to 700, and the database file must be 600.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        using var server = new InProcessServer(data);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "solfa.db")));
        Assert.Single(server.Output.Split('\n'), l => l.Contains("was open to other users", StringComparison.Ordinal));
        // The second start finds the folder already closed, so the line must still occur once in
        // the output of both runs.
        server.Restart();
        Assert.Single(server.Output.Split('\n'), l => l.Contains("was open to other users", StringComparison.Ordinal));
    }

    public void Dispose() => folder.Dispose();
}
