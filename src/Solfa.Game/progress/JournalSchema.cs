using Microsoft.Data.Sqlite;

namespace Solfa.Game.Progress;

/// <summary>
/// The journal file's tables, by version (SQLite's user_version). Opening a file brings it up to the
/// newest version one step at a time, each step in its own transaction; a file of a newer version than
/// this build knows is left alone.
/// </summary>
public static class JournalSchema
{
    /// <summary>Every step, in order; step i brings version i to version i + 1. Only ever add to the end.</summary>
    static readonly string[] Steps =
    [
        // 1: the raw answers and rounds, who played, and the running tallies the progress page reads. The
        // triggers keep the tallies in the same transaction as the rows, so opening the page costs the same
        // however long the history is.
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            name TEXT,
            last_seen INTEGER NOT NULL);
        CREATE TABLE answers (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day INTEGER NOT NULL,
            player TEXT NOT NULL,
            game INTEGER NOT NULL,
            asked INTEGER NOT NULL,
            given INTEGER NOT NULL,
            millis INTEGER);
        CREATE TABLE rounds (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day INTEGER NOT NULL,
            player TEXT NOT NULL,
            game INTEGER NOT NULL,
            score INTEGER NOT NULL,
            seconds REAL NOT NULL);
        CREATE TABLE tally (
            player TEXT NOT NULL,
            game INTEGER NOT NULL,
            asked INTEGER NOT NULL,
            given INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (player, game, asked, given)) WITHOUT ROWID;
        CREATE TABLE daily (
            player TEXT NOT NULL,
            game INTEGER NOT NULL,
            day INTEGER NOT NULL,
            rounds INTEGER NOT NULL,
            best INTEGER NOT NULL,
            seconds REAL NOT NULL,
            PRIMARY KEY (player, game, day)) WITHOUT ROWID;
        CREATE TRIGGER answers_tally AFTER INSERT ON answers BEGIN
            INSERT INTO tally (player, game, asked, given, n) VALUES (new.player, new.game, new.asked, new.given, 1)
            ON CONFLICT (player, game, asked, given) DO UPDATE SET n = n + 1;
        END;
        CREATE TRIGGER rounds_daily AFTER INSERT ON rounds BEGIN
            INSERT INTO daily (player, game, day, rounds, best, seconds) VALUES (new.player, new.game, new.day, 1, new.score, new.seconds)
            ON CONFLICT (player, game, day) DO UPDATE SET rounds = rounds + 1, best = max(best, excluded.best), seconds = seconds + excluded.seconds;
        END;
        """,
    ];

    public static int Newest => Steps.Length;

    /// <summary>Thrown for a file written by a newer build: this one must not write to it.</summary>
    public sealed class TooNewException(int version) : Exception($"the journal has version {version}; this build knows up to {Newest}")
    {
        public int Version { get; } = version;
    }

    public static int VersionOf(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the file to <see cref="Newest"/>; returns the version it had.</summary>
    public static int Migrate(SqliteConnection db)
    {
        var found = VersionOf(db);
        if (found > Newest) throw new TooNewException(found);
        for (var v = found; v < Newest; v++)
        {
            using var tx = db.BeginTransaction();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = Steps[v] + $"\nPRAGMA user_version = {v + 1};";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return found;
    }
}
