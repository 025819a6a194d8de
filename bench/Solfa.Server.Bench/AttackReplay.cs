/*
 * Loads a running server with event streams and reports its memory, its CPU time and the delay a
 * bystander sees. Run times the bystander's read on the quiet server as the anchor, then calls
 * Flood and Amplification in turn with the same HttpClient, bystander and process id. Both phases
 * take readings before, during and after holding their streams, and print them as one line per
 * measurement. The readings come from Linux's /proc, so the server must run on this machine and
 * the process id must belong to the server behind the URI.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Solfa.Server.Tests.Support;

/// <summary>
/// Replays two attacks on the event streams and prints what they cost the server process (resident memory from
/// /proc, CPU seconds from /proc/{pid}/stat), with a normal player's read time beside them as the anchor:
///   the flood: one account opens as many streams as it can, as fast as it can, and holds them;
///   the amplification: one stream with many different queries on the game 1 scores while the branch is grown
///   with long made-up keys, then a few writes; then idle streams of those queries closed again.
/// Run it against another build with --server {folder of Solfa.Server} to compare before and after.
/// </summary>
internal static class AttackReplay
{
    public static void Run(Uri server, int pid, int floodStreams, int queries)
    {
        // Each open stream occupies a connection, so the limit is set high to keep the client from
        // queueing requests itself. The infinite lifetime stops the pool from retiring connections
        // by age.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 100_000, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromMinutes(2),
        };
        var bystander = NewPlayer(http);
        // Stores the score that ReadTime fetches, so that the anchor times a read of a real value.
        Put(http, bystander, $"G3/2012/{bystander.Uid}", "1");
        // Later reads are printed as multiples of this: an anchor of 0.30 ms and a read of 0.90 ms
        // give 3.0 x.
        var anchor = ReadTime(http, bystander);
        Console.WriteLine($"anchor: a player's own score read takes {anchor:0.00} ms; server at start {Rss(pid) / 1e6:0} MB resident");

        Flood(http, pid, floodStreams, bystander, anchor);
        Amplification(http, pid, queries, bystander, anchor);
    }

    private static void Flood(HttpClient http, int pid, int count, Player bystander, double anchor)
    {
        var attacker = NewPlayer(http);
        var rssBefore = Rss(pid);
        var cpuBefore = Cpu(pid);
        // Keeping the responses and bodies here is what holds the streams open until the loop
        // below disposes them.
        var open = new List<(HttpResponseMessage Response, Stream Body)>();
        var statuses = new Dictionary<int, int>();
        var clock = Stopwatch.StartNew();
        // Guards both the list and the status counts, which up to 64 workers change at once.
        var gate = new Lock();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, _ =>
        {
            try
            {
                var request = new HttpRequestMessage(HttpMethod.Get, $"v1/tree/G3/2012/{attacker.Uid}");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", attacker.IdToken);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                // Returns once the headers arrive. An event stream's body has no set end, so
                // waiting for all of it would hold the worker until the timeout.
                var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
                var status = (int)response.StatusCode;
                lock (gate)
                {
                    statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    if (response.IsSuccessStatusCode)
                        open.Add((response, response.Content.ReadAsStream()));
                    else
                        response.Dispose();
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // Key 0 collects requests that got no HTTP status; the report prints it as
                // "failed".
                lock (gate)
                    statuses[0] = statuses.GetValueOrDefault(0) + 1;
            }
        });
        // Taken before the pause, so the printed opening time covers the requests alone.
        var opened = clock.Elapsed;
        Thread.Sleep(2000);
        var during = ReadTime(http, bystander);
        var rssDuring = Rss(pid);
        // Covers the opening, the 2 s pause and the bystander's 20 reads.
        var cpuDuring = Cpu(pid) - cpuBefore;
        foreach (var (response, body) in open)
        {
            body.Dispose();
            response.Dispose();
        }
        // Gives the server time to release the closed streams before the report takes its last
        // memory reading.
        Thread.Sleep(3000);
        // Sorted by status, so counts of 50 for 200 and 950 for 429 print as "50 x 200, 950 x
        // 429", with failures first.
        Console.WriteLine($"flood, one account, {count:N0} stream requests in {opened.TotalSeconds:0.0} s: " +
            string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Value:N0} x {(s.Key == 0 ? "failed" : s.Key.ToString(System.Globalization.CultureInfo.InvariantCulture))}")) +
            $"; server +{(rssDuring - rssBefore) / 1e6:0} MB resident while held, {cpuDuring:0.0} CPU-s; " +
            $"a player's read meanwhile {during:0.00} ms ({during / anchor:0.0} x anchor); {(Rss(pid) - rssBefore) / 1e6:0} MB above the start after they closed" +
            (Alive(pid) ? "" : "; THE SERVER DIED"));
    }

    private static void Amplification(HttpClient http, int pid, int queries, Player bystander, double anchor)
    {
        // Without a live process the requests would fail and the readings would be 0.
        if (!Alive(pid))
            return;
        var attacker = NewPlayer(http);
        // The branch grown with long made-up keys (one player's nodes), then the same writes on a real board.
        var grown = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Four digits and 696 letters make a 700-character key; the digits keep the 1,000 keys
            // distinct, as in "0007kkk…" for 7.
            var key = i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + new string('k', 696);
            // Only a 204 counts as written; a refused write leaves the loop running and shows up
            // as a lower number in the report.
            if (Put(http, attacker, $"G1/{key}/{attacker.Uid}", "1") == HttpStatusCode.NoContent)
                grown++;
        }
        // Read after the keys are written, so their own memory is left out of the last figure.
        // Both paths are compared with this one reading, so the second also includes what the
        // first left behind.
        var rssStart = Rss(pid);
        var streams = new List<(HttpResponseMessage Response, Stream Body, Task Drain)>();
        // Opens one stream on the path with the first query, adds the others to it by its id, and
        // returns how many were accepted. The stream goes into the shared list, which the caller
        // must close and clear.
        int Subscribe(string path)
        {
            var accepted = 0;
            var request = new HttpRequestMessage(HttpMethod.Get, "v1/tree/" + path + "?orderBy=value&limitToLast=1");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", attacker.IdToken);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                return 0;
            }
            var body = response.Content.ReadAsStream();
            var reader = new StreamReader(body);
            var id = "";
            // The id needed for adding queries comes in the stream itself, so lines are read until
            // that message appears.
            while (reader.ReadLine() is { } line)
            {
                if (line.StartsWith("data: {\"stream\"", StringComparison.Ordinal))
                {
                    // Skips the six characters of "data: " to leave the JSON; {"stream":"abc"}
                    // gives "abc".
                    id = JsonNode.Parse(line[6..])!["stream"]!.GetValue<string>();
                    break;
                }
            }
            accepted++;
            // The first query used limit 1, so starting at 2 makes each one different: with 100
            // queries, one GET and 99 POSTs.
            for (var limit = 2; limit <= queries; limit++)
            {
                using var add = new HttpRequestMessage(HttpMethod.Post, $"v1/streams/{id}/subscriptions")
                {
                    Content = new StringContent($"{{\"path\":\"{path}\",\"orderBy\":\"value\",\"limitToLast\":{limit}}}", Encoding.UTF8, "application/json"),
                };
                add.Headers.Authorization = new AuthenticationHeaderValue("Bearer", attacker.IdToken);
                using var answer = http.Send(add);
                if (answer.StatusCode == HttpStatusCode.Created)
                    accepted++;
            }
            // The attacker reads its stream, so it is not dropped as a slow consumer.
            streams.Add((response, body, Task.Run(() =>
            {
                // Blocks in ReadLine until the stream ends. Disposing the body from the measuring
                // loop can surface here as either exception, which is the expected way out.
                try
                {
                    while (reader.ReadLine() is not null)
                    {
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                }
            })));
            return accepted;
        }

        // The first path is the whole branch with the long keys, the second a single board inside
        // it. The ten writes go to that board, so they fall under both.
        foreach (var path in new[] { "G1", "G1/2012A" })
        {
            var rssBefore = Rss(pid);
            // The accounts are created before the CPU reading, so signing them up is not charged
            // to the writes.
            var writers = Enumerable.Range(0, 10).Select(_ => NewPlayer(http)).ToList();
            var accepted = Subscribe(path);
            // Lets the work of opening the stream and adding its queries settle, so that the CPU
            // figure starts from a quiet server.
            WaitIdle(pid);
            var cpuBefore = Cpu(pid);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < writers.Count; i++)
                Put(http, writers[i], $"G1/2012A/{writers[i].Uid}", (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var during = ReadTime(http, bystander);
            // Waits for work that goes on after the writes have been answered, so that it is
            // counted too. The bystander's reads are part of the figure.
            WaitIdle(pid);
            var cpu = Cpu(pid) - cpuBefore;
            // Must be read before the streams are closed below.
            var rssHeld = Rss(pid);
            foreach (var (response, body, drain) in streams)
            {
                // Closing comes before the wait, because the reading task ends only when its
                // stream does.
                body.Dispose();
                response.Dispose();
                drain.Wait(TimeSpan.FromSeconds(5));
            }
            // The next path adds its own stream, and the closed ones must not be handled again.
            streams.Clear();
            Thread.Sleep(3000);
            Console.WriteLine($"amplification on {path}: {grown} of 1,000 long made-up keys written; {accepted} of {queries} queries on one stream; " +
                $"10 writes took {cpu:0.00} CPU-s ({clock.Elapsed.TotalSeconds:0.0} s until quiet); a player's read meanwhile {during:0.00} ms ({during / anchor:0.0} x anchor); " +
                $"+{(rssHeld - rssBefore) / 1e6:0} MB while the stream was open, {(Rss(pid) - rssStart) / 1e6:0} MB above the start after it closed" +
                (Alive(pid) ? "" : "; THE SERVER DIED"));
        }
    }

    private sealed record Player(string Uid, string IdToken);

    private static Player NewPlayer(HttpClient http)
    {
        // A fresh GUID gives each account an address of its own, so repeated runs against one
        // store do not collide.
        var email = "attack-" + Guid.NewGuid().ToString("N") + "@example.org";
        using var response = http.PostAsJsonAsync("v1/accounts", new { email, password = "secret-123" }).Result;
        var body = response.Content.ReadFromJsonAsync<JsonObject>().Result!;
        // A JSON reply without either value, such as an error, stops the run with an exception
        // here.
        return new Player(body["uid"]!.GetValue<string>(), body["idToken"]!.GetValue<string>());
    }

    /// <summary>
    /// Sends the text as the JSON body unchanged, so "1" is stored as a number. A refusal comes
    /// back as its status for the caller to count, while a broken connection throws.
    /// </summary>
    private static HttpStatusCode Put(HttpClient http, Player player, string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "v1/tree/" + path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
        using var response = http.Send(request);
        return response.StatusCode;
    }

    /// <summary>The median of 20 reads of the player's own score, in ms.</summary>
    private static double ReadTime(HttpClient http, Player player)
    {
        var samples = new double[20];
        for (var i = 0; i < samples.Length; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/tree/G3/2012/{player.Uid}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.IdToken);
            var start = Stopwatch.GetTimestamp();
            try
            {
                // Send without a completion option reads the whole body, so the sample covers the
                // full response.
                using var response = http.Send(request);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A failed read sorts behind all the timed ones. Up to 9 failures in 20 still
                // leave a finite result; from 10 on the result is infinite.
                samples[i] = double.PositiveInfinity;
                continue;
            }
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        // Index 10 of 20 is the upper of the two middle samples, not their average.
        return samples[samples.Length / 2];
    }

    /// <summary>Waits until the server spends under 5% of one core for half a second (or 60 s pass).</summary>
    private static void WaitIdle(int pid)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        var last = Cpu(pid);
        while (DateTime.UtcNow < deadline && Alive(pid))
        {
            Thread.Sleep(500);
            var now = Cpu(pid);
            // 0.025 CPU seconds in half a second is 5% of a core. Cpu counts in steps of 0.01, so
            // 0.02 passes as idle and 0.03 does not.
            if (now - last < 0.025)
                return;
            last = now;
        }
    }

    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/stat");

    private static long Rss(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            // The line gives kibibytes: "VmRSS: 123456 kB" becomes 126,418,944 bytes. A status
            // without that line counts as 0.
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            // The status file goes away with the process, so a stopped server reads as 0 bytes.
            return 0;
        }
    }

    /// <summary>User and system CPU seconds of the process so far.</summary>
    internal static double Cpu(int pid)
    {
        try
        {
            // The times are in clock ticks, taken as 100 per second: 250 user and 50 system ticks
            // make 3.0 s.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself contain spaces or parentheses,
            // so the split starts after the last one: "42 (a b) S 1" leaves "S" as field 0.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, so utime (14) and stime (15) are at 11 and 12 here.
            return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            // If the server stops during WaitIdle, this 0 makes the difference zero or negative,
            // which ends the wait.
            return 0;
        }
    }
}
