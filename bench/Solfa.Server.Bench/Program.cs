using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Postgres;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;
using Solfa.Server.Bench;
using Solfa.Server.Setup;
using Solfa.Server.Tests.Support;

// The score server under load on loopback, beside the ceilings of what it stands on, measured in the same run:
// Redis ZINCRBY (in memory, and appending with fsync at every write) and pgbench's UPDATE … RETURNING on the
// same PostgreSQL. Solfa's phases and the anchors alternate, each round in the other order; the table gives
// medians over the rounds. Every phase checks that no increment was lost (exit code 1 otherwise).
//   dotnet run -c Release --project bench/Solfa.Server.Bench [-- --seconds 5 --rounds 3 --clients 32 --hot-clients 128
//       --players 2000 --children 1000000 --subscribers 10000 --board-writes 100 --fan-seconds 10]
// PostgreSQL is used when SOLFA_TEST_POSTGRES is set (else SQLite, without the pgbench anchors).
// --compare {folder of Solfa.Server} measures that build too, on distinct nodes and the hot node in the same rounds.
// With --attacks (and --flood 3000 --queries 201) it replays the stream flood and the subscription amplification
// instead, with the server's own limits, and prints their memory and CPU cost; --server {folder} runs another
// build of the server (an older one, to compare).
if (Array.IndexOf(args, "--server") is var at and >= 0 && at + 1 < args.Length)
    ServerProcess.ServerFolder = Path.GetFullPath(args[at + 1]);
if (args.Contains("--attacks"))
{
    var attackData = Directory.CreateTempSubdirectory("solfa-attacks-").FullName;
    try
    {
        using var target = new ServerProcess(attackData, new Dictionary<string, string>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Solfa.Server.Requests"] = "None",
            ["Solfa:Limits:RequestsPerSecond"] = "0",
        });
        Console.WriteLine($"server: {ServerProcess.ServerFolder ?? "this build"}; SQLite; {Environment.ProcessorCount} cores");
        AttackReplay.Run(target.Uri, target.ProcessId, Option("--flood", 3000), Option("--queries", 201));
    }
    finally
    {
        Directory.Delete(attackData, recursive: true);
    }
    return 0;
}
var seconds = Option("--seconds", 5);
var rounds = Option("--rounds", 3);
var clientCount = Option("--clients", 32);
var hotClients = Option("--hot-clients", 128);
var playerCount = Option("--players", 2000);
var childCount = Option("--children", 1_000_000);
var subscriberCount = Option("--subscribers", 10_000);
var boardWrites = Option("--board-writes", 100);
var fanSeconds = Option("--fan-seconds", 10);
// Which phases to run (all by default): distinct, hot, top, store, fan; the anchors of the phases chosen run beside them.
var phases = (Array.IndexOf(args, "--phases") is var pa and >= 0 && pa + 1 < args.Length ? args[pa + 1] : "distinct,hot,top,store,fan")
    .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
const string DistinctBoard = "G3/2015";
const string HotBoard = "G3/2016";
const string BigBoard = "G3/2014";
const string FanBoard = "G3/2013";

