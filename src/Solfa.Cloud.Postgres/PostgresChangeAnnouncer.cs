using System.Text;
using System.Text.Json;
using Npgsql;

namespace Solfa.Cloud.Postgres;

/// <summary>
/// Publishes the tree's change records on the "solfa_tree" channel, a batch every few milliseconds, outside the
/// writers' transactions: a NOTIFY inside every write would make all writers of the cluster queue on
/// PostgreSQL's one notification lock at commit. Every instance runs one; the one holding a session lock
/// announces, the others wait to take over. A batch is {"s": last sequence number, "p": [paths]} in change
/// order (a null path: anything may have changed), and the position is kept with it in the same transaction,
/// so a successor goes on from where the last one stopped.
///
/// Sequence numbers are taken before commit, so a record can appear after later ones: a missing number is a
/// gap that is looked for again at every poll until it shows up or a minute has passed (a writer rolled back);
/// after that a null path is announced once, in case it was a very long transaction.
/// </summary>
public sealed class PostgresChangeAnnouncer : IDisposable
{
    /// <summary>The largest notification PostgreSQL carries is 8000 bytes.</summary>
    private const int MaxPayloadBytes = 7900;
    /// <summary>The announcer's session lock, one per schema: advisory locks are shared by the whole database.</summary>
    private const string AnnouncerLock = "('x' || left(md5('solfa announcer:' || current_schema()), 15))::bit(60)::bigint";
    private static readonly TimeSpan BusyInterval = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan IdleInterval = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan GapPatience = TimeSpan.FromMinutes(1);
    private const int MaxGapRun = 10_000;
    private static readonly TimeSpan PruneInterval = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource data;
    private readonly Action<Exception>? failed;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public PostgresChangeAnnouncer(NpgsqlDataSource data, Action<Exception>? failed = null)
    {
        this.data = data;
        this.failed = failed;
        thread = new Thread(Run) { IsBackground = true, Name = "postgres announcer" };
        thread.Start();
    }

    /// <summary>True while this instance is the one announcing.</summary>
    public bool IsAnnouncing { get; private set; }

