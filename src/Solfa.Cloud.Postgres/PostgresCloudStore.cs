using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using Solfa.Cloud.Storage;
using Solfa.Cloud.Tree;

namespace Solfa.Cloud.Postgres;

/// <summary>
/// The store in PostgreSQL, shared by several server instances. The layout is the SQLite one: a row per tree
/// node keyed by its path (collation "C", so ranges and order are byte order), leaves typed in columns, and an
/// index on (parent, kind, num, str, key) that serves "last N children by value" as a backward index range.
///
/// Writes run in READ COMMITTED transactions that first take transaction-scoped advisory locks: exclusive on
/// the written node, shared on each ancestor (exclusive when removing, since a removal may prune them). Writers
/// of one node queue behind each other while writers of different nodes under one parent run side by side;
/// locks are always taken from the top down, so they cannot deadlock (a deadlock from a hash collision is
/// detected by the server and retried). Every write announces itself on the "solfa_tree" channel with its path
/// and the new version, delivered when it commits.
/// </summary>
public sealed class PostgresCloudStore : ICloudStore
{
    public const string TreeChannel = "solfa_tree";
    public const string ControlChannel = "solfa_control";

    /// <summary>The largest notification PostgreSQL carries is 8000 bytes; a longer path announces "something changed".</summary>
    private const int MaxPayloadBytes = 7900;
    private const int MaxAttempts = 20;
    private const short KindObject = 4;

    private readonly NpgsqlDataSource data;

    private PostgresCloudStore(NpgsqlDataSource data) => this.data = data;

    public NpgsqlDataSource DataSource => data;

