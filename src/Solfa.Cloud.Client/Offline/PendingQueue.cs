using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Storage;
using static Solfa.Cloud.Storage.SqliteCommands;

namespace Solfa.Cloud.Client.Offline;

/// <summary>
/// The writes waiting for the server, in order, per account, kept in a SQLite file of the client's data folder
/// (0600) so that a restart or a crash loses none; and the last value the server gave each watched node, so
/// that a screen opened while the server is away shows what was last known. Everything is held in memory too:
/// callers never wait for the disk, which is written by a thread of its own. Thread-safe.
/// </summary>
/// <remarks>
/// The file holds operations and the plain values last read, never credentials: the saved sign-in is elsewhere,
/// and values holding objects (a user record, with its e-mail address) are remembered in memory only.
/// </remarks>
internal sealed class PendingQueue : IDisposable
{
    public const string FileName = "pending.db";

    /// <summary>How many last known values the file keeps (the oldest go first).</summary>
    private const int KnownOnDisk = 2000;

    private readonly object gate = new();
    private readonly List<PendingOperation> operations = [];
    private readonly Dictionary<string, JsonNode?> known = new(StringComparer.Ordinal);
    private readonly int capacity;
    private readonly string? folder;
    private readonly Action<string>? problem;
    private readonly object opening = new();
    private volatile bool loaded;
    private string? connectionString;
    private Worker? disk;
    private long nextSequence = 1;

    /// <param name="folder">Where the file lives; null keeps everything in memory only.</param>
    /// <param name="capacity">At most this many operations wait; past it the oldest writes of one node merge.</param>
    /// <param name="problem">Told once (on the thread that opens the file) when the file cannot be used as it was.</param>
    /// <remarks>
    /// The file is opened and read by the first call that needs it (<see cref="Load"/>), not here: the client is
    /// made while a program starts, and the file, with the SQLite library, can wait until the client is used.
    /// </remarks>
    public PendingQueue(string? folder, int capacity, Action<string>? problem = null)
    {
        this.capacity = Math.Max(2, capacity);
        this.folder = folder;
        this.problem = problem;
    }

    /// <summary>Why the file is not used as it was (null when all is well); the client logs it once.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens and reads the file unless that is done; every other member calls it first. Thread-safe.</summary>
    public void Load()
    {
        if (loaded)
            return;
        lock (opening)
        {
            if (loaded)
                return;
            OpenFile();
            loaded = true;
        }
        if (Problem is { } said)
            problem?.Invoke(said);
    }

