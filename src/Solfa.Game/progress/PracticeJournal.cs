using Microsoft.Data.Sqlite;
using Solfa.Engine;

namespace Solfa.Game.Progress;

/// <summary>
/// The practice journal: every answer of the three games and every finished round, kept in a SQLite file
/// on this device (it never leaves it). The games hand each record to a fixed ring of values under a lock,
/// which allocates nothing and never waits for the disk; one writer thread puts them in the file in
/// batches. A damaged file is kept aside under a new name and a fresh one started; a locked one is
/// retried for a moment; either is said once in the debug log, and the game plays on regardless.
/// </summary>
public sealed class PracticeJournal : IDisposable
{
    /// <summary>Records that can wait for the writer; beyond this the newest are dropped (and counted).</summary>
    public const int DefaultCapacity = 4096;

    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly object gate = new();
    readonly JournalEntry[] ring;
    readonly DebugLog log;
    readonly Thread writer;
    readonly HashSet<string> reported = [];
    readonly long[] roundStarted = new long[4];
    int head, count;
    long queued, done;
    bool closing;
    bool off;

    public PracticeJournal(string path, DebugLog log, string? exportFolder = null, TimeProvider? clock = null, int capacity = DefaultCapacity)
    {
        FilePath = Path.GetFullPath(path);
        ExportFolder = exportFolder ?? Path.Combine(Path.GetDirectoryName(FilePath)!, "exports");
        Clock = clock ?? TimeProvider.System;
        this.log = log;
        ring = new JournalEntry[Math.Max(16, capacity)];
        writer = new Thread(Run) { IsBackground = true, Name = "Practice journal" };
        writer.Start();
    }

    public string FilePath { get; }

    /// <summary>Where the progress page writes its CSV and picture.</summary>
    public string ExportFolder { get; }

    public TimeProvider Clock { get; }

    /// <summary>Records dropped: the queue was full, or the file could not take them.</summary>
    public long Lost { get; private set; }

    /// <summary>False once the file proved unusable for this run (written by a newer build, or no file could be made).</summary>
    public bool Available => !Volatile.Read(ref off);

    // ---------------------------------------------------------------- recording (main thread, allocation-free)

    /// <summary>Queues one answer; <paramref name="millis"/> is −1 where the game has no question time.</summary>
    public void Answer(string player, string? playerName, int game, int asked, int given, int millis = -1) =>
        Enqueue(new JournalEntry
        {
            UtcTicks = Clock.GetUtcNow().UtcTicks,
            Player = player,
            PlayerName = playerName,
            Game = game,
            Asked = asked,
            Given = given,
            Millis = millis,
        });

    /// <summary>Notes when a round of <paramref name="game"/> began, for the minutes played.</summary>
    public void RoundStarts(int game)
    {
        if ((uint)game < roundStarted.Length) roundStarted[game] = Clock.GetUtcNow().UtcTicks;
    }

    /// <summary>Queues a finished round with its score; its length runs from <see cref="RoundStarts"/>.</summary>
    public void RoundEnds(string player, string? playerName, int game, int score)
    {
        var now = Clock.GetUtcNow().UtcTicks;
        var started = (uint)game < roundStarted.Length ? roundStarted[game] : 0;
        var seconds = started > 0 && started <= now ? (float)((now - started) / (double)TimeSpan.TicksPerSecond) : 0f;
        if ((uint)game < roundStarted.Length) roundStarted[game] = 0;
        Enqueue(new JournalEntry
        {
            IsRound = true,
            UtcTicks = now,
            Player = player,
            PlayerName = playerName,
            Game = game,
            Score = score,
            Seconds = seconds,
        });
    }

