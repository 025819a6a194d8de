/*
 * Keeps a JSON tree together with accounts, sessions, refresh tokens, sign-in limits and secrets
 * in a SQLite database. Open prepares the file and schema and hands out the instance, which holds
 * only settings, so calls share state through the database and each work on their own pooled
 * connection. Changes go through Immediate, except sign-in claims, which manage their transaction
 * themselves; reads of several statements go through Snapshot. Tree values are replaced by
 * WriteTree and read by ReadTree, which leaves the assembly to TreeRows.Build. Operation marks
 * commit together with the write they name, so a repeated request is recognised.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Solfa.Cloud.Tree;
using static Solfa.Cloud.Storage.SqliteCommands;

namespace Solfa.Cloud.Storage;

/// <summary>
/// The store in one SQLite file, in WAL mode so that readers never wait for the writer. Each tree node is a
/// row keyed by its full path; leaves carry their value in typed columns and objects are marker rows. The index
/// on (parent, kind, num, str, key) is the query order, so "last N children by value" is an index range read
/// backwards. Read-modify-write runs under BEGIN IMMEDIATE: a deferred transaction that reads and then writes
/// would fail at once with SQLITE_BUSY when another writer got in between.
/// </summary>
public sealed class SqliteCloudStore : ICloudStore
{
    /// <summary>
    /// These numbers are stored in the rows and lead the sort in nodes_by_value, so they must agree
    /// with TreeOrder.KindRank and TreeRows.Leaf; renumbering would misread existing databases. 0
    /// stays unused by rows because AddIn takes it to mean that no row exists.
    /// </summary>
    private const int KindBool = 1;
    private const int KindNumber = 2;
    private const int KindString = 3;
    private const int KindObject = 4;

    /// <summary>
    /// Also the key of the connection pool: Dispose finds the pool again through this exact string.
    /// </summary>
    private readonly string connectionString;
    private readonly string synchronous;
    private readonly int busyTimeoutMs;

    /// <summary>
    /// Private so that an instance can only come from Open, after the file modes are set and the
    /// schema exists.
    /// </summary>
    private SqliteCloudStore(string connectionString, string synchronous, int busyTimeoutMs)
    {
        this.connectionString = connectionString;
        this.synchronous = synchronous;
        this.busyTimeoutMs = busyTimeoutMs;
    }

    /// <summary>Opens (creating when needed) the store in <paramref name="file"/>.</summary>
    /// <param name="durable">True: every commit is synced to disk (survives power loss); false: survives a crash of the process only.</param>
    public static SqliteCloudStore Open(string file, bool durable = true, TimeSpan? busyTimeout = null)
    {
        // The folder comes first because the file is created in it, and both come before SQLite
        // opens anything. GetFullPath gives a bare file name such as "x.db" a folder to work with.
        PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // The file holds e-mail addresses and password hashes: readable by its owner only. SQLite gives its
        // journal files the database file's mode.
        PrivateFiles.CreateFile(file);
        // Companions left from an earlier run keep the mode they were created with, so tightening
        // the database file alone would not reach them. Missing ones are skipped, as Tighten reads
        // the mode of an existing file.
        foreach (var companion in new[] { file + "-wal", file + "-shm", file + "-journal" })
        {
            if (File.Exists(companion))
                PrivateFiles.Tighten(companion);
        }
        // ReadWriteCreate still matters after CreateFile, which does nothing on Windows; there
        // SQLite creates the file itself.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 60,
        };
        var store = new SqliteCloudStore(builder.ToString(), durable ? "FULL" : "NORMAL", (int)(busyTimeout ?? TimeSpan.FromSeconds(30)).TotalMilliseconds);
        // Runs on each Open; the statements leave existing tables and rows alone.
        store.CreateSchema();
        return store;
    }

    /// <summary>
    /// IF NOT EXISTS looks at the name only: a column added to a statement here does not appear in
    /// a database that already has the table, which would need an ALTER TABLE of its own.
    /// </summary>
    private void CreateSchema()
    {
        using var connection = Connect();
        // Must come before BEGIN, since SQLite cannot switch to WAL inside a transaction. The mode
        // is recorded in the file, so Connect need not repeat it.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        // Two processes opening a new file at once take turns here; the second then finds the
        // tables present.
        Execute(connection, "BEGIN IMMEDIATE;");
        // The changes table can hold only the row with id 1, and INSERT OR IGNORE keeps its
        // counter across restarts. No foreign keys tie sessions or tokens to accounts, so code
        // that deletes an account must deal with them itself. nodes_by_value contains every column
        // ReadLastChildrenByValue selects, so that query is answered from the index alone.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS meta(name TEXT PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS accounts(
                uid TEXT PRIMARY KEY,
                email TEXT NOT NULL,
                email_norm TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                display_name TEXT,
                photo_url TEXT,
                created_at INTEGER NOT NULL,
                failed_sign_ins INTEGER NOT NULL DEFAULT 0,
                locked_until INTEGER) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS refresh_tokens(
                token_hash TEXT PRIMARY KEY,
                uid TEXT NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS refresh_tokens_by_uid ON refresh_tokens(uid);
            CREATE TABLE IF NOT EXISTS sessions(
                sid TEXT PRIMARY KEY,
                uid TEXT NOT NULL,
                generation INTEGER NOT NULL,
                rotated_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_by_uid ON sessions(uid);
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions(expires_at);
            CREATE TABLE IF NOT EXISTS sign_in_limits(
                key TEXT PRIMARY KEY,
                count INTEGER NOT NULL,
                window_start INTEGER NOT NULL,
                blocked_until INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS nodes(
                path TEXT PRIMARY KEY,
                parent TEXT NOT NULL,
                key TEXT NOT NULL,
                kind INTEGER NOT NULL,
                num INTEGER,
                str TEXT) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS nodes_by_value ON nodes(parent, kind, num, str, key);
            CREATE TABLE IF NOT EXISTS changes(id INTEGER PRIMARY KEY CHECK (id = 1), counter INTEGER NOT NULL);
            INSERT OR IGNORE INTO changes(id, counter) VALUES (1, 0);
            CREATE TABLE IF NOT EXISTS applied_ops(
                uid TEXT NOT NULL,
                op TEXT NOT NULL,
                applied_at INTEGER NOT NULL,
                value INTEGER,
                PRIMARY KEY (uid, op)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS applied_ops_by_time ON applied_ops(applied_at);
            """);
        Execute(connection, "COMMIT;");
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, $"PRAGMA busy_timeout={busyTimeoutMs}; PRAGMA synchronous={synchronous};");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction taken up front.</summary>
    private T Immediate<T>(Func<SqliteConnection, T> work)
    {
        // Returning normally commits, even when the result is false; only an exception undoes the
        // work. Work must use the connection it is given: a second writing connection would wait
        // for the lock held here until its timeout.
        using var connection = Connect();
        // Stands outside the try because a failed BEGIN leaves nothing to roll back.
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            var result = work(connection);
            // Inside the try, so that a failed COMMIT is rolled back too and the connection does
            // not go back to the pool with a transaction open.
            Execute(connection, "COMMIT;");
            return result;
        }
        catch
        {
            TryRollback(connection);
            throw;
        }
    }

    /// <summary>Runs reads on one consistent snapshot.</summary>
    private T Snapshot<T>(Func<SqliteConnection, T> work)
    {
        // Needed wherever one answer takes several statements, as in ReadTree: without the
        // transaction a write could land between them and mix old and new rows. A plain BEGIN
        // takes no write lock; the snapshot is fixed at the first read.
        using var connection = Connect();
        Execute(connection, "BEGIN;");
        try
        {
            return work(connection);
        }
        finally
        {
            // Ends the read transaction; nothing was written, so a rollback loses nothing.
            TryRollback(connection);
        }
    }

    /// <summary>
    /// Also called when the transaction is already over: after the COMMIT in ClaimSignInAttempt,
    /// and a second time after Refuse. SQLite reports an error then, which is swallowed so that it
    /// cannot replace the result or the original exception.
    /// </summary>
    private static void TryRollback(SqliteConnection connection)
    {
        try
        {
            Execute(connection, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // No transaction left open (SQLite already rolled it back).
        }
    }

    // ---- accounts ----

    private static readonly AccountRows Accounts = new("accounts", "sessions", "$", "$");

    /// <summary>
    /// The schema makes both uid and email_norm unique, so two simultaneous sign-ups for one
    /// address cannot both be stored.
    /// </summary>
    public bool TryInsertAccount(StoredAccount account) => Immediate(connection => Accounts.TryInsert(connection, account));

    public StoredAccount? FindAccountByEmail(string normalizedEmail) => Reading(connection => Accounts.FindByEmail(connection, normalizedEmail));

    public StoredAccount? FindAccount(string userId) => Reading(connection => Accounts.FindById(connection, userId));

    /// <summary>
    /// For reads of a single statement, which SQLite already runs on one consistent state. Anything
    /// that combines statements belongs in Snapshot.
    /// </summary>
    private T Reading<T>(Func<SqliteConnection, T> read)
    {
        using var connection = Connect();
        return read(connection);
    }

    /// <summary>
    /// Overwrites both fields: a null is bound as SQL NULL and clears the column, it does not mean
    /// "keep". An unknown user changes no row and raises no error.
    /// </summary>
    public void UpdateProfile(string userId, string? displayName, string? photoUrl) => Immediate(connection =>
    {
        using var command = Command(connection, "UPDATE accounts SET display_name = $name, photo_url = $photo WHERE uid = $uid;",
            ("$uid", userId), ("$name", displayName), ("$photo", photoUrl));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// True only when an account row was removed. The sessions and tokens of the id are handled
    /// either way, and all of it commits together.
    /// </summary>
    public bool DeleteAccount(string userId) => Immediate(connection =>
    {
        // Session rows are kept and marked with generation -1, while refresh tokens are deleted
        // outright. EndSessions runs the same pair of statements, so change both together.
        using (var sessions = Command(connection, "UPDATE sessions SET generation = -1 WHERE uid = $uid; DELETE FROM refresh_tokens WHERE uid = $uid;", ("$uid", userId)))
            sessions.ExecuteNonQuery();
        using var account = Command(connection, "DELETE FROM accounts WHERE uid = $uid;", ("$uid", userId));
        return account.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Counts the attempt as a failure before the password is checked, so parallel guesses cannot
    /// all pass on the same old count; SignInSucceeded takes it back. Two rows are involved: the
    /// pair's growing delay and the address's ceiling per window. Immediate does not fit here,
    /// because a refusal must return normally and still roll back.
    /// </summary>
    public SignInClaim ClaimSignInAttempt(string pairKey, string emailKey, DateTimeOffset now, SignInLimits limits)
    {
        using var connection = Connect();
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            var at = now.ToUnixTimeMilliseconds();
            var window = (long)limits.Window.TotalMilliseconds;
            // About one call in a hundred clears out rows whose window and block are both over.
            // Such rows would restart at count 1 anyway, so removing them changes no decision.
            if (Random.Shared.Next(100) == 0)
            {
                using var purge = Command(connection, "DELETE FROM sign_in_limits WHERE window_start + $window <= $now AND blocked_until <= $now;",
                    ("$window", window), ("$now", at));
                purge.ExecuteNonQuery();
            }
            // The pair's delay: 1 s after the first failure, doubling up to the longest (the shift stops at 2^20).
            using (var pair = Command(connection, """
                INSERT INTO sign_in_limits(key, count, window_start, blocked_until) VALUES ($k, 1, $now, $now + $first)
                ON CONFLICT(key) DO UPDATE SET
                    count = CASE WHEN window_start + $window <= $now THEN 1 ELSE count + 1 END,
                    window_start = CASE WHEN window_start + $window <= $now THEN $now ELSE window_start END,
                    blocked_until = $now + min($first << min(CASE WHEN window_start + $window <= $now THEN 0 ELSE count END, 20), $max)
                WHERE blocked_until <= $now;
                """, ("$k", pairKey), ("$now", at), ("$window", window),
                ("$first", (long)limits.FirstDelay.TotalMilliseconds), ("$max", (long)limits.MaxDelay.TotalMilliseconds)))
            {
                // No row touched means the WHERE clause failed: the pair is still blocked.
                // Otherwise the SET expressions read the row as it was before the update, so with
                // a first delay of 1000 ms the insert blocks for 1000, the next claim shifts by
                // the old count 1 for 2000, the one after by 2 for 4000, up to MaxDelay.
                if (pair.ExecuteNonQuery() == 0)
                    return Refuse(connection, at, "SELECT blocked_until FROM sign_in_limits WHERE key = $k;", ("$k", pairKey));
            }
            // The window is fixed, starting at the first claim, and does not slide. With a ceiling
            // of 5 the count climbs from 1 to 5 and the sixth claim in the window is refused.
            using (var email = Command(connection, """
                INSERT INTO sign_in_limits(key, count, window_start, blocked_until) VALUES ($k, 1, $now, 0)
                ON CONFLICT(key) DO UPDATE SET
                    count = CASE WHEN window_start + $window <= $now THEN 1 ELSE count + 1 END,
                    window_start = CASE WHEN window_start + $window <= $now THEN $now ELSE window_start END
                WHERE window_start + $window <= $now OR count < $ceiling;
                """, ("$k", emailKey), ("$now", at), ("$window", window), ("$ceiling", limits.FailuresPerEmail)))
            {
                // Refusing here also undoes the pair's row written above, so an attempt stopped by
                // the address ceiling does not lengthen the pair's delay. The wait runs to the end
                // of the address's window.
                if (email.ExecuteNonQuery() == 0)
                    return Refuse(connection, at, "SELECT window_start + $window FROM sign_in_limits WHERE key = $k;", ("$k", emailKey), ("$window", window));
            }
            // Must precede the return: the rollback in the finally block would otherwise discard
            // the claim. After the commit that rollback has nothing to undo.
            Execute(connection, "COMMIT;");
            return new SignInClaim(true, TimeSpan.Zero);
        }
        finally
        {
            TryRollback(connection);
        }
    }

    /// <summary>Rolls the claim back (nothing is counted) and says how long until <paramref name="untilSql"/>'s moment.</summary>
    private static SignInClaim Refuse(SqliteConnection connection, long now, string untilSql, params (string Name, object? Value)[] parameters)
    {
        // Read before the rollback, while the write lock still guarantees that this is the row
        // that caused the refusal.
        using var read = Command(connection, untilSql, parameters);
        var until = read.ExecuteScalar() is long ms ? ms : now;
        TryRollback(connection);
        // For example, a block until 5000 seen at 3500 gives 1500 ms. The floor of 1 ms keeps a
        // refusal from carrying the zero wait of a granted claim.
        return new SignInClaim(false, TimeSpan.FromMilliseconds(Math.Max(until - now, 1)));
    }

    /// <summary>
    /// The pair's row goes entirely, so its next failure starts again at the first delay. The
    /// address only gets back the one count this attempt claimed, say from 4 to 3, because the rest
    /// may come from other pairs; max keeps it from dropping below 0.
    /// </summary>
    public void SignInSucceeded(string pairKey, string emailKey) => Immediate(connection =>
    {
        using var command = Command(connection, """
            DELETE FROM sign_in_limits WHERE key = $pair;
            UPDATE sign_in_limits SET count = max(count - 1, 0) WHERE key = $email;
            """, ("$pair", pairKey), ("$email", emailKey));
        return command.ExecuteNonQuery();
    });

    public void InsertSession(StoredSession session) => Immediate(connection => Accounts.InsertSession(connection, session));

    public StoredSession? FindSession(string sessionId) => Reading(connection => Accounts.FindSession(connection, sessionId));

    /// <summary>
    /// The write lock is held around the whole rotation, so two requests that start from the same
    /// generation are handled one after the other.
    /// </summary>
    public bool TryRotateSession(string sessionId, long fromGeneration, DateTimeOffset now, DateTimeOffset expiresAt) =>
        Immediate(connection => Accounts.TryRotateSession(connection, sessionId, fromGeneration, now, expiresAt));

    /// <summary>
    /// Deletes the row, unlike EndSessions, which keeps rows and marks them. An unknown id is no
    /// error.
    /// </summary>
    public void EndSession(string sessionId) => Immediate(connection =>
    {
        using var command = Command(connection, "DELETE FROM sessions WHERE sid = $sid;", ("$sid", sessionId));
        return command.ExecuteNonQuery();
    });

    public void EndSessions(string userId) => Immediate(connection =>
    {
        using var command = Command(connection, "UPDATE sessions SET generation = -1 WHERE uid = $uid; DELETE FROM refresh_tokens WHERE uid = $uid;", ("$uid", userId));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// token_hash is the primary key, so inserting the same hash twice throws and stores nothing.
    /// </summary>
    public void InsertRefreshToken(string tokenHash, string userId, DateTimeOffset expiresAt) => Immediate(connection =>
    {
        using var command = Command(connection, "INSERT INTO refresh_tokens(token_hash, uid, expires_at) VALUES ($h, $uid, $exp);",
            ("$h", tokenHash), ("$uid", userId), ("$exp", expiresAt.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// Null stands for an unknown token and an expired one alike. The comparison is strict: a token
    /// that expires exactly at now is already refused.
    /// </summary>
    public string? FindRefreshToken(string tokenHash, DateTimeOffset now)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT uid FROM refresh_tokens WHERE token_hash = $h AND expires_at > $now;",
            ("$h", tokenHash), ("$now", now.ToUnixTimeMilliseconds()));
        return command.ExecuteScalar() as string;
    }

    public void DeleteRefreshToken(string tokenHash) => Immediate(connection =>
    {
        using var command = Command(connection, "DELETE FROM refresh_tokens WHERE token_hash = $h;", ("$h", tokenHash));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// Looking up and inserting under one write lock means that two processes starting together end
    /// up with the same secret. The create callback runs while that lock is held, so it should be
    /// quick and must not write to this store; if it throws, nothing is stored.
    /// </summary>
    public byte[] GetOrCreateSecret(string name, Func<byte[]> create) => Immediate(connection =>
    {
        using (var read = Command(connection, "SELECT value FROM meta WHERE name = $n;", ("$n", "secret:" + name)))
        {
            if (read.ExecuteScalar() is byte[] existing)
                return existing;
        }
        var secret = create();
        using var insert = Command(connection, "INSERT INTO meta(name, value) VALUES ($n, $v);", ("$n", "secret:" + name), ("$v", secret));
        insert.ExecuteNonQuery();
        return secret;
    });

    // ---- tree ----

    public VersionedValue Read(NodePath path) => Snapshot(connection => Versioned(ReadTree(connection, path)));

    /// <summary>
    /// The version is computed from the value alone and no version is stored. A missing value gets
    /// one as well, so WriteIfMatch can also require that nothing is there.
    /// </summary>
    private static VersionedValue Versioned(JsonNode? value) => new(value, TreeValues.VersionOf(value));

    /// <summary>
    /// Direct children only, in no promised order. A leaf or a missing path gives an empty list.
    /// </summary>
    public IReadOnlyList<string> ChildKeys(NodePath path)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT key FROM nodes WHERE parent = $p;", ("$p", path.ToString()));
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return keys;
    }

    /// <summary>
    /// Runs in a snapshot because each object child needs further reads through ReadTree, which
    /// must match the list of keys.
    /// </summary>
    public IReadOnlyList<ChildEntry> ReadLastChildrenByValue(NodePath path, int limit) => Snapshot(connection =>
    {
        var parent = path.ToString();
        var rows = new List<(string Key, int Kind, long? Num, string? Str)>();
        // Descending order with LIMIT picks the last entries: for the numbers 1 to 5 and a limit
        // of 2 it yields 5, 4, and the Reverse below turns that into 4, 5.
        using (var command = Command(connection, """
            SELECT key, kind, num, str FROM nodes WHERE parent = $p
            ORDER BY kind DESC, num DESC, str DESC, key DESC LIMIT $n;
            """, ("$p", parent), ("$n", limit)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        rows.Reverse();
        // Select is lazy, so ToList has to run here, while the connection that ReadTree uses is
        // still open.
        return (IReadOnlyList<ChildEntry>)rows
            .Select(r => new ChildEntry(r.Key, r.Kind == KindObject ? ReadTree(connection, path.Child(r.Key)) : TreeRows.Leaf(r.Kind, r.Num, r.Str)))
            .ToList();
    });

    /// <summary>
    /// Replaces whatever was at the path, with everything below it; null removes it.
    /// </summary>
    public void Write(NodePath path, JsonNode? value) => Immediate(connection =>
    {
        WriteTree(connection, path, value);
        return 0;
    });

    /// <summary>
    /// Read, comparison and write share one write lock, so no other writer can slip in after the
    /// check. On a mismatch nothing is written and the current value comes back with its version,
    /// ready for another try.
    /// </summary>
    public ConditionalWriteResult WriteIfMatch(NodePath path, string expectedVersion, JsonNode? value) => Immediate(connection =>
    {
        var current = Versioned(ReadTree(connection, path));
        if (!string.Equals(current.Version, expectedVersion, StringComparison.Ordinal))
            return new ConditionalWriteResult(false, current);
        WriteTree(connection, path, value);
        // The copy keeps the result independent of the caller's node, which may be changed later.
        return new ConditionalWriteResult(true, Versioned(value?.DeepClone()));
    });

    public AddResult Add(NodePath path, long amount, long min, long max) => Immediate(connection => AddIn(connection, path, amount, min, max));

    /// <summary>
    /// False means this user's operation id was applied before and nothing was written. Write and
    /// mark commit together, so a crash cannot leave one without the other.
    /// </summary>
    public bool Write(NodePath path, JsonNode? value, OperationMark operation) => Immediate(connection =>
    {
        if (FindOperation(connection, operation.UserId, operation.Id) is not null)
            return false;
        WriteTree(connection, path, value);
        RecordOperation(connection, operation, null);
        return true;
    });

    /// <summary>
    /// A repeat is answered from the recorded sum of the first run, not from the number now in the
    /// tree. If AddIn refuses by throwing, no mark is kept and the same id can be tried again.
    /// </summary>
    public AddResult Add(NodePath path, long amount, long min, long max, OperationMark operation) => Immediate(connection =>
    {
        if (FindOperation(connection, operation.UserId, operation.Id) is { } applied)
            return Additions.Repeated(applied);
        var added = AddIn(connection, path, amount, min, max);
        RecordOperation(connection, operation, added.Value);
        return added;
    });

    public AppliedOperation? FindOperation(string userId, string operationId)
    {
        using var connection = Connect();
        return FindOperation(connection, userId, operationId);
    }

    /// <summary>
    /// Works on the caller's connection, so that the check belongs to the transaction that goes on
    /// to write. The public overload opens its own.
    /// </summary>
    private static AppliedOperation? FindOperation(SqliteConnection connection, string userId, string operationId)
    {
        using var command = Command(connection, "SELECT applied_at, value FROM applied_ops WHERE uid = $u AND op = $o;", ("$u", userId), ("$o", operationId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // The value is null for a plain write and holds the resulting sum for an addition.
        return new AppliedOperation(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.IsDBNull(1) ? null : reader.GetInt64(1));
    }

    /// <summary>
    /// Callers look the mark up first under the same lock. A duplicate (uid, op) would break the
    /// primary key and roll the whole write back.
    /// </summary>
    private static void RecordOperation(SqliteConnection connection, OperationMark operation, long? value)
    {
        using var command = Command(connection, "INSERT INTO applied_ops(uid, op, applied_at, value) VALUES ($u, $o, $t, $v);",
            ("$u", operation.UserId), ("$o", operation.Id), ("$t", operation.At.ToUnixTimeMilliseconds()), ("$v", value));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Once a mark is gone, a repeat of that operation is applied again, so the limit must lie
    /// further back than clients may still retry. A mark made exactly at the limit stays.
    /// </summary>
    public int ForgetOperations(DateTimeOffset appliedBefore) => Immediate(connection =>
    {
        using var command = Command(connection, "DELETE FROM applied_ops WHERE applied_at < $t;", ("$t", appliedBefore.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// Reads the number and stores the sum, so it must run inside a write transaction; otherwise
    /// two additions could start from the same number and one would be lost.
    /// </summary>
    private static AddResult AddIn(SqliteConnection connection, NodePath path, long amount, long min, long max)
    {
        if (path.IsRoot)
            throw new DatabaseException(DatabaseError.InvalidValue, "The top of the tree can only hold an object.");
        int kind = 0;
        long? num = null;
        using (var read = Command(connection, "SELECT kind, num FROM nodes WHERE path = $p;", ("$p", path.ToString())))
        using (var reader = read.ExecuteReader())
        {
            if (reader.Read())
            {
                kind = reader.GetInt32(0);
                num = reader.IsDBNull(1) ? null : reader.GetInt64(1);
            }
        }
        // Refusal both judges the addition and delivers the sum. It runs before anything is
        // written, and its exception ends the transaction.
        if (Additions.Refusal(path, kind, num, amount, min, max, out var sum) is { } refused)
            throw refused;
        if (kind == 0)
        {
            // A new node: written as a whole, so its ancestors become objects as with any write.
            WriteTree(connection, path, JsonValue.Create(sum));
        }
        else
        {
            // Only num changes, so this relies on Refusal having turned away nodes that are not
            // numbers. Since WriteTree is bypassed, the change counter has to be raised here.
            using var update = Command(connection, "UPDATE nodes SET num = $n WHERE path = $p; UPDATE changes SET counter = counter + 1 WHERE id = 1;",
                ("$p", path.ToString()), ("$n", sum));
            update.ExecuteNonQuery();
        }
        return new AddResult(sum, TreeValues.VersionOf(JsonValue.Create(sum)));
    }

    /// <summary>
    /// Counts writes, not differences: storing an equal value or removing a missing path raises it
    /// too, a refused conditional write does not. It is raised in the write's own transaction, so a
    /// new count is never visible before its data.
    /// </summary>
    public long ChangeCounter()
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT counter FROM changes WHERE id = 1;");
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Takes up to two statements for one value, so callers run it inside Snapshot or Immediate.
    /// </summary>
    private static JsonNode? ReadTree(SqliteConnection connection, NodePath path)
    {
        var self = path.ToString();
        var rows = new List<(string Path, int Kind, long? Num, string? Str)>();
        void Collect(SqliteCommand command)
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        if (path.IsRoot)
        {
            using var all = Command(connection, "SELECT path, kind, num, str FROM nodes;");
            Collect(all);
        }
        else
        {
            using var one = Command(connection, "SELECT path, kind, num, str FROM nodes WHERE path = $p;", ("$p", self));
            Collect(one);
            if (rows.Count == 0)
                return null;
            // A leaf has no rows below it, which spares the range query.
            if (rows[0].Kind != KindObject)
                return TreeRows.Leaf(rows[0].Kind, rows[0].Num, rows[0].Str);
            // In the ordering of the paths "0" directly follows "/", so this range holds exactly
            // the paths that begin with self and a slash. For a/b it includes a/b/c but not a/bc
            // or a/b-x, and characters such as % in a key need no escaping as they would with
            // LIKE.
            using var below = Command(connection, "SELECT path, kind, num, str FROM nodes WHERE path >= $lo AND path < $hi;",
                ("$lo", self + "/"), ("$hi", self + "0"));
            Collect(below);
        }
        return TreeRows.Build(path, rows);
    }

    /// <summary>
    /// Needs the caller's write transaction: old rows are deleted first, then the new ones inserted
    /// or empty ancestors pruned, and a failure in between is only repaired by the rollback.
    /// </summary>
    private static void WriteTree(SqliteConnection connection, NodePath path, JsonNode? value)
    {
        var self = path.ToString();
        if (path.IsRoot)
        {
            using var clear = Command(connection, "DELETE FROM nodes;");
            clear.ExecuteNonQuery();
        }
        else
        {
            using var one = Command(connection, "DELETE FROM nodes WHERE path = $p;", ("$p", self));
            one.ExecuteNonQuery();
            // The same range as in ReadTree; the two must stay alike, or rows would be left behind
            // that reads still find.
            using var below = Command(connection, "DELETE FROM nodes WHERE path >= $lo AND path < $hi;", ("$lo", self + "/"), ("$hi", self + "0"));
            below.ExecuteNonQuery();
        }

        if (value is not null)
        {
            // The rows are already deleted at this point; the exception makes Immediate roll back
            // and so restores them.
            if (path.IsRoot && value is not JsonObject)
                throw new DatabaseException(DatabaseError.InvalidValue, "The top of the tree can only hold an object.");
            // One prepared command serves all rows, and the values bound here are placeholders
            // that InsertRow overwrites. The conflict branch is for ancestors that already exist:
            // an object stays one, and a leaf turns into one with num and str cleared.
            using var insert = Command(connection, """
                INSERT INTO nodes(path, parent, key, kind, num, str) VALUES ($path, $parent, $key, $kind, $num, $str)
                ON CONFLICT(path) DO UPDATE SET kind = excluded.kind, num = excluded.num, str = excluded.str;
                """, ("$path", ""), ("$parent", ""), ("$key", ""), ("$kind", 0), ("$num", null), ("$str", null));
            insert.Prepare();
            // Ancestors become objects (a leaf in the way is replaced, as a write below it implies).
            var ancestors = new List<NodePath>();
            for (var a = path.Parent; a is not null && !a.IsRoot; a = a.Parent)
                ancestors.Add(a);
            ancestors.Reverse();
            foreach (var ancestor in ancestors)
                InsertRow(insert, ancestor, null);
            InsertSubtree(insert, path, value);
        }
        else
        {
            // Removing the last child removes an object: prune ancestors left empty. Only objects: a value
            // above the removed path (there was nothing below it to remove) stays as it is.
            using var hasChild = Command(connection, "SELECT 1 FROM nodes WHERE parent = $p LIMIT 1;", ("$p", ""));
            // The kind condition is what protects a value above the path: the delete then touches
            // no row and the loop ends.
            using var remove = Command(connection, $"DELETE FROM nodes WHERE path = $p AND kind = {KindObject};", ("$p", ""));
            // Climbs from the nearest ancestor and stops at the first that still has a child,
            // since those above it are then not empty either. Removing a/b/c while a/d exists
            // deletes a/b and keeps a.
            for (var a = path.Parent; a is not null && !a.IsRoot; a = a.Parent)
            {
                hasChild.Parameters["$p"].Value = a.ToString();
                if (hasChild.ExecuteScalar() is not null)
                    break;
                remove.Parameters["$p"].Value = a.ToString();
                if (remove.ExecuteNonQuery() == 0)
                    break;
            }
        }

        // Reached by writes and removals alike, once per call however many rows changed.
        using var bump = Command(connection, "UPDATE changes SET counter = counter + 1 WHERE id = 1;");
        bump.ExecuteNonQuery();
    }

    private static void InsertSubtree(SqliteCommand insert, NodePath path, JsonNode value)
    {
        InsertRow(insert, path, value);
        if (value is JsonObject obj)
        {
            foreach (var (key, child) in obj)
            {
                // A null member gets no row, so it reads back as absent.
                if (child is not null)
                    InsertSubtree(insert, path.Child(key), child);
            }
        }
    }

    /// <summary>Writes one row; <paramref name="value"/> null or an object gives an object marker.</summary>
    private static void InsertRow(SqliteCommand insert, NodePath path, JsonNode? value)
    {
        // Null comes from WriteTree's ancestor loop and asks for a marker row.
        var kind = value is null or JsonObject ? KindObject : TreeOrder.KindRank(value);
        insert.Parameters["$path"].Value = path.ToString();
        insert.Parameters["$parent"].Value = path.Parent!.ToString();
        insert.Parameters["$key"].Value = path.Key!;
        insert.Parameters["$kind"].Value = kind;
        // Every parameter is set for each row because the command is shared; a skipped one would
        // keep the previous row's value. A boolean becomes 1 or 0, as TreeRows.Leaf expects, and a
        // number must be readable as a long, or GetValue throws and the write is undone.
        insert.Parameters["$num"].Value = kind switch
        {
            KindBool => value!.GetValue<bool>() ? 1L : 0L,
            KindNumber => value!.GetValue<long>(),
            _ => DBNull.Value,
        };
        insert.Parameters["$str"].Value = kind == KindString ? value!.GetValue<string>() : DBNull.Value;
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// No connection is kept open between calls, so only the pool's idle ones are left to close.
    /// The new connection is never opened; it just names the pool by its connection string.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));
}
