using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Solfa.Cloud.Client;
using Solfa.Cloud.Client.Backend;
using Solfa.Cloud.Postgres;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;
using Solfa.Server.Tests.Support;
using StackExchange.Redis;

// The score server under load, on loopback only, against Redis as the point of comparison:
//   transactions/s on one hot node and on 10,000 nodes (32 clients), with a check that no addition was lost;
//   top-5 latency on a node of 1,000,000 children; change-to-subscriber latency with 1,000 subscribers.
// Usage: dotnet run -c Release --project bench/Solfa.Server.Bench [-- --seconds 10 --clients 32 --children 1000000 --subscribers 1000]
// PostgreSQL is used when SOLFA_TEST_POSTGRES is set (else SQLite); Redis at SOLFA_BENCH_REDIS (127.0.0.1:6379).
// With --attacks (and --flood 3000 --queries 201) it replays the stream flood and the subscription amplification
// instead, with the server's own limits, and prints their memory and CPU cost; --server {folder} runs another
// build of the server (an older one, to compare).
var seconds = Option("--seconds", 10);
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
    return;
}
var childCount = Option("--children", 1_000_000);
var subscriberCount = Option("--subscribers", 1000);
var clientCount = Option("--clients", 32);
const int DistinctNodes = 10_000;

var postgres = Environment.GetEnvironmentVariable("SOLFA_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;
var redisAddress = Environment.GetEnvironmentVariable("SOLFA_BENCH_REDIS") is { Length: > 0 } r ? r : "127.0.0.1:6379";
var work = Directory.CreateTempSubdirectory("solfa-bench-").FullName;
string? schema = null;
// One bench account holds every stream of the fan-out, so the per-account and per-address caps are lifted.
var settings = new Dictionary<string, string>
{
    ["Logging:LogLevel:Default"] = "Warning",
    ["Logging:LogLevel:Solfa.Server.Requests"] = "None",
    ["Solfa:KeepAliveSeconds"] = "15",
    ["Solfa:Limits:StreamsPerAccount"] = "0",
    ["Solfa:Limits:StreamsPerAddress"] = "0",
};
if (postgres is not null)
{
    schema = "solfa_bench_" + Guid.NewGuid().ToString("N");
    Admin(postgres, $"CREATE SCHEMA {schema};");
    settings["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
}
Console.WriteLine($"store: {(postgres is null ? "SQLite" : "PostgreSQL")}; {Environment.ProcessorCount} cores; {seconds} s per run");

try
{
    // A node of many children, written straight to the store before the server starts.
    var big = new JsonObject();
    var random = new Random(7);
    for (var i = 0; i < childCount; i++)
        big["u" + i.ToString("D7")] = (long)random.Next(0, 1_000_000);
    var populate = Stopwatch.StartNew();
    using (ICloudStore store = postgres is null
        ? SqliteCloudStore.Open(Path.Combine(work, "server", "solfa.db"))
        : PostgresCloudStore.Open(settings["ConnectionStrings:Postgres"]))
        store.Write(NodePath.Parse("G3/1900"), big);
    big = null;
    Console.WriteLine($"populated {childCount:N0} children in {populate.Elapsed.TotalSeconds:0.0} s");

    using var server = new ServerProcess(Path.Combine(work, "server"), settings);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096 }) { BaseAddress = server.Uri, Timeout = TimeSpan.FromMinutes(2) };
    var (uid, idToken, email) = NewPlayer(http);
    var redis = Redis(redisAddress, clientCount);

    // ---- transactions ----
    var clients = Enumerable.Range(0, clientCount).Select(i =>
    {
        var client = CloudClient.Create(new RemoteBackend(server.Uri), Path.Combine(work, "device" + i), action => action());
        client.CheckDependencies().Wait();
        client.Accounts.SignIn(email, "secret-123").Wait();
        return client;
    }).ToList();

    var hot = RunFor(seconds, clients.Count, (i, _) => Increment(clients[i], $"G3/2000/{uid}"));
    var hotValue = Read(http, idToken, $"G3/2000/{uid}")?.GetValue<long>() ?? 0;
    Report($"hot node, {clientCount} clients", hot, $"lost updates: {hot.Count - hotValue}");

    // Distinct nodes: the player's game 1 total in every year and difficulty A.
    var distinct = RunFor(seconds, clients.Count, (i, rng) => Increment(clients[i], $"G1/{rng.Next(DistinctNodes):D4}A/{uid}"));
    long distinctSum;
    using (ICloudStore store = postgres is null
        ? SqliteCloudStore.Open(Path.Combine(work, "server", "solfa.db"))
        : PostgresCloudStore.Open(settings["ConnectionStrings:Postgres"]))
        distinctSum = store.Read(NodePath.Parse("G1")).Value!.AsObject().Sum(n => n.Value![uid]!.GetValue<long>());
    Report($"{DistinctNodes:N0} nodes, {clientCount} clients", distinct, $"lost updates: {distinct.Count - distinctSum}");
    foreach (var client in clients)
        client.Dispose();

    if (redis is not null)
    {
        var db = redis.Select(c => c.GetDatabase()).ToList();
        db[0].KeyDelete(["bench:hot", "bench:many"]);
        var rHot = RunFor(seconds, clientCount, (i, _) => db[i].SortedSetIncrementAsync("bench:hot", "m", 1));
        Report($"Redis ZINCRBY one member, {clientCount} clients", rHot, $"lost updates: {rHot.Count - (long)db[0].SortedSetScore("bench:hot", "m")!.Value}");
        var rMany = RunFor(seconds, clientCount, (i, rng) => db[i].SortedSetIncrementAsync("bench:many", "n" + rng.Next(DistinctNodes), 1));
        Report($"Redis ZINCRBY {DistinctNodes:N0} members, {clientCount} clients", rMany, "");
    }

    // ---- top five of a million ----
    const int Reads = 3000;
    for (var i = 0; i < 200; i++)
        TopFive(http, idToken);
    var top = Measure(Reads, () => TopFive(http, idToken));
    Console.WriteLine($"top-5 of {childCount:N0} children, HTTP GET: p50 {top.P50:0.00} ms, p99 {top.P99:0.00} ms");
    if (redis is not null)
    {
        var db = redis[0].GetDatabase();
        db.KeyDelete("bench:big");
        var rnd = new Random(7);
        for (var start = 0; start < childCount; start += 10_000)
        {
            var batch = Enumerable.Range(start, Math.Min(10_000, childCount - start)).Select(i => new SortedSetEntry("u" + i.ToString("D7"), rnd.Next(0, 1_000_000))).ToArray();
            db.SortedSetAdd("bench:big", batch);
        }
        for (var i = 0; i < 200; i++)
            db.SortedSetRangeByRankWithScores("bench:big", 0, 4, Order.Descending);
        var rTop = Measure(Reads, () => db.SortedSetRangeByRankWithScores("bench:big", 0, 4, Order.Descending));
        Console.WriteLine($"Redis ZREVRANGE 0 4 of {childCount:N0}: p50 {rTop.P50:0.00} ms, p99 {rTop.P99:0.00} ms");
    }

    // ---- fan-out ----
    FanOut(http, uid, idToken, subscriberCount);
    foreach (var c in redis ?? [])
        c.Dispose();
}
finally
{
    if (schema is not null)
        Admin(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    Directory.Delete(work, recursive: true);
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

static (string Uid, string IdToken, string Email) NewPlayer(HttpClient http)
{
    var email = "bench-" + Guid.NewGuid().ToString("N") + "@example.org";
    var body = http.PostAsJsonAsync("v1/accounts", new { email, password = "secret-123" }).Result.Content.ReadFromJsonAsync<JsonObject>().Result!;
    return (body["uid"]!.GetValue<string>(), body["idToken"]!.GetValue<string>(), email);
}

static List<ConnectionMultiplexer>? Redis(string address, int clients)
{
    try
    {
        return Enumerable.Range(0, clients).Select(_ => ConnectionMultiplexer.Connect(address + ",abortConnect=true,connectTimeout=2000")).ToList();
    }
    catch (RedisConnectionException)
    {
        Console.WriteLine($"Redis at {address} is not there: no comparison figures.");
        return null;
    }
}

static async Task Increment(ICloudClient client, string path)
{
    var outcome = await client.Database.Reference(path).RunTransaction(data =>
    {
        data.Value = (data.Value is long n ? n : 0) + 1;
        return Solfa.Cloud.Client.Database.TransactionResult.Success(data);
    });
    if (!outcome.Committed)
        throw new InvalidOperationException("A transaction did not commit.");
}

static JsonNode? Read(HttpClient http, string token, string path)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "v1/tree/" + path);
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = http.Send(request);
    response.EnsureSuccessStatusCode();
    return JsonNode.Parse(response.Content.ReadAsStringAsync().Result);
}