    private void OpenFile()
    {
        if (folder is null)
            return;
        var file = Path.Combine(folder, FileName);
        try
        {
            connectionString = Open(file);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A damaged file: kept aside for a look, and the queue starts again empty rather than not at all.
            Problem = $"The waiting writes in {file} could not be read ({e.Message}); the file was kept aside.";
            try
            {
                SqliteConnection.ClearAllPools();
                File.Move(file, file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), overwrite: true);
                connectionString = Open(file);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                Problem = $"The waiting writes cannot be kept in {file} ({again.Message}); they are kept until the game closes.";
                connectionString = null;
            }
        }
        if (connectionString is not null)
            disk = new Worker("cloud pending writes");
    }

    private string Open(string file)
    {
        PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(file))!);
        PrivateFiles.CreateFile(file);
        var connection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var db = Connect(connection);
        Execute(db, """
            CREATE TABLE IF NOT EXISTS pending(
                seq INTEGER PRIMARY KEY,
                uid TEXT NOT NULL,
                op TEXT NOT NULL,
                kind INTEGER NOT NULL,
                path TEXT NOT NULL,
                json TEXT,
                amount INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS known(
                key TEXT PRIMARY KEY,
                json TEXT NOT NULL,
                at INTEGER NOT NULL);
            """);
        using (var read = Command(db, "SELECT seq, uid, op, kind, path, json, amount FROM pending ORDER BY seq;"))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                if (!NodePath.TryParse(reader.GetString(4), out var path, out _) || reader.GetInt32(3) is not (1 or 2))
                    continue;
                operations.Add(new PendingOperation(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), (PendingKind)reader.GetInt32(3),
                    path, reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetInt64(6))
                { Durable = true, Held = true, Sent = true });
            }
        }
        using (var read = Command(db, "SELECT key, json FROM known;"))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
                known[reader.GetString(0)] = JsonNode.Parse(reader.GetString(1));
        }
        nextSequence = operations.Count == 0 ? 1 : operations[^1].Sequence + 1;
        foreach (var companion in new[] { file + "-wal", file + "-shm", file + "-journal" })
        {
            if (File.Exists(companion))
                PrivateFiles.Tighten(companion);
        }
        return connection;
    }

    // ---- operations ----

    /// <summary>
    /// Puts an operation at the end of the account's line, in memory at once; <paramref name="durable"/> runs
    /// (on the disk thread) once it is on disk. Null, with <paramref name="refused"/>, when the line is full
    /// and nothing older could be merged to make room.
    /// </summary>
    public PendingOperation? Add(string userId, PendingKind kind, NodePath path, string? json, long amount, object? waiter, Action<PendingOperation> durable, out DatabaseException? refused)
    {
        Load();
        PendingOperation operation;
        long? replaces = null;
        lock (gate)
        {
            operation = new PendingOperation(nextSequence, userId, PendingOperation.NewId(), kind, path, json, amount) { Waiter = waiter };
            operations.Add(operation);
            if (operations.Count > capacity && !MakeRoom(operation, out replaces))
            {
                operations.RemoveAt(operations.Count - 1);
                refused = new DatabaseException(DatabaseError.NetworkRequestFailed,
                    $"The server cannot be reached and {operations.Count} writes are already waiting; this one was not kept.");
                return null;
            }
            nextSequence++;
            // What goes to disk is the amount now: a later merge into this operation writes its own update.
            amount = operation.Amount;
        }
        refused = null;
        if (disk is null || !disk.Enqueue(() => Insert(operation, amount, replaces, durable)))
        {
            operation.Durable = true;
            durable(operation);
        }
        return operation;
    }

    /// <summary>
    /// Past the bound: the oldest write of a node that a later write of the same node replaces goes (a set
    /// followed by a set), else the oldest two additions to one node become one; the newest operation
    /// (<paramref name="incoming"/>, not on disk yet) counts as a later one. Never an operation that may have
    /// been sent: its effect may be on the server already. When the later one is <paramref name="incoming"/>,
    /// the older one leaves the file with its insert (<paramref name="replaces"/>), and a merge into one already
    /// there is one transaction: a crash in between must neither lose a kept write nor count one twice.
    /// </summary>
    private bool MakeRoom(PendingOperation incoming, out long? replaces)
    {
        replaces = null;
        for (var i = 0; i < operations.Count - 1; i++)
        {
            var older = operations[i];
            if (older.Sent)
                continue;
            for (var j = i + 1; j < operations.Count; j++)
            {
                var later = operations[j];
                if (later.UserId != older.UserId || !later.Path.Equals(older.Path))
                    continue;
                if (older.Kind == PendingKind.Set && later.Kind == PendingKind.Set)
                {
                    operations.RemoveAt(i);
                    if (ReferenceEquals(later, incoming))
                        replaces = older.Sequence;
                    else
                        DiskDelete(older); // the later set is on disk first (same thread, in order)
                    return true;
                }
                if (older.Kind == PendingKind.Add && later.Kind == PendingKind.Add && Math.Abs(older.Amount + later.Amount) <= int.MaxValue)
                {
                    // The later one takes both amounts and keeps its own id: neither was sent, so neither can be on the server.
                    later.Amount += older.Amount;
                    operations.RemoveAt(i);
                    if (ReferenceEquals(later, incoming))
                    {
                        replaces = older.Sequence;
                    }
                    else
                    {
                        var (merged, amount, gone) = (later, later.Amount, older.Sequence);
                        disk?.Enqueue(() => RunTogether(
                            ("UPDATE pending SET amount = $n WHERE seq = $s;", [("$s", merged.Sequence), ("$n", amount)]),
                            ("DELETE FROM pending WHERE seq = $s;", [("$s", gone)])));
                    }
                    return true;
                }
                break; // a different kind of write of the node in between: its order matters
            }
        }
        return false;
    }

    /// <summary>
    /// The account's first operation, marked as sent (so that it is never merged from now on), or null when
    /// none waits or the first is not on disk yet.
    /// </summary>
    public PendingOperation? TakeHead(string userId)
    {
        Load();
        lock (gate)
        {
            foreach (var operation in operations)
            {
                if (operation.UserId != userId)
                    continue;
                if (!operation.Durable)
                    return null;
                operation.Sent = true;
                return operation;
            }
            return null;
        }
    }

    /// <summary>The account's operations in order (a copy).</summary>
    public List<PendingOperation> For(string? userId)
    {
        Load();
        lock (gate)
            return userId is null ? [] : operations.FindAll(o => o.UserId == userId);
    }

    public bool Any(string? userId)
    {
        Load();
        lock (gate)
            return userId is not null && operations.Exists(o => o.UserId == userId);
    }

    /// <summary>The operation has been taken by the server (or refused for good): it leaves the line.</summary>
    public void Remove(PendingOperation operation)
    {
        Load();
        lock (gate)
        {
            if (!operations.Remove(operation))
                return;
        }
        DiskDelete(operation);
    }

    /// <summary>Every operation of an account leaves (its account is gone); the ones removed.</summary>
    public List<PendingOperation> RemoveAll(string userId)
    {
        Load();
        List<PendingOperation> gone;
        lock (gate)
        {
            gone = operations.FindAll(o => o.UserId == userId);
            operations.RemoveAll(o => o.UserId == userId);
        }
        disk?.Enqueue(() => Run("DELETE FROM pending WHERE uid = $u;", ("$u", userId)));
        return gone;
    }

    private void DiskDelete(PendingOperation operation) =>
        disk?.Enqueue(() => Run("DELETE FROM pending WHERE seq = $s;", ("$s", operation.Sequence)));

    private void Insert(PendingOperation operation, long amount, long? replaces, Action<PendingOperation> durable)
    {
        try
        {
            var insert = ("INSERT OR REPLACE INTO pending(seq, uid, op, kind, path, json, amount) VALUES ($s, $u, $o, $k, $p, $j, $a);",
                new (string, object?)[] { ("$s", operation.Sequence), ("$u", operation.UserId), ("$o", operation.Id), ("$k", (int)operation.Kind),
                    ("$p", operation.Path.ToString()), ("$j", operation.Json), ("$a", amount) });
            if (replaces is { } older)
                RunTogether(insert, ("DELETE FROM pending WHERE seq = $s;", [("$s", older)]));
            else
                Run(insert.Item1, insert.Item2);
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            // Kept in memory only: it is still sent, but a restart before then loses it.
            Problem = "A waiting write could not be put on disk: " + e.Message;
        }
        // A removal or merge made meanwhile queued its own delete behind this insert, on this same thread.
        operation.Durable = true;
        durable(operation);
    }

    // ---- last known values ----

    /// <summary>The last value the server gave for a view (a key made by the client), if any.</summary>
    public bool TryKnown(string key, out JsonNode? value)
    {
        Load();
        lock (gate)
        {
            if (known.TryGetValue(key, out var node))
            {
                value = node?.DeepClone();
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Remembers what the server gave for a view; plain values go to the file as well.</summary>
    public void Remember(string key, JsonNode? value, bool keepOnDisk)
    {
        Load();
        var copy = value?.DeepClone();
        lock (gate)
        {
            if (known.TryGetValue(key, out var before) && JsonNode.DeepEquals(before, copy))
                return;
            known[key] = copy;
        }
        if (!keepOnDisk)
            return;
        var json = TreeValues.ToJson(copy);
        disk?.Enqueue(() => TryRun("""
            INSERT OR REPLACE INTO known(key, json, at) VALUES ($k, $j, $t);
            DELETE FROM known WHERE key IN (SELECT key FROM known ORDER BY at DESC LIMIT -1 OFFSET $max);
            """, ("$k", key), ("$j", json), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("$max", KnownOnDisk)));
    }

    // ---- disk ----

    private static SqliteConnection Connect(string connection)
    {
        var db = new SqliteConnection(connection);
        db.Open();
        // FULL: a write the game was told is kept survives a power cut, not only a crash.
        Execute(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;");
        return db;
    }

    private void Run(string sql, params (string Name, object? Value)[] parameters)
    {
        using var db = Connect(connectionString!);
        using var command = Command(db, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>Statements that take effect together or not at all (one transaction).</summary>
    private void RunTogether(params (string Sql, (string Name, object? Value)[] Parameters)[] statements)
    {
        using var db = Connect(connectionString!);
        using var transaction = db.BeginTransaction();
        foreach (var (sql, parameters) in statements)
        {
            using var command = Command(db, sql, parameters);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private void TryRun(string sql, params (string Name, object? Value)[] parameters)
    {
        try
        {
            Run(sql, parameters);
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            // Only a convenience for the next start was lost.
        }
    }

    /// <summary>Lets the disk thread finish what it was given (so everything acknowledged is on disk), then stops it.</summary>
    public void Dispose()
    {
        disk?.Dispose();
        if (connectionString is not null)
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}