var postgres = Environment.GetEnvironmentVariable("SOLFA_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;
var work = Directory.CreateTempSubdirectory("solfa-bench-").FullName;
var tokenKey = TokenService.NewKey();
var shipped = new LimitSettings();
var settings = new Dictionary<string, string>
{
    ["Logging:LogLevel:Default"] = "Warning",
    ["Logging:LogLevel:Solfa.Server.Requests"] = "None",
    ["Solfa:KeepAliveSeconds"] = "15",
    ["Solfa:TokenKey"] = Convert.ToBase64String(tokenKey),
    // The server's own counters (allocations, CPU, commits), read around each phase.
    ["Solfa:Diagnostics"] = "true",
};
// The limits as shipped (the test server's own overrides are put back).
foreach (var limit in typeof(LimitSettings).GetProperties())
    settings["Solfa:Limits:" + limit.Name] = Convert.ToString(limit.GetValue(shipped), CultureInfo.InvariantCulture)!;
string? schema = null;
string? storeConnection = null;
if (postgres is not null)
{
    schema = "solfa_bench_" + Guid.NewGuid().ToString("N");
    Admin(postgres, $"CREATE SCHEMA {schema};");
    // A bounded pool that lets idle connections go soon: the database is shared (pgbench needs its own
    // connections between the phases), and 128 clients must not take every connection it has.
    storeConnection = new NpgsqlConnectionStringBuilder(postgres)
    {
        SearchPath = schema,
        MaxPoolSize = 24,
        ConnectionIdleLifetime = 2,
        ConnectionPruningInterval = 1,
    }.ConnectionString;
    settings["ConnectionStrings:Postgres"] = storeConnection;
}
Console.WriteLine($"store: {(postgres is null ? "SQLite" : "PostgreSQL")}; {Environment.ProcessorCount} cores; {seconds} s per phase, {rounds} rounds");
Console.WriteLine("limits as shipped: " + string.Join(", ", typeof(LimitSettings).GetProperties().Select(p => $"{p.Name} {p.GetValue(shipped)}")));

var results = new Results();
var failures = new Counters();
try
{
    using ICloudStore store = postgres is null ? SqliteCloudStore.Open(Path.Combine(work, "server", "solfa.db")) : PostgresCloudStore.Open(storeConnection!);
    var clock = Stopwatch.StartNew();
    if (phases.Contains("top"))
    {
        var big = new JsonObject();
        var random = new Random(7);
        for (var i = 0; i < childCount; i++)
            big["u" + i.ToString("D7", CultureInfo.InvariantCulture)] = (long)random.Next(0, 1_000_000);
        store.Write(NodePath.Parse(BigBoard), big);
    }
    using var players = new Players(store, tokenKey, playerCount, "p", 0);
    using var devices = new Players(store, tokenKey, 1, "hot", playerCount);
    using var writers = new Players(store, tokenKey, 100, "w", playerCount + 1);
    Console.WriteLine($"populated {(phases.Contains("top") ? childCount : 0):N0} children and {playerCount + 101:N0} accounts in {clock.Elapsed.TotalSeconds:0.0} s");

    if (phases.Contains("store"))
        StoreCalls(store, tokenKey, players[0].Uid, results);

    using var server = new ServerProcess(Path.Combine(work, "server"), settings);
    // --compare {folder}: another build of the server on the same store, measured on distinct nodes in the same
    // rounds as this one, each round in the other order, so that two builds are told apart on a busy machine.
    using var other = CompareFolder() is { } otherFolder ? StartFrom(otherFolder, Path.Combine(work, "server"), settings) : null;
    // One player's total written from many devices at once: the shipped limit of requests per account (50/s)
    // would measure the limiter, not the writes, and no node may be written by two accounts. So the hot node
    // has a server of its own on the same store and data, the same in every setting but that limit, which it
    // turns off (the table says so); every other phase meets the shipped limits.
    using var hotServer = phases.Contains("hot")
        ? new ServerProcess(Path.Combine(work, "server"), new Dictionary<string, string>(settings) { ["Solfa:Limits:RequestsPerAccountPerSecond"] = "0" })
        : null;
    var hotPlayer = devices[0];
    // The hot node's devices: one account, each device from an address of its own.
    var hotDevices = hotServer is null ? [] : Enumerable.Range(0, hotClients).Select(i => Player.Client(hotServer.Uri, Players.AddressOf(playerCount + 200 + i))).ToArray();
    // The compared build's hot-node server, with the same setting off.
    using var otherHot = other is not null && hotServer is not null
        ? StartFrom(CompareFolder()!, Path.Combine(work, "server"), new Dictionary<string, string>(settings) { ["Solfa:Limits:RequestsPerAccountPerSecond"] = "0" })
        : null;
    var otherDevices = otherHot is null ? [] : Enumerable.Range(0, hotClients).Select(i => Player.Client(otherHot.Uri, Players.AddressOf(playerCount + 200 + i))).ToArray();
    var via = SupportsAdd(server.Uri, players[0]) ? "add" : "transaction";
    Console.WriteLine($"increments via {via}" + (hotServer is null ? "" : "; the hot node's server runs with RequestsPerAccountPerSecond 0 (off), the rest as shipped"));

    var anchors = phases.Overlaps(["distinct", "hot", "top"]);
    using var redisAlways = anchors ? RedisServer.Start(fsyncAlways: true) : null;
    using var redisMemory = anchors ? RedisServer.Start(fsyncAlways: false) : null;
    if (anchors && (redisAlways is null || redisMemory is null))
        Console.WriteLine("redis-server is not on the PATH: no Redis anchors.");
    var pgbench = postgres is null || !anchors ? null : new PgBench(postgres, schema!, work);
    pgbench?.Prepare();
    using var redisTop = phases.Contains("top") ? redisMemory?.Connect() : null;
    if (redisTop is not null)
    {
        var db = redisTop.GetDatabase();
        var rnd = new Random(7);
        for (var start = 0; start < childCount; start += 10_000)
            db.SortedSetAdd("bench:big", Enumerable.Range(start, Math.Min(10_000, childCount - start))
                .Select(i => new StackExchange.Redis.SortedSetEntry("u" + i.ToString("D7", CultureInfo.InvariantCulture), rnd.Next(0, 1_000_000))).ToArray());
    }

    for (var round = 0; anchors && round < rounds; round++)
    {
        void Solfa()
        {
            if (phases.Contains("distinct"))
            {
                void Distinct(ServerProcess target, string name)
                {
                    var before = ServerCounters.Read(target.Uri);
                    var distinct = Phase(store, DistinctBoard, () => RunFor(seconds, clientCount, (_, rng) =>
                    {
                        var player = players[rng.Next(players.Count)];
                        return Increment(player.Http(target.Uri), player, DistinctBoard + "/" + player.Uid, via, failures);
                    }));
                    results.Add(name, distinct);
                    ServerCounters.Read(target.Uri)?.Since(before, name == "solfa distinct" ? "distinct" : "other distinct", results);
                }
                if (other is not null && round % 2 == 1)
                    Distinct(other, "other distinct");
                Distinct(server, "solfa distinct");
                if (other is not null && round % 2 == 0)
                    Distinct(other, "other distinct");
            }
            foreach (var n in hotServer is null ? [] : (int[])[1, clientCount, hotClients])
            {
                void Hot(ServerProcess target, HttpClient[] clients, string name)
                {
                    var before = ServerCounters.Read(target.Uri);
                    var hot = Phase(store, HotBoard, () => RunFor(seconds, n, (i, _) =>
                        Increment(clients[i], hotPlayer, HotBoard + "/" + hotPlayer.Uid, via, failures)));
                    results.Add($"{name} {n}", hot);
                    ServerCounters.Read(target.Uri)?.Since(before, $"{(name == "solfa hot" ? "hot" : name)} {n}", results);
                }
                if (otherHot is not null && round % 2 == 1)
                    Hot(otherHot, otherDevices, "other hot");
                Hot(hotServer!, hotDevices, "solfa hot");
                if (otherHot is not null && round % 2 == 0)
                    Hot(otherHot, otherDevices, "other hot");
            }
            if (phases.Contains("top"))
            {
                var reads = 0;
                var top = Measure(3000, () =>
                {
                    var player = players[reads++ % players.Count];
                    using var request = player.Request(HttpMethod.Get, $"v1/tree/{BigBoard}?orderBy=value&limitToLast=5");
                    using var response = player.Http(server.Uri).Send(request);
                    response.EnsureSuccessStatusCode();
                    _ = response.Content.ReadAsStringAsync().Result;
                });
                results.Add("solfa top5 p99", top.P99);
            }
        }

        void Anchors()
        {
            if (redisAlways is not null && redisMemory is not null)
            {
                var requests = seconds * 20_000;
                foreach (var (name, redis) in (ReadOnlySpan<(string, RedisServer)>)[("redis always", redisAlways), ("redis memory", redisMemory)])
                {
                    using var check = redis.Connect();
                    var db = check.GetDatabase();
                    db.KeyDelete(["bench:many", "bench:hot"]);
                    var (many, _) = redis.Benchmark(clientCount, requests, "zincrby", "bench:many", "1", "m:__rand_int__");
                    var manySum = (long)db.SortedSetRangeByRankWithScores("bench:many").Sum(e => e.Score);
                    results.Add(name + " distinct", many, requests - manySum);
                    var (one, _) = redis.Benchmark(clientCount, requests, "zincrby", "bench:hot", "1", "m");
                    results.Add(name + " hot", one, requests - (long)(db.SortedSetScore("bench:hot", "m") ?? 0));
                }
                if (redisTop is not null)
                {
                    var tdb = redisTop.GetDatabase();
                    var top = Measure(3000, () => tdb.SortedSetRangeByRankWithScores("bench:big", 0, 4, StackExchange.Redis.Order.Descending));
                    results.Add("redis top5 p99", top.P99);
                }
            }
            if (pgbench is not null)
            {
                foreach (var (name, script, n) in (ReadOnlySpan<(string, string, int)>)[
                    ("pgbench distinct", "many.sql", clientCount), ("pgbench distinct notify", "many-notify.sql", clientCount), ("pgbench hot", "one.sql", clientCount)])
                {
                    var before = pgbench.Sum();
                    if (pgbench.Run(script, n, seconds) is { } run)
                        results.Add(name, run.PerSecond, run.Transactions - (pgbench.Sum() - before));
                }
            }
        }

        if (round % 2 == 0)
        {
            Solfa();
            Anchors();
        }
        else
        {
            Anchors();
            Solfa();
        }
        Console.WriteLine($"round {round + 1} of {rounds} done at {clock.Elapsed.TotalSeconds:0} s; load average {LoadAverage()}");
    }

    if (phases.Contains("fan"))
    {
        var fan = FanOut(server, players, writers, subscriberCount, boardWrites, fanSeconds, FanBoard, failures);
        results.Add("fan p50", fan.P50);
        results.Add("fan p99", fan.P99);
    }
    foreach (var device in hotDevices.Concat(otherDevices))
        device.Dispose();
}
finally
{
    if (schema is not null)
        Admin(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    Directory.Delete(work, recursive: true);
}

Console.WriteLine();
Console.WriteLine($"network failures counted: {failures.Network}; refusals (429, 5xx) retried: {failures.Refused}; 412 retries: {failures.Conflicts}" +
    (failures.Statuses.IsEmpty ? "" : " (refusals by status: " + string.Join(", ", failures.Statuses.OrderBy(p => p.Key).Select(p => $"{p.Key} ×{p.Value}")) + ")"));
results.Table(clientCount, hotClients, subscriberCount, boardWrites);
return results.Lost > 0 ? 1 : 0;

string? CompareFolder() => Array.IndexOf(args, "--compare") is var c and >= 0 && c + 1 < args.Length ? Path.GetFullPath(args[c + 1]) : null;

static ServerProcess StartFrom(string folder, string data, Dictionary<string, string> settings)
{
    var mine = ServerProcess.ServerFolder;
    ServerProcess.ServerFolder = folder;
    try
    {
        Console.WriteLine($"compared with the server in {folder}, measured in the same rounds");
        return new ServerProcess(data, settings);
    }
    finally
    {
        ServerProcess.ServerFolder = mine;
    }
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static void Admin(string connection, string sql)
{
    using var data = NpgsqlDataSource.Create(connection);
    using var command = data.CreateCommand(sql);
    command.ExecuteNonQuery();
}

/// <summary>
/// The cloud core on the store in this process, one caller, no contention: time and bytes allocated per
/// committed increment, made as the old transactions made them (read, then write if unchanged) and as an add.
/// </summary>
static void StoreCalls(ICloudStore store, byte[] tokenKey, string uid, Results results)
{
    using var cloud = new Solfa.Cloud.CloudService(store, TreeRules.Load(Path.Combine(AppContext.BaseDirectory, "rules.json")), new AccountOptions { TokenSigningKey = tokenKey }, ownsStore: false);
    var caller = new Caller(uid);
    var path = NodePath.Parse("G3/2017/" + uid);
    void ByTransaction()
    {
        var seen = cloud.Read(caller, path);
        var next = (seen.Value?.GetValue<long>() ?? 0) + 1;
        if (!cloud.WriteIfMatch(caller, path, seen.Version, JsonValue.Create(next)).Written)
            throw new InvalidOperationException("Nobody else writes here.");
    }
    void ByAdd() => cloud.Add(caller, path, 1);
    foreach (var (name, operation) in (ReadOnlySpan<(string, Action)>)[("transaction", ByTransaction), ("add", ByAdd)])
    {
        for (var i = 0; i < 200; i++)
            operation();
        const int count = 2000;
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            operation();
        var ms = clock.Elapsed.TotalMilliseconds / count;
        var perCommit = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / count;
        Console.WriteLine($"store call in process, increment by {name}: {ms:0.000} ms, {perCommit:N0} bytes allocated per commit");
        results.Add($"store {name} ms", ms);
        results.Add($"store {name} bytes", perCommit);
    }
}

static bool SupportsAdd(Uri server, Player player)
{
    using var request = player.Request(HttpMethod.Post, $"v1/tree/G3/2015/{player.Uid}", new StringContent("{\"add\":0}", System.Text.Encoding.UTF8, "application/json"));
    using var response = player.Http(server).Send(request);
    return response.IsSuccessStatusCode;
}

/// <summary>Runs the phase and checks the board: what it grew by must be what was committed.</summary>
static (double PerSecond, long Lost) Phase(ICloudStore store, string board, Func<Run> run)
{
    var before = Sum(store, board);
    var result = run();
    var grown = Sum(store, board) - before;
    // An increment whose answer was lost may have been applied: it may account for growth, never for a shortfall.
    var lost = Math.Max(0, result.Count - grown) + Math.Max(0, grown - result.Count - result.Unknown);
    return (result.Count / result.Elapsed.TotalSeconds, lost);
}

static long Sum(ICloudStore store, string board) =>
    store.Read(NodePath.Parse(board)).Value is JsonObject all ? all.Sum(m => m.Value!.GetValue<long>()) : 0;

/// <summary>One increment as the game's client makes it: the atomic add, or a transaction (read, write if unchanged, retry from the 412's value).</summary>
static async Task Increment(HttpClient http, Player player, string path, string via, Counters counters)
{
    for (var attempt = 0; ; attempt++)
    {
        try
        {
            if (via == "add")
            {
                using var add = player.Request(HttpMethod.Post, "v1/tree/" + path, new StringContent("{\"add\":1}", System.Text.Encoding.UTF8, "application/json"));
                using var answer = await http.SendAsync(add);
                if (answer.IsSuccessStatusCode)
                    return;
                await Refused(answer, counters);
                continue;
            }
            using var read = player.Request(HttpMethod.Get, "v1/tree/" + path);
            using var seen = await http.SendAsync(read);
            if (!seen.IsSuccessStatusCode)
            {
                await Refused(seen, counters);
                continue;
            }
            var version = seen.Headers.ETag!.Tag;
            var value = JsonNode.Parse(await seen.Content.ReadAsStringAsync())?.GetValue<long>() ?? 0;
            for (var tries = 1; ; tries++)
            {
                using var write = player.Request(HttpMethod.Put, "v1/tree/" + path, new StringContent((value + 1).ToString(CultureInfo.InvariantCulture), System.Text.Encoding.UTF8, "application/json"));
                write.Headers.IfMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue(version));
                using var written = await http.SendAsync(write);
                if (written.IsSuccessStatusCode)
                    return;
                if (written.StatusCode != HttpStatusCode.PreconditionFailed)
                {
                    await Refused(written, counters);
                    break;
                }
                Interlocked.Increment(ref counters.Conflicts);
                version = written.Headers.ETag!.Tag;
                value = JsonNode.Parse(await written.Content.ReadAsStringAsync())?.GetValue<long>() ?? 0;
                if (tries > 3)
                    await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * Math.Min(8.0, 0.25 * Math.Pow(2, Math.Min(tries - 4, 10)))));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // An answer lost in the network: the write may or may not have happened, so the phase's check allows for it.
            Interlocked.Increment(ref counters.Network);
            if (Interlocked.Increment(ref counters.Shown) <= 3)
                Console.WriteLine("network failure: " + e.GetBaseException().Message);
            await Task.Delay(10);
            throw new UncountedException();
        }
    }
}

static async Task Refused(HttpResponseMessage answer, Counters counters)
{
    Interlocked.Increment(ref counters.Refused);
    counters.Statuses.AddOrUpdate((int)answer.StatusCode, 1, (_, n) => n + 1);
    var wait = answer.Headers.RetryAfter?.Delta ?? TimeSpan.FromMilliseconds(5);
    await Task.Delay(wait > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : wait);
}

/// <summary>Runs <paramref name="clients"/> loops of one operation each for the given time; counts completed operations over the elapsed time.</summary>
static Run RunFor(int seconds, int clients, Func<int, Random, Task> operation)
{
    var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
    var counts = new long[clients];
    var unknown = new long[clients];
    var clock = Stopwatch.StartNew();
    var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
    {
        var rng = new Random(i);
        for (var n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < until; n++)
        {
            try
            {
                await operation(i, rng);
                counts[i]++;
            }
            catch (UncountedException)
            {
                unknown[i]++;
            }
        }
    })).ToArray();
    Task.WaitAll(loops);
    return new Run(counts.Sum(), unknown.Sum(), clock.Elapsed);
}

