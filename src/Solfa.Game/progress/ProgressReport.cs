using Microsoft.Data.Sqlite;

namespace Solfa.Game.Progress;

/// <summary>A player who has answered on this device: the journal's id and the nick last seen (none offline).</summary>
public sealed record JournalPlayer(string Id, string? Name);

/// <summary>Game 1's tally of one note: how often it fell, was caught on its own line, or was missed.</summary>
public record struct NoteTally(int Total, int Right, int Missed);

/// <summary>Game 2's tally of one pulse count: bars of that many pulses, and the right answers.</summary>
public record struct PulseTally(int Total, int Right);

/// <summary>One game 3 mix-up: the note played, the note named instead, how often.</summary>
public readonly record struct MixUp(int Played, int Named, int Count);

/// <summary>
/// What the progress page shows of one player, read from the journal's tallies (kept by the file itself
/// as rows arrive), so that reading it costs the same for a week's history as for years of it.
/// </summary>
public sealed class ProgressReport
{
    /// <summary>Days of the score line and the minutes.</summary>
    public const int Days = 30;

    public List<JournalPlayer> Players { get; } = [];

    /// <summary>The player shown, or null when nobody has played yet.</summary>
    public JournalPlayer? Player { get; private set; }

    /// <summary>False when the journal could not be read (the page says so).</summary>
    public bool Readable { get; private set; } = true;

    public NoteTally[] Game1 { get; } = new NoteTally[7];

    /// <summary>Game 3: [played, named] → count.</summary>
    public int[,] Game3 { get; } = new int[12, 12];

    /// <summary>Game 2 by pulse count, 1 … 12 (0 unused).</summary>
    public PulseTally[] Game2 { get; } = new PulseTally[13];

    /// <summary>The day of the first column (today is the last).</summary>
    public int FirstDay { get; private set; }

    /// <summary>[game, day − first] → the day's best score, or null when the game was not played that day.</summary>
    public int?[,] Best { get; } = new int?[4, Days];

    /// <summary>Minutes played per day, all games.</summary>
    public float[] Minutes { get; } = new float[Days];

    public int Game3Answers
    {
        get
        {
            var n = 0;
            foreach (var c in Game3) n += c;
            return n;
        }
    }

    /// <summary>The <paramref name="n"/> cells of the game 3 grid off its diagonal with the most answers, most first.</summary>
    public List<MixUp> MostMixedUp(int n = 2)
    {
        var all = new List<MixUp>();
        for (var p = 0; p < 12; p++)
            for (var q = 0; q < 12; q++)
                if (p != q && Game3[p, q] > 0) all.Add(new MixUp(p, q, Game3[p, q]));
        // Ties go to the lower notes, so the same history always gives the same advice.
        all.Sort((a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : a.Played != b.Played ? a.Played.CompareTo(b.Played) : a.Named.CompareTo(b.Named));
        return all.Count > n ? all.GetRange(0, n) : all;
    }

    /// <summary>Where a short list is filled up from: the notes of the C major chord first, then the rest.</summary>
    static readonly int[] Game3Padding = [0, 4, 7, 2, 5, 9, 11, 1, 3, 6, 8, 10];
    static readonly int[] Game1Padding = [0, 2, 4, 1, 3, 5, 6];

    /// <summary>Game 3's notes to practise: those of the two most mixed-up pairs, at least two.</summary>
    public int[] Game3Practice()
    {
        var notes = new List<int>();
        foreach (var m in MostMixedUp())
        {
            if (!notes.Contains(m.Played)) notes.Add(m.Played);
            if (!notes.Contains(m.Named)) notes.Add(m.Named);
        }
        Pad(notes, Game3Padding);
        notes.Sort();
        return [.. notes];
    }

    /// <summary>Game 1's notes to practise: the (up to three) notes caught wrong or missed most, at least two.</summary>
    public int[] Game1Practice()
    {
        var order = new List<int>();
        for (var i = 0; i < 7; i++)
            if (Game1[i].Total > Game1[i].Right) order.Add(i);
        order.Sort((a, b) =>
        {
            var (wa, wb) = (Game1[a].Total - Game1[a].Right, Game1[b].Total - Game1[b].Right);
            if (wa != wb) return wb.CompareTo(wa);
            var (ra, rb) = (Rate(Game1[a]), Rate(Game1[b]));
            return ra != rb ? ra.CompareTo(rb) : a.CompareTo(b);
        });
        var notes = order.Count > 3 ? order.GetRange(0, 3) : order;
        Pad(notes, Game1Padding);
        notes.Sort();
        return [.. notes];
    }

    static double Rate(NoteTally t) => t.Total == 0 ? 1 : (double)t.Right / t.Total;

    static void Pad(List<int> notes, int[] from)
    {
        for (var i = 0; notes.Count < 2 && i < from.Length; i++)
            if (!notes.Contains(from[i])) notes.Add(from[i]);
    }

    /// <summary>
    /// Reads the report of <paramref name="playerId"/> (null: the player who played last) with
    /// <paramref name="today"/> as the last day. A journal that is missing or unreadable gives an empty report.
    /// </summary>
    public static ProgressReport Load(PracticeJournal? journal, string? playerId, int today)
    {
        var report = new ProgressReport { FirstDay = today - Days + 1 };
        if (journal == null) return report;
        // What was answered a moment ago belongs on the page.
        journal.Flush(TimeSpan.FromMilliseconds(500));
        using var db = journal.OpenRead();
        if (db == null)
        {
            report.Readable = !File.Exists(journal.FilePath) && journal.Available;
            return report;
        }
        try
        {
            report.Read(db, playerId);
        }
        catch (SqliteException)
        {
            report.Readable = false;
        }
        return report;
    }

    void Read(SqliteConnection db, string? playerId)
    {
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT id, name FROM players ORDER BY last_seen DESC, id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) Players.Add(new JournalPlayer(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        }
        Player = Players.Find(p => p.Id == playerId) ?? (Players.Count > 0 ? Players[0] : null);
        if (Player == null) return;

        // One index range of the tallies per game: at most 7 × 9, 12 × 12 and 12 × 12 rows.
        using (var cmd = Command(db, "SELECT game, asked, given, n FROM tally WHERE player = $p AND game IN (1, 2, 3)"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var (game, asked, given, n) = (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
                switch (game)
                {
                    case JournalGames.FallingNotes when asked is >= 0 and < 7:
                        ref var note = ref Game1[asked];
                        note.Total += n;
                        if (given == asked) note.Right += n;
                        if (given == JournalAnswers.Missed) note.Missed += n;
                        break;
                    case JournalGames.RhythmPulses when asked is >= 1 and <= 12:
                        Game2[asked].Total += n;
                        if (given == asked) Game2[asked].Right += n;
                        break;
                    case JournalGames.EarTraining when asked is >= 0 and < 12 && given is >= 0 and < 12:
                        Game3[asked, given] += n;
                        break;
                }
            }
        }

        using (var cmd = Command(db, "SELECT game, day, best, seconds FROM daily WHERE player = $p AND game IN (1, 2, 3) AND day >= $first"))
        {
            cmd.Parameters.AddWithValue("$first", FirstDay);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var (game, day) = (r.GetInt32(0), r.GetInt32(1) - FirstDay);
                if (day is < 0 or >= Days) continue;
                Best[game, day] = r.GetInt32(2);
                Minutes[day] += (float)(r.GetDouble(3) / 60);
            }
        }

        SqliteCommand Command(SqliteConnection c, string sql)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$p", Player.Id);
            return cmd;
        }
    }
}