    private void Run()
    {
        var backoff = TimeSpan.FromMilliseconds(200);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var connection = data.OpenConnection();
                if (!TryTakeOver(connection))
                {
                    stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
                    continue;
                }
                IsAnnouncing = true;
                backoff = TimeSpan.FromMilliseconds(200);
                try
                {
                    Announce(connection);
                }
                finally
                {
                    IsAnnouncing = false;
                    if (connection.State == System.Data.ConnectionState.Open)
                    {
                        // The pool does not reset connections: give the session lock back before this one goes back.
                        try
                        {
                            using var unlock = new NpgsqlCommand($"SELECT pg_advisory_unlock({AnnouncerLock});", connection);
                            unlock.ExecuteNonQuery();
                        }
                        catch (NpgsqlException)
                        {
                        }
                    }
                }
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                if (stop.IsCancellationRequested)
                    return;
                failed?.Invoke(e);
                stop.Token.WaitHandle.WaitOne(backoff);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
            }
        }
    }

    private static bool TryTakeOver(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand($"SELECT pg_try_advisory_lock({AnnouncerLock});", connection);
        return (bool)command.ExecuteScalar()!;
    }

    private void Announce(NpgsqlConnection connection)
    {
        long high;
        using (var position = new NpgsqlCommand("SELECT seq FROM solfa_announced WHERE id = 1;", connection))
            high = (long)position.ExecuteScalar()!;
        var gaps = new Dictionary<long, DateTime>();
        // Taking over: whatever a predecessor held in its gaps is unknown here, so first "anything may have changed".
        Publish(connection, [null], high);
        var anything = false;
        var lastPrune = DateTime.UtcNow;
        var idleSince = DateTime.UtcNow;
        var paths = new List<string?>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var poll = new NpgsqlCommand("SELECT seq, path FROM solfa_changes WHERE seq > @high OR seq = ANY(@gaps) ORDER BY seq LIMIT 10000;", connection);
        var highParameter = new NpgsqlParameter<long>("high", high);
        var gapsParameter = new NpgsqlParameter<long[]>("gaps", []);
        poll.Parameters.Add(highParameter);
        poll.Parameters.Add(gapsParameter);
        while (!stop.IsCancellationRequested)
        {
            paths.Clear();
            seen.Clear();
            highParameter.TypedValue = high;
            gapsParameter.TypedValue = [.. gaps.Keys];
            var newHigh = high;
            using (var reader = poll.ExecuteReader())
            {
                while (reader.Read())
                {
                    var seq = reader.GetInt64(0);
                    var path = reader.GetString(1);
                    if (!gaps.Remove(seq))
                    {
                        if (seq - newHigh > MaxGapRun)
                        {
                            // Far ahead of the position (numbers taken by an older version, or a long outage):
                            // too many to look for one by one, so say that anything may have changed.
                            anything = true;
                        }
                        else
                        {
                            var now = DateTime.UtcNow;
                            for (var missing = newHigh + 1; missing < seq; missing++)
                                gaps[missing] = now;
                        }
                        newHigh = seq;
                    }
                    if (seen.Add(path))
                        paths.Add(path);
                }
            }
            if (anything)
                paths.Insert(0, null);
            anything = false;
            foreach (var (seq, since) in gaps)
            {
                if (DateTime.UtcNow - since > GapPatience)
                {
                    gaps.Remove(seq);
                    if (paths.Count == 0 || paths[0] is not null)
                        paths.Insert(0, null);
                }
            }
            if (paths.Count > 0 || newHigh != high)
            {
                Publish(connection, paths, newHigh);
                high = newHigh;
                idleSince = DateTime.UtcNow;
            }
            if (DateTime.UtcNow - lastPrune > PruneInterval)
            {
                using var prune = new NpgsqlCommand("DELETE FROM solfa_changes WHERE seq <= @high AND NOT (seq = ANY(@gaps));", connection);
                prune.Parameters.Add(new NpgsqlParameter<long>("high", high));
                prune.Parameters.Add(new NpgsqlParameter<long[]>("gaps", [.. gaps.Keys]));
                prune.ExecuteNonQuery();
                lastPrune = DateTime.UtcNow;
            }
            stop.Token.WaitHandle.WaitOne(DateTime.UtcNow - idleSince > TimeSpan.FromSeconds(1) ? IdleInterval : BusyInterval);
        }
    }

    /// <summary>The batch in as few notifications as fit, and the position, in one transaction.</summary>
    private static void Publish(NpgsqlConnection connection, List<string?> paths, long high)
    {
        using var batch = new NpgsqlBatch(connection);
        foreach (var payload in Payloads(paths, high))
        {
            var notify = new NpgsqlBatchCommand("SELECT pg_notify(@c, @m);");
            notify.Parameters.Add(new NpgsqlParameter<string>("c", PostgresCloudStore.TreeChannel));
            notify.Parameters.Add(new NpgsqlParameter<string>("m", payload));
            batch.BatchCommands.Add(notify);
        }
        var keep = new NpgsqlBatchCommand("UPDATE solfa_announced SET seq = @s WHERE id = 1;");
        keep.Parameters.Add(new NpgsqlParameter<long>("s", high));
        batch.BatchCommands.Add(keep);
        batch.ExecuteNonQuery();
    }

    /// <summary>Notification texts of at most <see cref="MaxPayloadBytes"/> each; a path too long to carry becomes "anything".</summary>
    public static List<string> Payloads(IReadOnlyList<string?> paths, long high)
    {
        var payloads = new List<string>();
        var buffer = new MemoryStream();
        using var json = new Utf8JsonWriter(buffer);
        var count = 0;
        void Begin()
        {
            buffer.SetLength(0);
            json.Reset(buffer);
            json.WriteStartObject();
            json.WriteNumber("s", high);
            json.WriteStartArray("p");
            count = 0;
        }
        void End()
        {
            json.WriteEndArray();
            json.WriteEndObject();
            json.Flush();
            payloads.Add(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        Begin();
        foreach (var path in paths)
        {
            var encoded = path is null ? (JsonEncodedText?)null : JsonEncodedText.Encode(path);
            if (encoded is { } e && e.EncodedUtf8Bytes.Length + 40 > MaxPayloadBytes)
                encoded = null;
            json.Flush();
            var needed = encoded is { } n ? n.EncodedUtf8Bytes.Length + 3 : 5;
            if (count > 0 && buffer.Length + needed + 2 > MaxPayloadBytes)
            {
                End();
                Begin();
            }
            if (encoded is { } text)
                json.WriteStringValue(text);
            else
                json.WriteNullValue();
            count++;
        }
        End();
        return payloads;
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(3));
    }
}