static Latency Measure(int count, Action operation)
{
    for (var i = 0; i < 200; i++)
        operation();
    var samples = new double[count];
    for (var i = 0; i < count; i++)
    {
        var start = Stopwatch.GetTimestamp();
        operation();
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    return Latency.Of(samples);
}

/// <summary>
/// Change to subscriber with writes running: many event streams on one board's top five, while score writes
/// arrive at a steady rate, each one a new best so that every write changes the board. A write's latency is
/// the time until a subscriber sees a board that includes it (a later board folding it in counts).
/// The subscribers read raw bytes and look only at the last value of each event, so that the bench's own
/// reading costs as little as it can; the CPU used by the server and by the bench over the writes is printed
/// beside the latency, to tell a server that falls behind from a bench that cannot keep up.
/// </summary>
static Latency FanOut(ServerProcess serverProcess, Players players, Players writers, int subscribers, int perSecond, int seconds, string board, Counters counters)
{
    var server = serverProcess.Uri;
    var writes = perSecond * seconds;
    var sent = new long[writes + 1];
    // Each stream keeps its own latencies (one shared histogram would have every reader contend on the same few counters).
    var latencies = new float[subscribers][];
    var ready = new CountdownEvent(subscribers);
    var caughtUp = new CountdownEvent(subscribers);
    using var stop = new CancellationTokenSource();
    using var opening = new SemaphoreSlim(256);
    var streamFailures = 0;
    long eventsSeen = 0;
    var readers = Enumerable.Range(0, subscribers).Select(s => Task.Run(async () =>
    {
        var player = players[s % players.Count];
        var signalled = false;
        var last = 0L;
        var events = 0L;
        var mine = latencies[s] = new float[writes];
        try
        {
            HttpResponseMessage response;
            await opening.WaitAsync(stop.Token);
            try
            {
                using var request = player.Request(HttpMethod.Get, $"v1/tree/{board}?orderBy=value&limitToLast=5");
                request.Headers.Accept.Add(new System.Net.Http.Headers.MediaTypeWithQualityHeaderValue("text/event-stream"));
                response = await player.Http(server).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            }
            finally
            {
                opening.Release();
            }
            using (response)
            {
                response.EnsureSuccessStatusCode();
                using var body = await response.Content.ReadAsStreamAsync(stop.Token);
                var buffer = new byte[4096];
                var filled = 0;
                while (true)
                {
                    if (filled == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    var read = await body.ReadAsync(buffer.AsMemory(filled), stop.Token);
                    if (read == 0)
                        break;
                    var now = Stopwatch.GetTimestamp();
                    filled += read;
                    var from = 0;
                    while (buffer.AsSpan(from, filled - from).IndexOf("\n\n"u8) is var end and >= 0)
                    {
                        var message = buffer.AsSpan(from, end);
                        from += end + 2;
                        if (!message.StartsWith("event: value\n"u8))
                            continue;
                        events++;
                        if (!signalled)
                        {
                            signalled = true;
                            ready.Signal();
                            continue;
                        }
                        var top = TopValue(message);
                        for (var w = last + 1; w <= top && w <= writes; w++)
                            mine[w - 1] = (float)((now - Volatile.Read(ref sent[w])) * 1000.0 / Stopwatch.Frequency);
                        if (top > last)
                            last = top;
                    }
                    buffer.AsSpan(from, filled - from).CopyTo(buffer);
                    filled -= from;
                    if (last >= writes)
                    {
                        caughtUp.Signal();
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            if (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref streamFailures);
                Interlocked.Increment(ref counters.Network);
            }
        }
        finally
        {
            Interlocked.Add(ref eventsSeen, events);
        }
        if (!signalled)
            ready.Signal();
    })).ToArray();
    var opened = Stopwatch.StartNew();
    if (!ready.Wait(TimeSpan.FromMinutes(3)))
        Console.WriteLine($"only {subscribers - ready.CurrentCount} of {subscribers} streams opened");
    Console.WriteLine($"{subscribers:N0} streams open in {opened.Elapsed.TotalSeconds:0.0} s");
    var serverCpu = AttackReplay.Cpu(serverProcess.ProcessId);
    var benchCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    var start = Stopwatch.GetTimestamp();
    var inFlight = new List<Task>();
    var answered = new double[writes];
    for (var w = 1; w <= writes; w++)
    {
        var due = start + (long)((w - 1) * (double)Stopwatch.Frequency / perSecond);
        while (Stopwatch.GetTimestamp() < due)
            Thread.Sleep(1);
        var writer = writers[w % writers.Count];
        var value = w;
        Volatile.Write(ref sent[w], Stopwatch.GetTimestamp());
        inFlight.Add(Task.Run(async () =>
        {
            try
            {
                using var request = writer.Request(HttpMethod.Put, $"v1/tree/{board}/{writer.Uid}",
                    new StringContent(value.ToString(CultureInfo.InvariantCulture), System.Text.Encoding.UTF8, "application/json"));
                using var response = await writer.Http(server).SendAsync(request);
                answered[value - 1] = (Stopwatch.GetTimestamp() - Volatile.Read(ref sent[value])) * 1000.0 / Stopwatch.Frequency;
                if (!response.IsSuccessStatusCode)
                    Interlocked.Increment(ref counters.Refused);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref counters.Network);
            }
        }));
    }
    Task.WaitAll([.. inFlight]);
    var late = !caughtUp.Wait(TimeSpan.FromSeconds(15));
    var busy = Stopwatch.GetElapsedTime(start).TotalSeconds;
    serverCpu = AttackReplay.Cpu(serverProcess.ProcessId) - serverCpu;
    benchCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - benchCpu;
    stop.Cancel();
    Task.WaitAll(readers, TimeSpan.FromSeconds(10));
    var histogram = new long[100_001]; // 0.1 ms buckets up to 10 s
    foreach (var mine in latencies)
    {
        foreach (var ms in mine ?? [])
        {
            if (ms > 0)
                histogram[Math.Clamp((int)(ms * 10), 0, histogram.Length - 1)]++;
        }
    }
    var total = histogram.Sum();
    double Percentile(double p)
    {
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= target)
                return i / 10.0;
        }
        return histogram.Length / 10.0;
    }
    var latency = total == 0 ? new Latency(0, 0) : new Latency(Percentile(0.5), Percentile(0.99));
    Console.WriteLine($"change to subscriber: {subscribers:N0} streams, {writes} writes at {perSecond}/s: p50 {latency.P50:0.0} ms, p99 {latency.P99:0.0} ms; " +
        $"{total:N0} of {(long)subscribers * writes:N0} changes seen in {Interlocked.Read(ref eventsSeen):N0} events; {streamFailures} streams failed; " +
        $"{(late ? caughtUp.CurrentCount : 0)} streams never caught up");
    var write = Latency.Of(answered);
    Console.WriteLine($"the writes themselves answered in p50 {write.P50:0.0} ms, p99 {write.P99:0.0} ms");
    Console.WriteLine($"CPU over the {busy:0.0} s of writes: server {serverCpu / busy:0.0} cores, bench {benchCpu / busy:0.0} cores, of {Environment.ProcessorCount}; load average {LoadAverage()}");
    return latency;
}

/// <summary>The greatest value of a top-five event (the last entry of the ascending list), 0 when the list is empty.</summary>
static long TopValue(ReadOnlySpan<byte> message)
{
    var at = message.LastIndexOf("\"value\":"u8);
    if (at < 0)
        return 0;
    var span = message[(at + 8)..];
    long value = 0;
    var digits = 0;
    for (; digits < span.Length && span[digits] is >= (byte)'0' and <= (byte)'9'; digits++)
        value = (value * 10) + (span[digits] - '0');
    return value;
}

static string LoadAverage()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "?";
    }
}

internal sealed class UncountedException : Exception;

internal sealed class Counters
{
    public long Network;
    public long Refused;
    public long Conflicts;
    public long Shown;
    public System.Collections.Concurrent.ConcurrentDictionary<int, long> Statuses { get; } = new();
}

internal readonly record struct Run(long Count, long Unknown, TimeSpan Elapsed);

internal readonly record struct Latency(double P50, double P99)
{
    public static Latency Of(double[] samples)
    {
        Array.Sort(samples);
        return samples.Length == 0 ? new Latency(0, 0) : new Latency(samples[samples.Length / 2], samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))]);
    }
}
