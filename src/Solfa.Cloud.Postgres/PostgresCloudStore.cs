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
/// detected by the server and retried). Every write records its path in "solfa_changes" under a number from the
/// change sequence, in its own transaction; <see cref="PostgresChangeAnnouncer"/> publishes those records on the
/// "solfa_tree" channel in batches, so that writers never meet on PostgreSQL's notification queue lock.
/// </summary>
public sealed class PostgresCloudStore : ICloudStore
{
    public const string TreeChannel = "solfa_tree";
    public const string ControlChannel = "solfa_control";

    /// <summary>How long a conditional write waits for the node's lock before it answers "changed" with the value as it is.</summary>
    private const string LockWait = "250ms";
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
        // On this machine's loopback TLS only costs time (every round trip is encrypted and decrypted); a remote
        // server keeps the client's default, and a connection string that names the mode keeps it.
        if (!given.Contains("sslmode") && IsLoopback(settings.Host))
            settings.SslMode = SslMode.Disable;
        return settings.ConnectionString;
    }

    private static bool IsLoopback(string? host)
    {
        if (string.IsNullOrEmpty(host) || host.Contains(',', StringComparison.Ordinal))
            return false;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address);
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
            CREATE TABLE IF NOT EXISTS solfa_sessions(
                sid text COLLATE "C" PRIMARY KEY,
                uid text COLLATE "C" NOT NULL,
                generation bigint NOT NULL,
                rotated_at bigint NOT NULL,
                expires_at bigint NOT NULL);
            CREATE INDEX IF NOT EXISTS solfa_sessions_by_uid ON solfa_sessions(uid);
            CREATE INDEX IF NOT EXISTS solfa_sessions_by_expiry ON solfa_sessions(expires_at);
            CREATE TABLE IF NOT EXISTS solfa_sign_in_limits(
                key text COLLATE "C" PRIMARY KEY,
                count integer NOT NULL,
                window_start bigint NOT NULL,
                blocked_until bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS solfa_nodes(
                path text COLLATE "C" PRIMARY KEY,
                parent text COLLATE "C" NOT NULL,
                key text COLLATE "C" NOT NULL,
                kind smallint NOT NULL,
                num bigint,
                str text COLLATE "C");
            CREATE INDEX IF NOT EXISTS solfa_nodes_by_value ON solfa_nodes(parent, kind, num, str, key);
            CREATE SEQUENCE IF NOT EXISTS solfa_tree_changes;
            CREATE TABLE IF NOT EXISTS solfa_changes(seq bigint PRIMARY KEY, path text COLLATE "C" NOT NULL);
            CREATE TABLE IF NOT EXISTS solfa_announced(id integer PRIMARY KEY CHECK (id = 1), seq bigint NOT NULL);
            INSERT INTO solfa_announced(id, seq) VALUES (1, 0) ON CONFLICT DO NOTHING;
            CREATE TABLE IF NOT EXISTS solfa_applied_ops(
                uid text COLLATE "C" NOT NULL,
                op text COLLATE "C" NOT NULL,
                applied_at timestamptz NOT NULL,
                value bigint,
                PRIMARY KEY (uid, op));
            CREATE INDEX IF NOT EXISTS solfa_applied_ops_by_time ON solfa_applied_ops(applied_at);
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
    /// <remarks>An addition passes <paramref name="again"/> false: whether a batch whose answer was lost committed is
    /// unknown, and adding twice is worse than reporting the failure.</remarks>
    private T WithConnection<T>(Func<NpgsqlConnection, T> work, Action? retrying = null, bool again = true)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = data.OpenConnection();
                return work(connection);
            }
            catch (NpgsqlException e) when (IsBrokenConnection(e) && attempt == 1 && again)
            {
                data.Clear();
                retrying?.Invoke();
            }
            catch (NpgsqlException e) when (IsBrokenConnection(e))
            {
                data.Clear();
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

    private static readonly AccountRows Accounts = new("solfa_accounts", "solfa_sessions", "@", "");

    public bool TryInsertAccount(StoredAccount account) => WithConnection(connection => Accounts.TryInsert(connection, account));

    public StoredAccount? FindAccountByEmail(string normalizedEmail) => WithConnection(connection => Accounts.FindByEmail(connection, normalizedEmail));

    public StoredAccount? FindAccount(string userId) => WithConnection(connection => Accounts.FindById(connection, userId));

    public void UpdateProfile(string userId, string? displayName, string? photoUrl) => NonQuery(
        "UPDATE solfa_accounts SET display_name = @name, photo_url = @photo WHERE uid = @uid;",
        ("uid", userId), ("name", displayName), ("photo", photoUrl));

    public bool DeleteAccount(string userId) => InTransaction(connection =>
    {
        using (var sessions = Command(connection, "UPDATE solfa_sessions SET generation = -1 WHERE uid = @uid;", ("uid", userId)))
            sessions.ExecuteNonQuery();
        using (var tokens = Command(connection, "DELETE FROM solfa_refresh_tokens WHERE uid = @uid;", ("uid", userId)))
            tokens.ExecuteNonQuery();
        using var account = Command(connection, "DELETE FROM solfa_accounts WHERE uid = @uid;", ("uid", userId));
        return account.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// The pair's row, then the e-mail's, each one conditional upsert: PostgreSQL locks the row and evaluates
    /// the condition on its latest version, so concurrent attempts on any instance queue on it and each sees
    /// the count of the one before. Always in that order, so two claims never wait for each other in a circle.
    /// </summary>
    public SignInClaim ClaimSignInAttempt(string pairKey, string emailKey, DateTimeOffset now, SignInLimits limits) => InTransaction(connection =>
    {
        var at = now.ToUnixTimeMilliseconds();
        var window = (long)limits.Window.TotalMilliseconds;
        Execute(connection, "SAVEPOINT claim;");
        if (Random.Shared.Next(100) == 0)
        {
            using var purge = Command(connection, "DELETE FROM solfa_sign_in_limits WHERE window_start + @window <= @now AND blocked_until <= @now;",
                ("window", window), ("now", at));
            purge.ExecuteNonQuery();
        }
        using (var pair = Command(connection, """
            INSERT INTO solfa_sign_in_limits AS l(key, count, window_start, blocked_until) VALUES (@k, 1, @now, @now + @first)
            ON CONFLICT (key) DO UPDATE SET
                count = CASE WHEN l.window_start + @window <= @now THEN 1 ELSE l.count + 1 END,
                window_start = CASE WHEN l.window_start + @window <= @now THEN @now ELSE l.window_start END,
                blocked_until = @now + LEAST(@first << LEAST(CASE WHEN l.window_start + @window <= @now THEN 0 ELSE l.count END, 20), @max)
            WHERE l.blocked_until <= @now;
            """, ("k", pairKey), ("now", at), ("window", window),
            ("first", (long)limits.FirstDelay.TotalMilliseconds), ("max", (long)limits.MaxDelay.TotalMilliseconds)))
        {
            if (pair.ExecuteNonQuery() == 0)
                return Refuse(connection, at, "SELECT blocked_until FROM solfa_sign_in_limits WHERE key = @k;", ("k", pairKey));
        }
        using (var email = Command(connection, """
            INSERT INTO solfa_sign_in_limits AS l(key, count, window_start, blocked_until) VALUES (@k, 1, @now, 0)
            ON CONFLICT (key) DO UPDATE SET
                count = CASE WHEN l.window_start + @window <= @now THEN 1 ELSE l.count + 1 END,
                window_start = CASE WHEN l.window_start + @window <= @now THEN @now ELSE l.window_start END
            WHERE l.window_start + @window <= @now OR l.count < @ceiling;
            """, ("k", emailKey), ("now", at), ("window", window), ("ceiling", limits.FailuresPerEmail)))
        {
            if (email.ExecuteNonQuery() == 0)
                return Refuse(connection, at, "SELECT window_start + @window FROM solfa_sign_in_limits WHERE key = @k;", ("k", emailKey), ("window", window));
        }
        return new SignInClaim(true, TimeSpan.Zero);
    });

    /// <summary>Rolls the claim back (nothing is counted) and says how long until the moment <paramref name="untilSql"/> reads.</summary>
    private static SignInClaim Refuse(NpgsqlConnection connection, long now, string untilSql, params (string Name, object? Value)[] parameters)
    {
        long until;
        using (var read = Command(connection, untilSql, parameters))
            until = read.ExecuteScalar() is long ms ? ms : now;
        Execute(connection, "ROLLBACK TO SAVEPOINT claim;");
        return new SignInClaim(false, TimeSpan.FromMilliseconds(Math.Max(until - now, 1)));
    }

    public void SignInSucceeded(string pairKey, string emailKey) => NonQuery(
        "DELETE FROM solfa_sign_in_limits WHERE key = @pair; UPDATE solfa_sign_in_limits SET count = GREATEST(count - 1, 0) WHERE key = @email;",
        ("pair", pairKey), ("email", emailKey));

    public void InsertSession(StoredSession session) => WithConnection(connection => Accounts.InsertSession(connection, session));

    public StoredSession? FindSession(string sessionId) => WithConnection(connection => Accounts.FindSession(connection, sessionId));

    public bool TryRotateSession(string sessionId, long fromGeneration, DateTimeOffset now, DateTimeOffset expiresAt) =>
        WithConnection(connection => Accounts.TryRotateSession(connection, sessionId, fromGeneration, now, expiresAt));

    public void EndSession(string sessionId) => NonQuery("DELETE FROM solfa_sessions WHERE sid = @sid;", ("sid", sessionId));

    public void EndSessions(string userId) => NonQuery(
        "UPDATE solfa_sessions SET generation = -1 WHERE uid = @uid; DELETE FROM solfa_refresh_tokens WHERE uid = @uid;", ("uid", userId));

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

    public IReadOnlyList<string> ChildKeys(NodePath path) => WithConnection(connection =>
    {
        using var command = Command(connection, "SELECT key FROM solfa_nodes WHERE parent = @p;", ("p", path.ToString()));
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return (IReadOnlyList<string>)keys;
    });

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

    /// <summary>
    /// One round trip: the locks and the statements of the write go in one batch, which PostgreSQL runs as one
    /// implicit transaction (all of it or nothing); the locks are held until it commits.
    /// </summary>
    public void Write(NodePath path, JsonNode? value) => Retrying(() => WithConnection(connection =>
    {
        using var batch = new NpgsqlBatch(connection);
        AddLocks(batch, path, removing: value is null);
        AddWrite(batch, path, value);
        batch.ExecuteNonQuery();
        return 0;
    }));

    public ConditionalWriteResult WriteIfMatch(NodePath path, string expectedVersion, JsonNode? value)
    {
        if (IsLeaf(path, value) && Retrying(() => LeafWriteIfMatch(path, expectedVersion, value!)) is { } done)
            return done;
        return LockedWriteIfMatch(path, expectedVersion, value);
    }

    private static bool IsLeaf(NodePath path, JsonNode? value) => !path.IsRoot && value is JsonValue;

    /// <summary>
    /// A conditional write of a leaf over a node that is missing or holds a number or a boolean (every score), in
    /// one round trip: the node's version is computed in SQL as <see cref="TreeValues.VersionOf"/> does, and the
    /// write happens only when it matches. A refusal comes back in the same answer with the node's value. Null
    /// when the node holds text or an object (their JSON text is the server's to make): the caller takes the
    /// two-step path.
    /// </summary>
    private ConditionalWriteResult? LeafWriteIfMatch(NodePath path, string expectedVersion, JsonNode value)
    {
        // As in the two-step form: after a broken connection, finding exactly the new value means it was written.
        var retried = false;
        try
        {
            return WithConnection<ConditionalWriteResult?>(connection =>
            {
                using var batch = new NpgsqlBatch(connection);
                batch.BatchCommands.Add(BatchCommand("SELECT set_config('lock_timeout', @t, true);", ("t", LockWait)));
                AddLocks(batch, path, removing: false);
                var (kind, num, str) = LeafColumns(value);
                var self = path.ToString();
                var ancestors = AncestorColumns(path);
                batch.BatchCommands.Add(BatchCommand("""
                    WITH cur AS (SELECT kind, num FROM solfa_nodes WHERE path = @p),
                    seen AS (SELECT CASE
                        WHEN NOT EXISTS (SELECT 1 FROM cur) THEN 'null'
                        WHEN (SELECT kind FROM cur) = 2 THEN (SELECT num::text FROM cur)
                        WHEN (SELECT kind FROM cur) = 1 THEN (SELECT CASE WHEN num = 1 THEN 'true' ELSE 'false' END FROM cur)
                        END AS json),
                    go AS (SELECT 1 FROM seen WHERE json IS NOT NULL AND left(encode(sha256(convert_to(json, 'UTF8')), 'hex'), 32) = @expected),
                    anc AS (INSERT INTO solfa_nodes(path, parent, key, kind) SELECT a, pa, k, 4 FROM unnest(@paths, @parents, @keys) AS t(a, pa, k)
                        WHERE EXISTS (SELECT 1 FROM go) AND NOT EXISTS (SELECT 1 FROM cur) ON CONFLICT (path) DO NOTHING),
                    fix AS (UPDATE solfa_nodes SET kind = 4, num = NULL, str = NULL
                        WHERE path = ANY(@paths) AND kind <> 4 AND EXISTS (SELECT 1 FROM go) AND NOT EXISTS (SELECT 1 FROM cur)),
                    up AS (INSERT INTO solfa_nodes(path, parent, key, kind, num, str) SELECT @p, @parent, @key, @kind, @num, @str WHERE EXISTS (SELECT 1 FROM go)
                        ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, num = excluded.num, str = excluded.str),
                    log AS (INSERT INTO solfa_changes(seq, path) SELECT nextval('solfa_tree_changes'), @p WHERE EXISTS (SELECT 1 FROM go))
                    SELECT (SELECT json FROM seen), EXISTS (SELECT 1 FROM go);
                    """,
                    ("p", self), ("parent", path.Parent!.ToString()), ("key", path.Key!), ("kind", kind), ("num", num), ("str", str), ("expected", expectedVersion),
                    ("paths", ancestors.Paths), ("parents", ancestors.Parents), ("keys", ancestors.Keys)));
                using var reader = batch.ExecuteReader();
                while (reader.FieldCount != 2 || reader.GetName(1) != "exists")
                {
                    if (!reader.NextResult())
                        throw new InvalidOperationException("The conditional write's answer is missing.");
                }
                reader.Read();
                if (reader.IsDBNull(0))
                    return null;
                var seenJson = reader.GetString(0);
                var written = reader.GetBoolean(1);
                if (written)
                    return new ConditionalWriteResult(true, Versioned(value.DeepClone()));
                var seen = Versioned(seenJson == "null" ? null : JsonNode.Parse(seenJson));
                return new ConditionalWriteResult(retried && seen.Version == TreeValues.VersionOf(value), seen);
            }, () => retried = true);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
        {
            // Another writer held the node for longer than a write takes: its version is about to change anyway.
            return new ConditionalWriteResult(false, Read(path));
        }
    }

    /// <summary>
    /// The two-step conditional write (text, objects, removals): BEGIN, the locks and the node's value; then the
    /// write and COMMIT. The node's lock is waited for, briefly: a writer that got it first is about to commit,
    /// and comparing against the value it commits gives the retry a fresh version, where failing at once would
    /// hand back one that is about to go stale.
    /// </summary>
    private ConditionalWriteResult LockedWriteIfMatch(NodePath path, string expectedVersion, JsonNode? value)
    {
        // After a connection broke, the COMMIT may have gone through before its answer was lost: if the node
        // then holds exactly the new value, the write is done (a second try would report it as a conflict).
        var retried = false;
        var wanted = TreeValues.VersionOf(value);
        try
        {
            return Retrying(() => WithConnection(connection =>
            {
                JsonNode? found;
                using (var batch = new NpgsqlBatch(connection))
                {
                    batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED;"));
                    batch.BatchCommands.Add(BatchCommand("SELECT set_config('lock_timeout', @t, true);", ("t", LockWait)));
                    AddLocks(batch, path, removing: value is null);
                    AddReadTree(batch, path);
                    using var reader = batch.ExecuteReader();
                    while (reader.FieldCount != 4 || reader.GetName(0) != "path")
                    {
                        if (!reader.NextResult())
                            throw new InvalidOperationException("The node's rows are missing.");
                    }
                    found = ReadTreeRows(reader, path);
                }
                var current = Versioned(found);
                if (retried && string.Equals(current.Version, wanted, StringComparison.Ordinal))
                {
                    Execute(connection, "ROLLBACK;");
                    return new ConditionalWriteResult(true, current);
                }
                if (!string.Equals(current.Version, expectedVersion, StringComparison.Ordinal))
                {
                    Execute(connection, "ROLLBACK;");
                    return new ConditionalWriteResult(false, current);
                }
                using (var write = new NpgsqlBatch(connection))
                {
                    AddWrite(write, path, value);
                    write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT;"));
                    write.ExecuteNonQuery();
                }
                return new ConditionalWriteResult(true, Versioned(value?.DeepClone()));
            }, () => retried = true));
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
        {
            return new ConditionalWriteResult(false, Read(path));
        }
    }

    /// <summary>
    /// The addition in one round trip: the locks, then one statement that reads the node, adds, checks the range
    /// and writes only when it may (a plain update of an existing row, which a hot node's writers hold the lock
    /// for the shortest time with); a refusal comes back in the same answer and changes nothing.
    /// </summary>
    public AddResult Add(NodePath path, long amount, long min, long max) => AddMarked(path, amount, min, max, null);

    /// <summary>
    /// The addition once per operation: the record of the operation is one more part of the same statement, so
    /// it commits with the sum; a repeat breaks the record's key, the whole statement is undone, and the first
    /// answer is read back. Since a repeat is harmless, a batch whose connection broke may run again.
    /// </summary>
    public AddResult Add(NodePath path, long amount, long min, long max, OperationMark operation)
    {
        try
        {
            return AddMarked(path, amount, min, max, operation);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.TableName == "solfa_applied_ops")
        {
            return Additions.Repeated(FindOperation(operation.UserId, operation.Id)
                ?? throw new DatabaseException(DatabaseError.Internal, "The repeated addition's first answer is missing."));
        }
    }

    private AddResult AddMarked(NodePath path, long amount, long min, long max, OperationMark? operation)
    {
        if (path.IsRoot)
            throw new DatabaseException(DatabaseError.InvalidValue, "The top of the tree can only hold an object.");
        return Retrying(() => WithConnection(connection =>
        {
            using var batch = new NpgsqlBatch(connection);
            AddLocks(batch, path, removing: false);
            var ancestors = AncestorColumns(path);
            batch.BatchCommands.Add(BatchCommand("""
                WITH cur AS (SELECT kind, num FROM solfa_nodes WHERE path = @p),
                total AS (SELECT CASE WHEN NOT EXISTS (SELECT 1 FROM cur) THEN @amount::numeric
                    WHEN (SELECT kind FROM cur) = 2 THEN (SELECT num FROM cur)::numeric + @amount END AS v),
                go AS (SELECT v::bigint AS v FROM total WHERE v BETWEEN @min AND @max),
                anc AS (INSERT INTO solfa_nodes(path, parent, key, kind) SELECT a, pa, k, 4 FROM unnest(@paths, @parents, @keys) AS t(a, pa, k)
                    WHERE EXISTS (SELECT 1 FROM go) AND NOT EXISTS (SELECT 1 FROM cur) ON CONFLICT (path) DO NOTHING),
                fix AS (UPDATE solfa_nodes SET kind = 4, num = NULL, str = NULL
                    WHERE path = ANY(@paths) AND kind <> 4 AND EXISTS (SELECT 1 FROM go) AND NOT EXISTS (SELECT 1 FROM cur)),
                upd AS (UPDATE solfa_nodes SET num = go.v FROM go WHERE path = @p AND EXISTS (SELECT 1 FROM cur)),
                ins AS (INSERT INTO solfa_nodes(path, parent, key, kind, num) SELECT @p, @parent, @key, 2, v FROM go WHERE NOT EXISTS (SELECT 1 FROM cur)),
                log AS (INSERT INTO solfa_changes(seq, path) SELECT nextval('solfa_tree_changes'), @p FROM go)
                """ + (operation is null ? "" : """
                , op AS (INSERT INTO solfa_applied_ops(uid, op, applied_at, value) SELECT @uid, @op, @at, v FROM go)
                """) + """
                SELECT coalesce((SELECT kind FROM cur), 0)::integer AS found_kind, (SELECT num FROM cur), (SELECT v FROM go);
                """,
                ("p", path.ToString()), ("parent", path.Parent!.ToString()), ("key", path.Key!), ("amount", amount), ("min", min), ("max", max),
                ("paths", ancestors.Paths), ("parents", ancestors.Parents), ("keys", ancestors.Keys)));
            if (operation is not null)
            {
                var parameters = batch.BatchCommands[^1].Parameters;
                parameters.Add(new NpgsqlParameter("uid", operation.UserId));
                parameters.Add(new NpgsqlParameter("op", operation.Id));
                parameters.Add(new NpgsqlParameter("at", operation.At));
            }
            using var reader = batch.ExecuteReader();
            while (reader.FieldCount != 3 || reader.GetName(0) != "found_kind")
            {
                if (!reader.NextResult())
                    throw new InvalidOperationException("The addition's answer is missing.");
            }
            reader.Read();
            if (!reader.IsDBNull(2))
            {
                var sum = reader.GetInt64(2);
                return new AddResult(sum, TreeValues.VersionOf(JsonValue.Create(sum)));
            }
            var refusal = Additions.Refusal(path, reader.GetInt32(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), amount, min, max, out _);
            throw refusal ?? new DatabaseException(DatabaseError.Internal, "The addition was not made.");
        }, again: operation is not null));
    }

    /// <summary>The write once per operation: the record of the operation goes in the same batch (one transaction).</summary>
    public bool Write(NodePath path, JsonNode? value, OperationMark operation)
    {
        try
        {
            Retrying(() => WithConnection(connection =>
            {
                using var batch = new NpgsqlBatch(connection);
                AddLocks(batch, path, removing: value is null);
                batch.BatchCommands.Add(BatchCommand("INSERT INTO solfa_applied_ops(uid, op, applied_at) VALUES (@uid, @op, @at);",
                    ("uid", operation.UserId), ("op", operation.Id), ("at", operation.At)));
                AddWrite(batch, path, value);
                batch.ExecuteNonQuery();
                return 0;
            }));
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.TableName == "solfa_applied_ops")
        {
            return false;
        }
    }

    public AppliedOperation? FindOperation(string userId, string operationId) => WithConnection(connection =>
    {
        using var command = Command(connection, "SELECT applied_at, value FROM solfa_applied_ops WHERE uid = @uid AND op = @op;", ("uid", userId), ("op", operationId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new AppliedOperation(reader.GetFieldValue<DateTimeOffset>(0), reader.IsDBNull(1) ? null : reader.GetInt64(1));
    });

    public int ForgetOperations(DateTimeOffset appliedBefore) => WithConnection(connection =>
    {
        using var command = Command(connection, "DELETE FROM solfa_applied_ops WHERE applied_at < @at;", ("at", appliedBefore));
        return command.ExecuteNonQuery();
    });

    public long ChangeCounter() => WithConnection(connection =>
    {
        using var command = Command(connection, "SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM solfa_tree_changes;");
        return (long)command.ExecuteScalar()!;
    });

    /// <summary>Runs a batch of statements again when PostgreSQL picked it to break a deadlock (a lock key hash collision).</summary>
    private static T Retrying<T>(Func<T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return work();
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected && attempt < MaxAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    /// <summary>Locks on the root and every ancestor, top down (shared, or exclusive when removing, since it may prune them), then the node's own.</summary>
    private static void AddLocks(NpgsqlBatch batch, NodePath path, bool removing)
    {
        var above = new long[path.Depth];
        var i = 0;
        for (var a = path.Parent; a is not null; a = a.Parent)
            above[path.Depth - 1 - i++] = LockKey(a);
        batch.BatchCommands.Add(BatchCommand(removing
            ? "SELECT pg_advisory_xact_lock(k) FROM unnest(@above) AS t(k);"
            : "SELECT pg_advisory_xact_lock_shared(k) FROM unnest(@above) AS t(k);",
            ("above", above)));
        batch.BatchCommands.Add(BatchCommand("SELECT pg_advisory_xact_lock(@self);", ("self", LockKey(path))));
    }

    private static long LockKey(NodePath path)
    {
        var text = path.ToString();
        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length) + 6];
        "solfa:"u8.CopyTo(bytes);
        var length = 6 + Encoding.UTF8.GetBytes(text, bytes[6..]);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes[..length], hash);
        return BitConverter.ToInt64(hash);
    }

    /// <summary>The ancestors below the root, nearest first, as the columns of their object rows.</summary>
    private static (string[] Paths, string[] Parents, string[] Keys) AncestorColumns(NodePath path)
    {
        var count = Math.Max(0, path.Depth - 1);
        var paths = new string[count];
        var parents = new string[count];
        var keys = new string[count];
        var i = 0;
        for (var a = path.Parent; a is not null && !a.IsRoot; a = a.Parent, i++)
        {
            paths[i] = a.ToString();
            parents[i] = a.Parent!.ToString();
            keys[i] = a.Key!;
        }
        return (paths, parents, keys);
    }

    private static (short Kind, long? Num, string? Str) LeafColumns(JsonNode value)
    {
        var kind = (short)TreeOrder.KindRank(value);
        return (kind, kind switch { 1 => value.GetValue<bool>() ? 1L : 0L, 2 => value.GetValue<long>(), _ => null }, kind == 3 ? value.GetValue<string>() : null);
    }

    /// <summary>The statements of a write, change record included, added to a batch (one round trip).</summary>
    private static void AddWrite(NpgsqlBatch batch, NodePath path, JsonNode? value)
    {
        var self = path.ToString();
        if (path.IsRoot && value is not null and not JsonObject)
            throw new DatabaseException(DatabaseError.InvalidValue, "The top of the tree can only hold an object.");
        var ancestors = AncestorColumns(path);
        if (IsLeaf(path, value))
        {
            // A leaf is one statement: what was below it goes, the row is upserted, and the ancestors are made
            // objects only when the node is new (a node's ancestors exist whenever it does).
            var (kind, num, str) = LeafColumns(value!);
            batch.BatchCommands.Add(BatchCommand("""
                WITH below AS (DELETE FROM solfa_nodes WHERE path >= @lo AND path < @hi),
                anc AS (INSERT INTO solfa_nodes(path, parent, key, kind) SELECT a, pa, k, 4 FROM unnest(@paths, @parents, @keys) AS t(a, pa, k)
                    WHERE NOT EXISTS (SELECT 1 FROM solfa_nodes WHERE path = @p) ON CONFLICT (path) DO NOTHING),
                fix AS (UPDATE solfa_nodes SET kind = 4, num = NULL, str = NULL WHERE path = ANY(@paths) AND kind <> 4),
                up AS (INSERT INTO solfa_nodes(path, parent, key, kind, num, str) VALUES (@p, @parent, @key, @kind, @num, @str)
                    ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, num = excluded.num, str = excluded.str)
                INSERT INTO solfa_changes(seq, path) VALUES (nextval('solfa_tree_changes'), @p);
                """,
                ("p", self), ("lo", self + "/"), ("hi", self + "0"), ("parent", path.Parent!.ToString()), ("key", path.Key!),
                ("kind", kind), ("num", num), ("str", str), ("paths", ancestors.Paths), ("parents", ancestors.Parents), ("keys", ancestors.Keys)));
            return;
        }
        batch.BatchCommands.Add(path.IsRoot
            ? new NpgsqlBatchCommand("DELETE FROM solfa_nodes;")
            : BatchCommand("DELETE FROM solfa_nodes WHERE path = @p OR (path >= @lo AND path < @hi);", ("p", self), ("lo", self + "/"), ("hi", self + "0")));
        if (value is not null)
        {
            if (ancestors.Paths.Length > 0)
            {
                // Existing ancestors are left alone (no row lock, so writers under one parent do not queue);
                // a leaf in the way becomes an object, as a write below it implies.
                batch.BatchCommands.Add(BatchCommand("""
                    INSERT INTO solfa_nodes(path, parent, key, kind) SELECT p, pa, k, 4 FROM unnest(@paths, @parents, @keys) AS t(p, pa, k)
                    ON CONFLICT (path) DO NOTHING;
                    """, ("paths", ancestors.Paths), ("parents", ancestors.Parents), ("keys", ancestors.Keys)));
                batch.BatchCommands.Add(BatchCommand("UPDATE solfa_nodes SET kind = 4, num = NULL, str = NULL WHERE path = ANY(@paths) AND kind <> 4;", ("paths", ancestors.Paths)));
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
            foreach (var ancestor in ancestors.Paths)
            {
                batch.BatchCommands.Add(BatchCommand(
                    "DELETE FROM solfa_nodes WHERE path = @a AND kind = 4 AND NOT EXISTS (SELECT 1 FROM solfa_nodes WHERE parent = @a);", ("a", ancestor)));
            }
        }
        batch.BatchCommands.Add(BatchCommand("INSERT INTO solfa_changes(seq, path) VALUES (nextval('solfa_tree_changes'), @p);", ("p", self)));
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