    void Enqueue(in JournalEntry entry)
    {
        lock (gate)
        {
            if (closing || off) return;
            if (count == ring.Length)
            {
                Lost++;
                return;
            }
            ring[(head + count) % ring.Length] = entry;
            count++;
            queued++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything queued so far is in the file (or dropped); false when the time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            var target = queued;
            while (done < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>A connection for reading (the page, the export); null when the file cannot be opened.</summary>
    public SqliteConnection? OpenRead()
    {
        if (!Available || !File.Exists(FilePath)) return null;
        try
        {
            var db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout = 1000";
            cmd.ExecuteNonQuery();
            if (JournalSchema.VersionOf(db) != JournalSchema.Newest)
            {
                db.Dispose();
                return null;
            }
            return db;
        }
        catch (SqliteException e)
        {
            ReportOnce("read", $"Practice journal: cannot read {FilePath}: {e.Message}");
            return null;
        }
    }

    // The library waits out a locked file for as long as a command may run: two seconds here, then say so.
    string ConnectionString(SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = mode, Pooling = false, DefaultTimeout = 2 }.ToString();

    // ---------------------------------------------------------------- the writer thread

    void Run()
    {
        SqliteConnection? db = null;
        var batch = new JournalEntry[256];
        var statements = new Statements();
        while (true)
        {
            int n;
            lock (gate)
            {
                while (count == 0 && !closing) Monitor.Wait(gate);
                if (count == 0) break;
                n = Math.Min(count, batch.Length);
                for (var i = 0; i < n; i++)
                {
                    batch[i] = ring[(head + i) % ring.Length];
                    ring[(head + i) % ring.Length] = default;
                }
                head = (head + n) % ring.Length;
                count -= n;
            }
            var written = Write(ref db, statements, batch, n);
            lock (gate)
            {
                if (!written) Lost += n;
                done += n;
                Monitor.PulseAll(gate);
            }
        }
        statements.Dispose();
        db?.Dispose();
    }

    /// <summary>Writes one batch in one transaction; false when it could not be written.</summary>
    bool Write(ref SqliteConnection? db, Statements statements, JournalEntry[] batch, int n)
    {
        // A locked file is waited for as long as the game runs; other failures are tried a few times.
        for (var attempt = 0; attempt < 4 && !off; attempt++)
        {
            try
            {
                if (db == null)
                {
                    db = Open();
                    statements.Prepare(db);
                }
                using var tx = db.BeginTransaction();
                statements.Use(tx);
                for (var i = 0; i < n; i++) statements.Insert(batch[i]);
                tx.Commit();
                return true;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                Close(ref db, statements);
                SetAside(e.Message);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
            {
                ReportOnce("locked", $"Practice journal: {FilePath} is locked by another program; answers wait and are tried again.");
                Close(ref db, statements);
                if (Volatile.Read(ref closing)) return false;
                Thread.Sleep(500);
                attempt--;
            }
            catch (JournalSchema.TooNewException e)
            {
                Close(ref db, statements);
                ReportOnce("newer", $"Practice journal: {FilePath} is not recorded in: {e.Message}.");
                Volatile.Write(ref off, true);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Close(ref db, statements);
                ReportOnce("failed", $"Practice journal: cannot write {FilePath}: {e.Message}");
                if (Volatile.Read(ref closing)) return false;
                Thread.Sleep(250 << attempt);
            }
        }
        return false;
    }

    SqliteConnection Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                // Readers (the page) never wait for the writer, nor it for them.
                cmd.CommandText = "PRAGMA busy_timeout = 2000; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
                cmd.ExecuteNonQuery();
            }
            JournalSchema.Migrate(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    static void Close(ref SqliteConnection? db, Statements statements)
    {
        statements.Dispose();
        db?.Dispose();
        db = null;
    }

    /// <summary>Keeps a damaged file beside the new one, so that nothing is thrown away.</summary>
    void SetAside(string why)
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(FilePath, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + extra)) File.Move(FilePath + extra, aside + extra);
            ReportOnce("damaged", $"Practice journal: {FilePath} was damaged ({why}); kept as {Path.GetFileName(aside)}, a new journal begins.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("damaged", $"Practice journal: {FilePath} is damaged ({why}) and cannot be set aside ({e.Message}); nothing is recorded this time.");
            Volatile.Write(ref off, true);
        }
    }

    void ReportOnce(string kind, string text)
    {
        lock (reported)
        {
            if (!reported.Add(kind)) return;
        }
        log.Warning(text);
    }

    /// <summary>Writes what is queued (a few seconds at most) and stops the writer.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (!writer.Join(TimeSpan.FromSeconds(5))) log.Warning("Practice journal: the last answers could not be written in time.");
    }

    /// <summary>The writer's prepared statements, reused for every row.</summary>
    sealed class Statements : IDisposable
    {
        SqliteCommand? player, answer, round;

        public void Prepare(SqliteConnection db)
        {
            player = Command(db, "INSERT INTO players (id, name, last_seen) VALUES ($id, $name, $at) " +
                "ON CONFLICT (id) DO UPDATE SET name = coalesce(excluded.name, name), last_seen = max(last_seen, excluded.last_seen)",
                "$id", "$name", "$at");
            answer = Command(db, "INSERT INTO answers (at, day, player, game, asked, given, millis) VALUES ($at, $day, $player, $game, $asked, $given, $millis)",
                "$at", "$day", "$player", "$game", "$asked", "$given", "$millis");
            round = Command(db, "INSERT INTO rounds (at, day, player, game, score, seconds) VALUES ($at, $day, $player, $game, $score, $seconds)",
                "$at", "$day", "$player", "$game", "$score", "$seconds");
        }

        static SqliteCommand Command(SqliteConnection db, string sql, params string[] names)
        {
            var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            foreach (var name in names) cmd.Parameters.Add(new SqliteParameter(name, null));
            return cmd;
        }

        public void Use(SqliteTransaction tx)
        {
            player!.Transaction = answer!.Transaction = round!.Transaction = tx;
        }

        public void Insert(in JournalEntry e)
        {
            var at = new DateTime(e.UtcTicks, DateTimeKind.Utc);
            var unixMs = (e.UtcTicks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
            var day = JournalDays.DayOf(at);
            Set(player!, e.Player, (object?)e.PlayerName ?? DBNull.Value, unixMs);
            player!.ExecuteNonQuery();
            if (e.IsRound)
            {
                Set(round!, unixMs, day, e.Player, e.Game, e.Score, (double)e.Seconds);
                round!.ExecuteNonQuery();
            }
            else
            {
                Set(answer!, unixMs, day, e.Player, e.Game, e.Asked, e.Given, e.Millis >= 0 ? e.Millis : DBNull.Value);
                answer!.ExecuteNonQuery();
            }
        }

        static void Set(SqliteCommand cmd, params object[] values)
        {
            for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        }

        public void Dispose()
        {
            player?.Dispose();
            answer?.Dispose();
            round?.Dispose();
            player = answer = round = null;
        }
    }
}

/// <summary>Days as the journal counts them: local calendar days, numbered from 0001-01-01.</summary>
public static class JournalDays
{
    public static int DayOf(DateTime utc) => (int)(utc.ToLocalTime().Ticks / TimeSpan.TicksPerDay);

    public static int Today(TimeProvider clock) => DayOf(clock.GetUtcNow().UtcDateTime);

    public static DateTime DateOf(int day) => new(day * TimeSpan.TicksPerDay, DateTimeKind.Local);
}
