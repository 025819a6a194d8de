// Throughput and latency of the cloud core on the SQLite store.
//   dotnet run -c Release --project bench/Solfa.Cloud.Bench -- [--seconds 5] [--writers 32] [--nodes 10000] [--children 1000000] [--fast]
// It also compares the time of a sign-in refused for an unknown address with one refused for a wrong password.
// --fast commits without syncing each transaction to disk (safe against a crash of the process, not of the machine).
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Solfa.Cloud;
using Solfa.Cloud.Accounts;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;

var seconds = Option("--seconds", 5);
var writers = Option("--writers", 32);
var nodes = Option("--nodes", 10_000);
var children = Option("--children", 1_000_000);
var durable = !args.Contains("--fast");

var folder = Path.Combine(Path.GetTempPath(), "solfa-cloud-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    Console.WriteLine($"SQLite store, synchronous={(durable ? "FULL" : "NORMAL")}, {writers} writers, {seconds} s per run, {Environment.ProcessorCount} cores");
    using var store = SqliteCloudStore.Open(Path.Combine(folder, "cloud.db"), durable);
    using var service = new CloudService(store, TreeRules.Load(Path.Combine(AppContext.BaseDirectory, "rules.json")), ownsStore: false);

    // One hot node: every writer adds 1 to the same total (read, then write if unchanged; retry on conflict).
    var hot = NodePath.Parse("G3/2012/hot-player");
    var owner = new Caller("hot-player");
    var (commits, conflicts) = Run(writers, seconds, _ => Increment(service, owner, hot));
    var total = service.Read(owner, hot).Value!.GetValue<long>();
    Console.WriteLine($"hot node:      {commits / (double)seconds,10:F0} transactions/s  ({conflicts} conflicts retried; total {total} = commits {commits}: {(total == commits ? "no update lost" : "LOST UPDATES")})");

    // Distinct nodes: each writer cycles through its own share of the players.
    var players = Enumerable.Range(0, nodes).Select(i => "p" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    var (distinctCommits, distinctConflicts) = Run(writers, seconds, w =>
    {
        var next = w;
        return () =>
        {
            var uid = players[next % players.Length];
            next += writers;
            return Increment(service, new Caller(uid), NodePath.Parse("G3/2013/" + uid))();
        };
    });
    Console.WriteLine($"distinct nodes:{distinctCommits / (double)seconds,10:F0} transactions/s  ({nodes} nodes, {distinctConflicts} conflicts)");

    // Top 5 of a node with many children.
    var board = NodePath.Parse("G3/2014");
    var build = Stopwatch.StartNew();
    var random = new Random(1);
    var value = new JsonObject();
    for (var i = 0; i < children; i++)
        value["u" + i.ToString("D7", CultureInfo.InvariantCulture)] = (long)random.Next(0, 100_000);
    store.Write(board, value);
    Console.WriteLine($"filled {children} children in {build.Elapsed.TotalSeconds:F1} s");
    var reader = new Caller("reader");
    for (var i = 0; i < 200; i++)
        service.ReadLastByValue(reader, board, 5);
    var samples = new double[10_000];
    for (var i = 0; i < samples.Length; i++)
    {
        var t = Stopwatch.GetTimestamp();
        var top = service.ReadLastByValue(reader, board, 5);
        samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (top.Count != 5)
            throw new InvalidOperationException("The query lost children.");
    }
    Array.Sort(samples);
    Console.WriteLine($"top-5 of {children}: p50 {samples[samples.Length / 2]:F3} ms, p99 {samples[(int)(samples.Length * 0.99)]:F3} ms, max {samples[^1]:F3} ms ({samples.Length} reads)");

    // A sign-in with an unknown address must cost what a wrong password costs (both hash the password), or the
    // time would tell which addresses have accounts. Alternating, each account and address tried once.
    var accounts = service.Accounts;
    var unknownTimes = new List<double>();
    var wrongTimes = new List<double>();
    for (var round = 0; round < 7; round++)
    {
        var email = $"bench{round}.{Guid.NewGuid():N}@example.org";
        accounts.CreateAccount(email, "secret-123");
        unknownTimes.Add(FailedSignIn(accounts, $"nobody{round}.{Guid.NewGuid():N}@example.org", "secret-123"));
        wrongTimes.Add(FailedSignIn(accounts, email, "nope-nope"));
    }
    var unknownMedian = unknownTimes.Order().ElementAt(3);
    var wrongMedian = wrongTimes.Order().ElementAt(3);
    var alike = unknownMedian > wrongMedian * 0.3;
    Console.WriteLine($"sign-in refused: unknown address {unknownMedian:F1} ms, wrong password {wrongMedian:F1} ms (ratio {unknownMedian / wrongMedian:F2}; {(alike ? "alike" : "UNKNOWN ADDRESSES ANSWER FASTER")})");
    if (!alike)
        Environment.ExitCode = 1;
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static double FailedSignIn(AccountService accounts, string email, string password)
{
    var t = Stopwatch.GetTimestamp();
    try
    {
        accounts.SignIn(email, password);
    }
    catch (AccountException)
    {
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    throw new InvalidOperationException("The sign-in should have been refused.");
}

// A transaction as a client makes it: read with version, compute, conditional write; returns the conflicts met.
static Func<int> Increment(CloudService service, Caller caller, NodePath path) => () =>
{
    for (var conflicts = 0; ; conflicts++)
    {
        var seen = service.Read(caller, path);
        var next = (seen.Value?.GetValue<long>() ?? 0) + 1;
        if (service.WriteIfMatch(caller, path, seen.Version, JsonValue.Create(next)).Written)
            return conflicts;
    }
};

static (long Commits, long Conflicts) Run(int writers, int seconds, Func<int, Func<int>> makeWork)
{
    long commits = 0, conflicts = 0;
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
    {
        var work = makeWork(w);
        long mine = 0, missed = 0;
        while (DateTime.UtcNow < stop)
        {
            missed += work();
            mine++;
        }
        Interlocked.Add(ref commits, mine);
        Interlocked.Add(ref conflicts, missed);
    })).ToList();
    threads.ForEach(t => t.Start());
    threads.ForEach(t => t.Join());
    return (commits, conflicts);
}