    /// <summary>Connects and creates the tables when missing (several instances may start at once).</summary>
    public static PostgresCloudStore Open(string connectionString)
    {
        var data = NpgsqlDataSource.Create(WithDefaults(connectionString));
        var store = new PostgresCloudStore(data);
        try
        {
            store.CreateSchema();
        }
        catch
        {
            data.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>
    /// Pool settings for a store that runs the same few statements over and over, unless the connection string
    /// says otherwise: statements are prepared on each connection after a few uses (no parse and plan per round
    /// trip), and a connection going back to the pool is not reset (the reset statements go ahead of its next
    /// use and cost the server work every time). Nothing here leaves session state behind: locks are
    /// transaction-scoped, and a connection returned inside a transaction is still rolled back.
    /// </summary>
    public static string WithDefaults(string connectionString)
    {
        // The Npgsql builder reports every keyword it knows as present, so look at the keys as written.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("maxautoprepare"))
            settings.MaxAutoPrepare = 64;
        if (!given.Contains("noresetonclose"))
            settings.NoResetOnClose = true;
        return settings.ConnectionString;
    }

    private void CreateSchema() => InTransaction(connection =>
    {
        Execute(connection, "SELECT pg_advisory_xact_lock(7366543210987);");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS solfa_meta(name text COLLATE "C" PRIMARY KEY, value bytea NOT NULL);
            CREATE TABLE IF NOT EXISTS solfa_accounts(
                uid text COLLATE "C" PRIMARY KEY,
                email text NOT NULL,
                email_norm text COLLATE "C" NOT NULL UNIQUE,
                password_hash text NOT NULL,
                display_name text,
                photo_url text,
                created_at bigint NOT NULL,
                failed_sign_ins integer NOT NULL DEFAULT 0,
                locked_until bigint);
            CREATE TABLE IF NOT EXISTS solfa_refresh_tokens(
                token_hash text COLLATE "C" PRIMARY KEY,
                uid text COLLATE "C" NOT NULL,
                expires_at bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS solfa_refresh_tokens_by_uid ON solfa_refresh_tokens(uid);
            CREATE TABLE IF NOT EXISTS solfa_nodes(
                path text COLLATE "C" PRIMARY KEY,
                parent text COLLATE "C" NOT NULL,
                key text COLLATE "C" NOT NULL,
                kind smallint NOT NULL,
                num bigint,
                str text COLLATE "C");
            CREATE INDEX IF NOT EXISTS solfa_nodes_by_value ON solfa_nodes(parent, kind, num, str, key);
            CREATE SEQUENCE IF NOT EXISTS solfa_tree_changes;
            """);
        return 0;
    });

    // ---- plumbing ----

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled connection. A connection that turns out broken (the server restarted
    /// or cut it while it sat in the pool) fails its first statement: the pool's idle connections are dropped and
    /// the work runs once more on a fresh one (<paramref name="retrying"/> is told first). A second failure, or a
    /// server out of reach, is NetworkRequestFailed.
    /// </summary>
    private T WithConnection<T>(Func<NpgsqlConnection, T> work, Action? retrying = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = data.OpenConnection();
                return work(connection);
            }
            catch (NpgsqlException e) when (IsBrokenConnection(e) && attempt == 1)
            {
                data.Clear();
                retrying?.Invoke();
            }
            catch (NpgsqlException e) when (IsBrokenConnection(e))
            {
                throw new DatabaseException(DatabaseError.NetworkRequestFailed, "The database server cannot be reached.", e);
            }
        }
    }

    /// <summary>The connection failed, not the statement: the server went away, shut down, or cut the session.</summary>
    private static bool IsBrokenConnection(NpgsqlException e) => e is not PostgresException p
        || p.SqlState.StartsWith("08", StringComparison.Ordinal)
        || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow;

    /// <summary>Runs <paramref name="work"/> in one transaction, again when PostgreSQL reports a deadlock or a serialization failure.</summary>
    private T InTransaction<T>(Func<NpgsqlConnection, T> work, System.Data.IsolationLevel isolation = System.Data.IsolationLevel.ReadCommitted)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return WithConnection(connection =>
                {
                    using var transaction = connection.BeginTransaction(isolation);
                    var result = work(connection);
                    transaction.Commit();
                    return result;
                });
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < MaxAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    // ---- accounts ----

    public bool TryInsertAccount(StoredAccount account) => WithConnection(connection =>
    {
        using var command = Command(connection, """
            INSERT INTO solfa_accounts(uid, email, email_norm, password_hash, display_name, photo_url, created_at, failed_sign_ins, locked_until)
            VALUES (@uid, @email, @norm, @hash, @name, @photo, @created, 0, NULL) ON CONFLICT DO NOTHING;
            """,
            ("uid", account.UserId), ("email", account.Email), ("norm", account.NormalizedEmail), ("hash", account.PasswordHash),
            ("name", account.DisplayName), ("photo", account.PhotoUrl), ("created", account.CreatedAt.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery() == 1;
    });

    public StoredAccount? FindAccountByEmail(string normalizedEmail) => FindAccountWhere("email_norm = @v", normalizedEmail);

    public StoredAccount? FindAccount(string userId) => FindAccountWhere("uid = @v", userId);

    private StoredAccount? FindAccountWhere(string condition, string value) => WithConnection(connection =>
    {
        using var command = Command(connection,
            $"SELECT uid, email, email_norm, password_hash, display_name, photo_url, created_at, failed_sign_ins, locked_until FROM solfa_accounts WHERE {condition};",
            ("v", value));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new StoredAccount(
            reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
            reader.GetInt32(7),
            reader.IsDBNull(8) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(8)));
    });

    public void UpdateProfile(string userId, string? displayName, string? photoUrl) => NonQuery(
        "UPDATE solfa_accounts SET display_name = @name, photo_url = @photo WHERE uid = @uid;",
        ("uid", userId), ("name", displayName), ("photo", photoUrl));

    public void SetSignInFailures(string userId, int failedSignIns, DateTimeOffset? lockedUntil) => NonQuery(
        "UPDATE solfa_accounts SET failed_sign_ins = @n, locked_until = @until WHERE uid = @uid;",
        ("uid", userId), ("n", failedSignIns), ("until", lockedUntil?.ToUnixTimeMilliseconds()));

    public void InsertRefreshToken(string tokenHash, string userId, DateTimeOffset expiresAt) => NonQuery(
        "INSERT INTO solfa_refresh_tokens(token_hash, uid, expires_at) VALUES (@h, @uid, @exp);",
        ("h", tokenHash), ("uid", userId), ("exp", expiresAt.ToUnixTimeMilliseconds()));

    public string? FindRefreshToken(string tokenHash, DateTimeOffset now) => WithConnection(connection =>
    {
        using var command = Command(connection, "SELECT uid FROM solfa_refresh_tokens WHERE token_hash = @h AND expires_at > @now;",
            ("h", tokenHash), ("now", now.ToUnixTimeMilliseconds()));
        return command.ExecuteScalar() as string;
    });

    public void DeleteRefreshToken(string tokenHash) => NonQuery("DELETE FROM solfa_refresh_tokens WHERE token_hash = @h;", ("h", tokenHash));

    public byte[] GetOrCreateSecret(string name, Func<byte[]> create) => WithConnection(connection =>
    {
        using (var insert = Command(connection, "INSERT INTO solfa_meta(name, value) VALUES (@n, @v) ON CONFLICT DO NOTHING;", ("n", "secret:" + name), ("v", create())))
            insert.ExecuteNonQuery();
        using var read = Command(connection, "SELECT value FROM solfa_meta WHERE name = @n;", ("n", "secret:" + name));
        return (byte[])read.ExecuteScalar()!;
    });

    private void NonQuery(string sql, params (string Name, object? Value)[] parameters) => WithConnection(connection =>
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    });

    // ---- tree ----

    public VersionedValue Read(NodePath path) => WithConnection(connection => Versioned(ReadTree(connection, path)));

    private static VersionedValue Versioned(JsonNode? value) => new(value, TreeValues.VersionOf(value));

    public IReadOnlyList<ChildEntry> ReadLastChildrenByValue(NodePath path, int limit)
    {
        var first = WithConnection(connection => LastChildren(connection, path, limit, out var hasObjects) is var rows && !hasObjects ? rows : null);
        if (first is not null)
            return first;
        // Some of them are objects: read the list and their subtrees on one snapshot.
        return InTransaction(connection => LastChildren(connection, path, limit, out _), System.Data.IsolationLevel.RepeatableRead);
    }

    private static List<ChildEntry> LastChildren(NpgsqlConnection connection, NodePath path, int limit, out bool hasObjects)
    {
        var rows = new List<Row>();
        using (var command = Command(connection, """
            SELECT key, kind, num, str FROM solfa_nodes WHERE parent = @p
            ORDER BY kind DESC, num DESC, str DESC, key DESC LIMIT @n;
            """, ("p", path.ToString()), ("n", limit)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add(ReadRow(reader));
        }
        rows.Reverse();
        hasObjects = rows.Any(r => r.Kind == KindObject);
        var objects = hasObjects;
        return rows.Select(r => new ChildEntry(r.Path, objects && r.Kind == KindObject ? ReadTree(connection, path.Child(r.Path)) : TreeRows.Leaf(r.Kind, r.Num, r.Str))).ToList();
    }

    private static Row ReadRow(NpgsqlDataReader reader) =>
        new(reader.GetString(0), reader.GetInt16(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3));

    /// <summary>The subtree at a path in one statement (so on one snapshot).</summary>
    private static JsonNode? ReadTree(NpgsqlConnection connection, NodePath path)
    {
        using var batch = new NpgsqlBatch(connection);
        AddReadTree(batch, path);
        using var reader = batch.ExecuteReader();
        return ReadTreeRows(reader, path);
    }

    private static void AddReadTree(NpgsqlBatch batch, NodePath path)
    {
        var self = path.ToString();
        batch.BatchCommands.Add(path.IsRoot
            ? new NpgsqlBatchCommand("SELECT path, kind, num, str FROM solfa_nodes;")
            : BatchCommand("""
                SELECT path, kind, num, str FROM solfa_nodes WHERE path = @p
                UNION ALL
                SELECT path, kind, num, str FROM solfa_nodes WHERE path >= @lo AND path < @hi;
                """, ("p", self), ("lo", self + "/"), ("hi", self + "0")));
    }

    /// <summary>The subtree from the reader's current result (the rows of <see cref="AddReadTree"/>).</summary>
    private static JsonNode? ReadTreeRows(NpgsqlDataReader reader, NodePath path)
    {
        var rows = new List<Row>();
        while (reader.Read())
            rows.Add(ReadRow(reader));
        return TreeRows.Build(path, rows.Select(r => (r.Path, (int)r.Kind, r.Num, r.Str)));
    }

    public void Write(NodePath path, JsonNode? value) => InTransaction(connection =>
    {
        Lock(connection, path, removing: value is null);
        WriteTree(connection, path, value);
        return 0;
    });

    public ConditionalWriteResult WriteIfMatch(NodePath path, string expectedVersion, JsonNode? value) =>
        LockedWriteIfMatch(path, expectedVersion, value);

    /// <summary>
    /// Two round trips with the node locked at most: BEGIN, the ancestors' shared locks, a try of the node's lock
    /// and its value; then the write and COMMIT. A writer that finds the node locked does not queue: another
    /// write of it is under way, so its expected version is about to be stale; it gets the value as it is (412)
    /// and tries again from there. On a hot node this keeps the lock for one writer at a time instead of a line
    /// of writers that will each find the version changed.
    /// </summary>
    private ConditionalWriteResult LockedWriteIfMatch(NodePath path, string expectedVersion, JsonNode? value)
    {
        // After a connection broke, the COMMIT may have gone through before its answer was lost: if the node
        // then holds exactly the new value, the write is done (a second try would report it as a conflict).
        var retried = false;
        var wanted = TreeValues.VersionOf(value);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return WithConnection(connection =>
                {
                    bool locked;
                    JsonNode? found;
                    using (var batch = new NpgsqlBatch(connection))
                    {
                        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED;"));
                        AddAncestorLocks(batch, path, removing: value is null);
                        batch.BatchCommands.Add(BatchCommand("SELECT pg_try_advisory_xact_lock(@self);", ("self", LockKey(path))));
                        AddReadTree(batch, path);
                        using var reader = batch.ExecuteReader();
                        while (reader.FieldCount == 0 || reader.GetName(0) != "pg_try_advisory_xact_lock")
                        {
                            if (!reader.NextResult())
                                throw new InvalidOperationException("The lock's answer is missing.");
                        }
                        reader.Read();
                        locked = reader.GetBoolean(0);
                        reader.NextResult();
                        found = ReadTreeRows(reader, path);
                    }
                    var current = Versioned(found);
                    if (retried && string.Equals(current.Version, wanted, StringComparison.Ordinal))
                    {
                        Execute(connection, "ROLLBACK;");
                        return new ConditionalWriteResult(true, current);
                    }
                    if (!locked || !string.Equals(current.Version, expectedVersion, StringComparison.Ordinal))
                    {
                        Execute(connection, "ROLLBACK;");
                        return new ConditionalWriteResult(false, current);
                    }
                    using (var write = WriteBatch(connection, path, value))
                    {
                        write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT;"));
                        write.ExecuteNonQuery();
                    }
                    return new ConditionalWriteResult(true, Versioned(value?.DeepClone()));
                }, () => retried = true);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected && attempt < MaxAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    public long ChangeCounter() => WithConnection(connection =>
    {
        using var command = Command(connection, "SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM solfa_tree_changes;");
        return (long)command.ExecuteScalar()!;
    });

    /// <summary>Shared locks on the root and every ancestor, top down, then an exclusive one on the node.</summary>
    private static void Lock(NpgsqlConnection connection, NodePath path, bool removing)
    {
        using var batch = new NpgsqlBatch(connection);
        AddAncestorLocks(batch, path, removing);
        batch.BatchCommands.Add(BatchCommand("SELECT pg_advisory_xact_lock(@self);", ("self", LockKey(path))));
        batch.ExecuteNonQuery();
    }

    /// <summary>Locks on the root and every ancestor, top down: shared, or exclusive when removing (it may prune them).</summary>
    private static void AddAncestorLocks(NpgsqlBatch batch, NodePath path, bool removing)
    {
        var above = new List<long>();
        for (var a = path.Parent; a is not null; a = a.Parent)
            above.Add(LockKey(a));
        above.Reverse();
        batch.BatchCommands.Add(BatchCommand(removing
            ? "SELECT pg_advisory_xact_lock(k) FROM unnest(@above) AS t(k);"
            : "SELECT pg_advisory_xact_lock_shared(k) FROM unnest(@above) AS t(k);",
            ("above", above.ToArray())));
    }

    private static long LockKey(NodePath path) =>
        BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("solfa:" + path)), 0);

    private static void WriteTree(NpgsqlConnection connection, NodePath path, JsonNode? value)
    {
        using var batch = WriteBatch(connection, path, value);
        batch.ExecuteNonQuery();
    }

    /// <summary>The statements of a write, in one batch (one round trip), announcement included.</summary>
    private static NpgsqlBatch WriteBatch(NpgsqlConnection connection, NodePath path, JsonNode? value)
    {
        var self = path.ToString();
        if (path.IsRoot && value is not null and not JsonObject)
            throw new DatabaseException(DatabaseError.InvalidValue, "The top of the tree can only hold an object.");
        var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(path.IsRoot
            ? new NpgsqlBatchCommand("DELETE FROM solfa_nodes;")
            : BatchCommand("DELETE FROM solfa_nodes WHERE path = @p OR (path >= @lo AND path < @hi);", ("p", self), ("lo", self + "/"), ("hi", self + "0")));

        var ancestors = new List<NodePath>();
        for (var a = path.Parent; a is not null && !a.IsRoot; a = a.Parent)
            ancestors.Add(a);
        if (value is not null)
        {
            var above = ancestors.Select(a => a.ToString()).ToArray();
            if (above.Length > 0)
            {
                // Existing ancestors are left alone (no row lock, so writers under one parent do not queue);
                // a leaf in the way becomes an object, as a write below it implies.
                batch.BatchCommands.Add(BatchCommand("""
                    INSERT INTO solfa_nodes(path, parent, key, kind) SELECT p, pa, k, 4 FROM unnest(@paths, @parents, @keys) AS t(p, pa, k)
                    ON CONFLICT (path) DO NOTHING;
                    """, ("paths", above), ("parents", ancestors.Select(a => a.Parent!.ToString()).ToArray()), ("keys", ancestors.Select(a => a.Key!).ToArray())));
                batch.BatchCommands.Add(BatchCommand("UPDATE solfa_nodes SET kind = 4, num = NULL, str = NULL WHERE path = ANY(@paths) AND kind <> 4;", ("paths", above)));
            }
            var rows = new List<(string Path, string Parent, string Key, short Kind, long? Num, string? Str)>();
            if (!path.IsRoot)
                Collect(rows, path, value);
            else
            {
                foreach (var (key, child) in value.AsObject())
                {
                    if (child is not null)
                        Collect(rows, path.Child(key), child);
                }
            }
            batch.BatchCommands.Add(BatchCommand("""
                INSERT INTO solfa_nodes(path, parent, key, kind, num, str)
                SELECT * FROM unnest(@paths, @parents, @keys, @kinds, @nums, @strs);
                """,
                ("paths", rows.Select(r => r.Path).ToArray()), ("parents", rows.Select(r => r.Parent).ToArray()), ("keys", rows.Select(r => r.Key).ToArray()),
                ("kinds", rows.Select(r => r.Kind).ToArray()), ("nums", rows.Select(r => r.Num).ToArray()), ("strs", rows.Select(r => r.Str).ToArray())));
        }
        else
        {
            // Removing the last child removes an object: prune the objects left empty, deepest first (a value
            // above the removed path stays; so does everything above it, since it still holds that value).
            foreach (var ancestor in ancestors)
            {
                batch.BatchCommands.Add(BatchCommand(
                    "DELETE FROM solfa_nodes WHERE path = @a AND kind = 4 AND NOT EXISTS (SELECT 1 FROM solfa_nodes WHERE parent = @a);", ("a", ancestor.ToString())));
            }
        }
        batch.BatchCommands.Add(BatchCommand("SELECT nextval('solfa_tree_changes'), pg_notify(@channel, @payload);",
            ("channel", TreeChannel), ("payload", Payload(path, value))));
        return batch;
    }

    /// <summary>What a change announces: {"p": path, "v": version}, or {"p": null} ("anything") when the path is too long to carry.</summary>
    public static string Payload(NodePath path, JsonNode? value)
    {
        var payload = JsonSerializer.Serialize(new ChangeNotice(path.ToString(), TreeValues.VersionOf(value)));
        return Encoding.UTF8.GetByteCount(payload) <= MaxPayloadBytes ? payload : JsonSerializer.Serialize(new ChangeNotice(null, null));
    }

    private static void Collect(List<(string, string, string, short, long?, string?)> rows, NodePath path, JsonNode value)
    {
        var kind = (short)TreeOrder.KindRank(value);
        long? num = kind switch
        {
            1 => value.GetValue<bool>() ? 1L : 0L,
            2 => value.GetValue<long>(),
            _ => null,
        };
        rows.Add((path.ToString(), path.Parent!.ToString(), path.Key!, kind, num, kind == 3 ? value.GetValue<string>() : null));
        if (value is JsonObject obj)
        {
            foreach (var (key, child) in obj)
            {
                if (child is not null)
                    Collect(rows, path.Child(key), child);
            }
        }
    }

    private static NpgsqlBatchCommand BatchCommand(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        return command;
    }

    public void Dispose() => data.Dispose();

    private readonly record struct Row(string Path, short Kind, long? Num, string? Str);
}

/// <summary>A change as announced on the tree channel (null path: anything may have changed).</summary>
public sealed record ChangeNotice(string? P, string? V);