static void TopFive(HttpClient http, string token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "v1/tree/G3/1900?orderBy=value&limitToLast=5");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = http.Send(request);
    response.EnsureSuccessStatusCode();
    _ = response.Content.ReadAsStringAsync().Result;
}

/// <summary>Runs <paramref name="clients"/> loops of one operation each for the given time; counts completed operations.</summary>
static Run RunFor(int seconds, int clients, Func<int, Random, Task> operation)
{
    var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
    var counts = new long[clients];
    var clock = Stopwatch.StartNew();
    var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
    {
        var rng = new Random(i);
        // Bounded: the time limit ends it, and a cap stops a runaway.
        for (var n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < until; n++)
        {
            await operation(i, rng);
            counts[i]++;
        }
    })).ToArray();
    Task.WaitAll(loops);
    return new Run(counts.Sum(), clock.Elapsed);
}

static void Report(string what, Run run, string note) =>
    Console.WriteLine($"{what}: {run.Count / run.Elapsed.TotalSeconds:N0} transactions/s ({run.Count:N0} in {run.Elapsed.TotalSeconds:0.0} s){(note.Length > 0 ? "; " + note : "")}");

static Latency Measure(int count, Action operation)
{
    var samples = new double[count];
    for (var i = 0; i < count; i++)
    {
        var start = Stopwatch.GetTimestamp();
        operation();
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    return Latency.Of(samples);
}

static void FanOut(HttpClient http, string uid, string token, int subscribers)
{
    const int Writes = 30;
    var arrivals = new long[subscribers, Writes];
    var sent = new long[Writes];
    var ready = new CountdownEvent(subscribers);
    using var stop = new CancellationTokenSource();
    var readers = Enumerable.Range(0, subscribers).Select(s => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/tree/G3/1901?orderBy=value&limitToLast=5");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
        var first = true;
        while (await reader.ReadLineAsync(stop.Token) is { } line)
        {
            if (!line.StartsWith("data: {\"sub\"", StringComparison.Ordinal))
                continue;
            if (first)
            {
                first = false;
                ready.Signal();
                continue;
            }
            var now = Stopwatch.GetTimestamp();
            var value = JsonNode.Parse(line[6..])!["value"]!.AsArray().Last()!["value"]!.GetValue<long>();
            if (value is >= 1 and <= Writes && arrivals[s, value - 1] == 0)
                arrivals[s, value - 1] = now;
            if (value == Writes)
                return;
        }
    }, stop.Token)).ToArray();
    if (!ready.Wait(TimeSpan.FromMinutes(2)))
        throw new TimeoutException("The subscribers did not all get their first value.");
    for (var w = 0; w < Writes; w++)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/tree/G3/1901/{uid}") { Content = new StringContent((w + 1).ToString(), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        sent[w] = Stopwatch.GetTimestamp();
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        Thread.Sleep(200);
    }
    Task.WaitAll(readers, TimeSpan.FromSeconds(30));
    stop.Cancel();
    var samples = new List<double>();
    var missing = 0;
    for (var s = 0; s < subscribers; s++)
    {
        for (var w = 0; w < Writes; w++)
        {
            if (arrivals[s, w] == 0)
                missing++;
            else
                samples.Add((arrivals[s, w] - sent[w]) * 1000.0 / Stopwatch.Frequency);
        }
    }
    var latency = Latency.Of([.. samples]);
    Console.WriteLine($"change to subscriber, {subscribers:N0} streams, {Writes} writes: p50 {latency.P50:0.0} ms, p99 {latency.P99:0.0} ms; " +
        $"{missing} of {subscribers * Writes} intermediate values folded into later deliveries");
}

internal readonly record struct Run(long Count, TimeSpan Elapsed);

internal readonly record struct Latency(double P50, double P99)
{
    public static Latency Of(double[] samples)
    {
        Array.Sort(samples);
        return samples.Length == 0 ? new Latency(0, 0) : new Latency(samples[samples.Length / 2], samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))]);
    }
}
