/*
 * Measures what Redis and PostgreSQL reach on their own, by running their command-line tools as
 * child processes and reading the figures from their text output. RedisServer.Start launches a
 * server in a temporary folder and hands it out once its port answers; Benchmark and Connect then
 * use that port, and Dispose ends the process and removes the folder. PgBench needs Prepare before
 * Run, because the scripts that Run names are files Prepare writes into the shared folder. Sum
 * reads back the counters that those scripts increase.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;
using StackExchange.Redis;

namespace Solfa.Server.Bench;

/// <summary>A private Redis for the anchors (the machine's own is left alone): in memory only, or appending with fsync at every write.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Created by Start and owned by this object from then on; Dispose deletes it with everything
    /// in it.
    /// </summary>
    private readonly string folder;

    private RedisServer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null when the program cannot be launched or does not accept a connection within 100
    /// tries, which is at least 5 s of waiting. Otherwise the caller owns the server and must
    /// dispose it.
    /// </summary>
    public static RedisServer? Start(bool fsyncAlways)
    {
        var folder = Directory.CreateTempSubdirectory("solfa-bench-redis-").FullName;
        var port = Solfa.Server.Tests.Support.TestPorts.Next();
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // An empty --save turns snapshots off; as a separate list entry it still reaches
        // redis-server as an argument. With appendonly at "no", the appendfsync value has no
        // effect.
        foreach (var a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
            "--appendonly", fsyncAlways ? "yes" : "no", "--appendfsync", fsyncAlways ? "always" : "everysec", "--maxclients", "10000"])
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No RedisServer owns the folder yet, so it has to be removed here.
            Directory.Delete(folder, true);
            return null;
        }
        // Both pipes are redirected and must be drained, or the server would block once one filled
        // up. The handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before the server is known to answer, so that the failure path below can clean up
        // through Dispose.
        var server = new RedisServer(process, folder, port);
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        server.Dispose();
        return null;
    }

    /// <summary>redis-benchmark with <paramref name="clients"/> connections; requests per second over the elapsed time and the p99 in ms.</summary>
    public (double PerSecond, double P99) Benchmark(int clients, int requests, params string[] command)
    {
        // With -r 10000, redis-benchmark replaces each __rand_int__ in the command with a random
        // number below 10,000.
        var start = new ProcessStartInfo("redis-benchmark") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture),
            "-n", requests.ToString(CultureInfo.InvariantCulture), "-r", "10000", "--csv", .. command])
            start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        // The CSV row starts with the quoted command, so the command must be a lower-case zincrby
        // or zrevrange. Without such a row, First throws.
        var line = output.Split('\n').First(l => l.StartsWith("\"zincrby", StringComparison.Ordinal) || l.StartsWith("\"zrevrange", StringComparison.Ordinal));
        // Column 1 is requests per second and column 6 the p99. A comma inside the command would
        // shift both.
        var fields = line.Split(',').Select(f => f.Trim('"')).ToArray();
        return (double.Parse(fields[1], CultureInfo.InvariantCulture), double.Parse(fields[6], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// With abortConnect=true a failed connection throws here instead of returning a multiplexer
    /// that keeps retrying. The caller disposes the result.
    /// </summary>
    public ConnectionMultiplexer Connect() => ConnectionMultiplexer.Connect(Address + ",abortConnect=true,connectTimeout=2000");

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // The process must be gone before its working folder is deleted below.
            process.WaitForExit();
        }
        process.Dispose();
        Directory.Delete(folder, true);
    }
}

/// <summary>PostgreSQL's own ceiling on the same server: pgbench running UPDATE … RETURNING on one row or on many.</summary>
public sealed partial class PgBench(string connectionString, string schema, string folder)
{
    /// <summary>
    /// Sets both the rows inserted and the range the scripts draw from, so each drawn id has a row
    /// to update.
    /// </summary>
    public const int Rows = 10_000;

    public void Prepare()
    {
        // SearchPath places the unqualified bench_rows in the given schema, which must already
        // exist. Repeating Prepare keeps existing rows and their counts.
        using var data = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString);
        using var command = data.CreateCommand($"""
            CREATE TABLE IF NOT EXISTS bench_rows(id integer PRIMARY KEY, n bigint NOT NULL);
            INSERT INTO bench_rows SELECT g, 0 FROM generate_series(1, {Rows}) AS g ON CONFLICT DO NOTHING;
            """);
        command.ExecuteNonQuery();
        File.WriteAllText(Path.Combine(folder, "one.sql"), "UPDATE bench_rows SET n = n + 1 WHERE id = 1 RETURNING n;\n");
        File.WriteAllText(Path.Combine(folder, "many.sql"), $"\\set id random(1, {Rows})\nUPDATE bench_rows SET n = n + 1 WHERE id = :id RETURNING n;\n");
        // The explicit transaction ties the notification to the update's commit, and pgbench
        // counts the whole script as one transaction.
        File.WriteAllText(Path.Combine(folder, "many-notify.sql"),
            $"\\set id random(1, {Rows})\nBEGIN;\nUPDATE bench_rows SET n = n + 1 WHERE id = :id RETURNING n;\nSELECT pg_notify('solfa_bench', :id::text);\nEND;\n");
    }

    public long Sum()
    {
        using var data = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString);
        // Each script run adds 1 to one row, so the growth of this sum is the number of committed
        // runs. PostgreSQL sums bigint as numeric; the cast back is what lets the result unbox as
        // long.
        using var command = data.CreateCommand("SELECT coalesce(sum(n), 0)::bigint FROM bench_rows;");
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs a script; transactions per second over the run and the count of transactions it reports. The
    /// database is shared: when it has no connection slots left for now, try again a little later, and give up
    /// on this figure (null) after a few tries.
    /// </summary>
    public (double PerSecond, long Transactions)? Run(string script, int clients, int seconds)
    {
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            try
            {
                // RunOnce reports missing figures as InvalidOperationException, which is retried;
                // a pgbench that cannot be launched throws another type and reaches the caller.
                return RunOnce(script, clients, seconds);
            }
            catch (InvalidOperationException e)
            {
                Console.WriteLine($"pgbench {script}, try {attempt}: {e.Message.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.Ordinal))}");
                Thread.Sleep(3000);
            }
        }
        return null;
    }

    private (double PerSecond, long Transactions) RunOnce(string script, int clients, int seconds)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo("pgbench") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -n skips vacuuming pgbench's standard tables, which these scripts do not use. Threads
        // follow clients up to 8: 4 clients get 4 threads, 64 get 8.
        foreach (var a in (string[])["-n", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, 8).ToString(CultureInfo.InvariantCulture),
            "-T", seconds.ToString(CultureInfo.InvariantCulture), "-M", "prepared", "-f", Path.Combine(folder, script),
            "-h", settings.Host!, "-p", settings.Port.ToString(CultureInfo.InvariantCulture), "-U", settings.Username!, settings.Database!])
            start.ArgumentList.Add(a);
        // The password and the search path travel as environment variables, which pgbench's client
        // library reads. The path must match the schema used by Prepare.
        start.Environment["PGPASSWORD"] = settings.Password ?? "";
        start.Environment["PGOPTIONS"] = "-c search_path=" + schema;
        start.Environment["PGSSLMODE"] = "disable";
        using var run = Process.Start(start)!;
        // Read alongside standard output, because a full error pipe would stall pgbench while the
        // next line waits for it to finish.
        var error = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        // Success is judged by both figures being present, not by the exit code.
        var tps = TpsLine().Match(output);
        var count = CountLine().Match(output);
        if (!tps.Success || !count.Success)
            throw new InvalidOperationException("pgbench failed: " + output + error.Result);
        return (double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(count.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Matches only the rate that leaves connection setup out, such as "tps = 1234.5 (without
    /// initial connection time)", giving 1234.5.
    /// </summary>
    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex TpsLine();

    [GeneratedRegex(@"number of transactions actually processed: ([0-9]+)")]
    private static partial Regex CountLine();
}
