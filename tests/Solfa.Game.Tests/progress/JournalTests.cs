/*
 * Checks the practice journal from both ends: answers go in, and the SQLite file is then read
 * back. The first tests play short scripted rounds on a headless host bound to a TestJournal;
 * others call Practice.Answer or the journal's own Answer directly, to reach signed-in players,
 * allocation counts and file trouble. Results come back through TestJournal.Rows,
 * ProgressReport.Load or a plain SqliteConnection. The connections opened here turn pooling off,
 * because a pooled connection can keep the file open after it is closed. Log lines gathered
 * through a sink are read under a lock, since they may be added from another thread.
 */
using Microsoft.Data.Sqlite;
using Solfa.Engine;
using Solfa.Game.Game1;
using Solfa.Game.Progress;
using Solfa.Game.Tests.Game1;
using Solfa.Game.Tests.Game2;
using Solfa.Game.Tests.Game3;
using static Solfa.Game.Progress.JournalGames;

namespace Solfa.Game.Tests.Progress;

/// <summary>The practice journal: what the three games write into it, and how it copes with a bad file.</summary>
public class JournalTests
{
    /// <summary>
    /// Notes are numbered up the scale from do = 0, so mi is 2. The nose stays on mi's band for
    /// both drops: mi gives (2, 2), a right answer, and do gives (0, 2), a wrong one. The third do
    /// is never caught and carries JournalAnswers.Missed in place of a line. Game 1 measures no
    /// answer time, so the last value is null in the three rows.
    /// </summary>
    [Fact]
    public void Game_1_records_a_catch_on_the_right_line_one_on_another_line_and_a_miss()
    {
        using var journal = new TestJournal();
        using var host = journal.On(Game1Steps.Round(["do", "mi"]));
        Game1Steps.NoseAt(host, 0, Game1Steps.BandOf("mi"));
        Game1Steps.DropOnRocket(host, "mi");
        Game1Steps.DropOnRocket(host, "do");
        // A note that falls past the rocket reaches the limit below the staff.
        Game1Steps.ParkRocket(host);
        // The note is put half a unit above the limit rather than dropped from the top, so it has
        // only a short way to fall before the log says LIMIT.
        var template = host.Runtime.Resources.Template(Notes.Do.TemplatePath)!;
        host.Runtime.Instantiate(template, new System.Numerics.Vector3(-2, Game1Screen.LimitY + 0.5f, 0));
        Assert.True(host.RunUntil(() => host.Log.Contains("LIMIT"), maxGameSeconds: 30));

        var rows = journal.Rows();
        Assert.Equal(
            [(Practice.ThisDevice, FallingNotes, 2, 2, (int?)null), (Practice.ThisDevice, FallingNotes, 0, 2, null), (Practice.ThisDevice, FallingNotes, 0, JournalAnswers.Missed, null)],
            rows);
    }

    /// <summary>
    /// The pulse count is random to the test, so it is read from the bar before each answer and
    /// compared with the row afterwards. The 30 frames before the first answer are there to give
    /// its time a known lower bound.
    /// </summary>
    [Fact]
    public void Game_2_records_the_bars_pulses_the_button_pressed_and_the_time_it_took()
    {
        using var journal = new TestJournal();
        using var host = journal.On(Game2Steps.Round());
        Game2Steps.ToFirstBar(host);
        host.RunFrames(30);
        var first = Game2Steps.BarPulses(host);
        Game2Steps.AnswerRight(host);
        var second = Game2Steps.BarPulses(host);
        Game2Steps.AnswerWrong(host);

        var rows = journal.Rows();
        Assert.Equal(2, rows.Count);
        Assert.Equal((RhythmPulses, first, first), (rows[0].Game, rows[0].Asked, rows[0].Given));
        // The wrong button is the next one up, wrapping at twelve: 4 pulses are answered with 5,
        // and 12 with 12 % 12 + 1 = 1.
        Assert.Equal((RhythmPulses, second, second % 12 + 1), (rows[1].Game, rows[1].Asked, rows[1].Given));
        // Half a second and a tap's frame from the bar to the first answer; the second came two frames after its bar.
        Assert.InRange(rows[0].Millis!.Value, 500, 560);
        Assert.InRange(rows[1].Millis!.Value, 0, 60);
    }

    /// <summary>
    /// Five rounds of two notes give ten answer rows but a single finished game. The sequence is
    /// copied out before the first answer, so that rows[0] and rows[1] can be compared with the
    /// notes that were asked.
    /// </summary>
    [Fact]
    public void Game_3_records_the_note_played_and_the_note_pressed_and_each_finished_game()
    {
        using var journal = new TestJournal();
        using var host = journal.On(Game3Steps.NewGame([0, 4], count: 2, rounds: 5));
        Game3Steps.AwaitAnswers(host);
        var play = Game3Steps.Play3(host);
        var (a, b) = (play.Sequence[0], play.Sequence[1]);
        Game3Steps.Answer(host, right: true);
        Game3Steps.Answer(host, right: false);
        for (var round = 1; round < 5; round++) Game3Steps.PlayRound(host, _ => true);
        // The finished game is stored apart from the answers, so the run goes on until Finished is
        // set before the tables are read.
        Assert.True(host.RunUntil(() => play.Finished, maxGameSeconds: 10));

        var rows = journal.Rows();
        Assert.Equal(10, rows.Count);
        Assert.Equal((EarTraining, a, a), (rows[0].Game, rows[0].Asked, rows[0].Given));
        // Only notes 0 and 4 are in play, so the wrong answer to b must be the other of the two.
        Assert.Equal((EarTraining, b, b == 0 ? 4 : 0), (rows[1].Game, rows[1].Asked, rows[1].Given));
        Assert.All(rows, r => Assert.NotNull(r.Millis));
        using var db = new SqliteConnection($"Data Source={journal.FilePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // Joins the game's score to its day's totals. The last column counts finished games, not
        // the five rounds inside one, hence 1; the second Read returning false proves that there
        // is one such row.
        cmd.CommandText = "SELECT game, score, rounds FROM rounds JOIN daily USING (player, game, day)";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((EarTraining, 8, 1), (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
        Assert.False(r.Read());
    }

    /// <summary>
    /// An answer given while signed in must be stored under the account's user id, not under the
    /// device, and the report must find the nick for that id.
    /// </summary>
    [Fact]
    public void A_signed_in_players_answers_carry_the_account_and_its_nick()
    {
        using var cloud = new TestCloud();
        using var journal = new TestJournal();
        using var host = journal.On(GameHosts.Create("Login", cloud: cloud));
        Solfa.Game.Tests.Accounts.LoginSteps.Register(host, "eva@example.com", "Eva", year: "2013");
        // Waits until the nick is in the preferences; before that, an answer could be recorded
        // without it.
        Assert.True(host.RunUntil(() => host.Runtime.Preferences.GetString("nick") == "Eva"));
        var uid = host.Cloud().Accounts.CurrentUser!.UserId;

        // This answer also serves as a warm-up: first-call costs such as compiling the method fall
        // here, outside the measured stretch below.
        Practice.Answer(host.Runtime, EarTraining, 4, 5, 900);
        Assert.Equal([(uid, EarTraining, 4, 5, (int?)900)], journal.Rows());

        // Finding the signed-in player costs an answer's frame nothing either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Practice.Answer(host.Runtime, EarTraining, 4, 4, 500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, journal.Rows().Count);
        var report = ProgressReport.Load(journal.Journal, uid, JournalDays.Today(TimeProvider.System));
        Assert.Equal(new JournalPlayer(uid, "Eva"), report.Player);
    }

    /// <summary>
    /// Answers are recorded in the middle of play, where garbage could cost a frame. The counter
    /// covers the calling thread only, so allocations on other threads do not show in it.
    /// </summary>
    [Fact]
    public void Recording_an_answer_allocates_nothing()
    {
        using var journal = new TestJournal();
        using var host = journal.On(GameHosts.Create());
        // Runs the path once before the count starts, so that one-time set-up is not charged to
        // the thousand calls that follow.
        Practice.Answer(host.Runtime, EarTraining, 0, 0, 10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Asked and given always differ by one step, and wrap: i = 11 gives 11 and 0. The elapsed
        // time runs from 0 to 999, so the zero case is covered too.
        for (var i = 0; i < 1000; i++) Practice.Answer(host.Runtime, EarTraining, i % 12, (i + 1) % 12, i);
        Practice.RoundStarts(host.Runtime, EarTraining);
        Practice.RoundEnds(host.Runtime, EarTraining, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The thousand answers and the warm-up; starting and ending a round add no answer row.
        // Rows is called after the allocation check because building its list allocates.
        Assert.Equal(1001, journal.Rows().Count);
    }

    /// <summary>
    /// Dispose has to empty the queue. The 500 answers are sent without a Flush, and the file is
    /// read through a separate connection after Dispose, so nothing but Dispose can have completed
    /// the writing.
    /// </summary>
    [Fact]
    public void What_is_queued_when_the_game_quits_is_written_before_it_ends()
    {
        string path;
        using (var journal = new TestJournal())
        {
            path = journal.FilePath;
            for (var i = 0; i < 500; i++) journal.Journal.Answer("device", null, RhythmPulses, 4, 4);
            journal.Journal.Dispose();
            using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM answers";
            // SQLite's count comes back as a boxed long, so the expected value must be a long as
            // well; an int 500 would not be equal to it.
            Assert.Equal(500L, cmd.ExecuteScalar());
        }
    }

    /// <summary>
    /// The file starts as 8192 equal bytes, which is no SQLite header. Three answers follow, so a
    /// warning repeated per answer would show up as more than one "damaged" line.
    /// </summary>
    [Fact]
    public void A_damaged_file_is_kept_aside_said_once_and_the_game_plays_on_into_a_new_one()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(l => { lock (lines) lines.Add(l.Text); });
        using var journal = new TestJournal(log, prepare: path => File.WriteAllBytes(path, [.. Enumerable.Repeat((byte)0x5A, 8192)]));
        using var host = journal.On(Game2Steps.Round());
        Game2Steps.ToFirstBar(host);
        Game2Steps.AnswerRight(host);
        Game2Steps.AnswerWrong(host);
        Game2Steps.AnswerRight(host);

        Assert.Equal(3, journal.Rows().Count);
        Assert.Equal("Game2", host.Runtime.CurrentScreen);
        Assert.True(Game2Steps.ButtonsOn(host));
        lock (lines) Assert.Single(lines, l => l.Contains("damaged"));
        var aside = Assert.Single(Directory.GetFiles(journal.Root, "journal.db.damaged-*"));
        // The full length shows that the old file was moved whole, not cut short or overwritten.
        Assert.Equal(8192, new FileInfo(aside).Length);
    }

    /// <summary>
    /// A lock is a passing trouble, unlike damage: answers given meanwhile must wait in the queue
    /// and not be dropped. The first answer is read back before the lock is taken, so the journal
    /// is known to work by then.
    /// </summary>
    [Fact]
    public void A_file_locked_by_another_program_is_said_once_and_the_answers_arrive_when_it_lets_go()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(l => { lock (lines) lines.Add(l.Text); });
        using var journal = new TestJournal(log);
        journal.Journal.Answer("device", null, EarTraining, 1, 1);
        Assert.Single(journal.Rows());

        using (var other = new SqliteConnection($"Data Source={journal.FilePath};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // BEGIN EXCLUSIVE holds the database against other writers until the ROLLBACK. The
            // busy timeout belongs to this connection alone and does not change how long the
            // journal waits.
            cmd.CommandText = "PRAGMA busy_timeout = 0; BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
            journal.Journal.Answer("device", null, EarTraining, 2, 3);
            journal.Journal.Answer("device", null, EarTraining, 3, 3);
            // Waits in real time, up to 20 seconds, for the journal to report the lock. Releasing
            // it earlier could let the answers through without the case being tested.
            Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Any(l => l.Contains("locked")); }, TimeSpan.FromSeconds(20)),
                string.Join("\n", lines));
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }

        Assert.Equal(3, journal.Rows().Count);
        lock (lines) Assert.Single(lines, l => l.Contains("locked"));
    }

    /// <summary>
    /// A schema version above the known one means the layout cannot be relied on, so the journal
    /// turns itself off instead of writing. Two answers are sent to show that the log mentions it
    /// once.
    /// </summary>
    [Fact]
    public void A_file_from_a_newer_build_is_left_untouched()
    {
        var log = new DebugLog();
        var lines = new List<string>();
        log.AddSink(l => { lock (lines) lines.Add(l.Text); });
        using var journal = new TestJournal(log, prepare: path =>
        {
            using var db = new SqliteConnection($"Data Source={path};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE later (x); PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        });
        journal.Journal.Answer("device", null, EarTraining, 1, 1);
        journal.Journal.Answer("device", null, EarTraining, 1, 2);
        // Flush has to come back true even though nothing can be stored; a queue that kept the
        // answers would run into the timeout here.
        Assert.True(journal.Journal.Flush(TimeSpan.FromSeconds(10)));

        Assert.False(journal.Journal.Available);
        lock (lines) Assert.Single(lines, l => l.Contains("version 99"));
        using var check = new SqliteConnection($"Data Source={journal.FilePath};Mode=ReadOnly;Pooling=False");
        check.Open();
        Assert.Equal(99, JournalSchema.VersionOf(check));
        Assert.False(ProgressReport.Load(journal.Journal, null, 1000).Readable);
    }

    /// <summary>
    /// The first journal is disposed before the second opens the same path. One right answer (3, 3)
    /// from the first and one wrong (3, 4) from the second add up to a tally of two asked, one
    /// right, none missed, so the rows of both sessions are counted.
    /// </summary>
    [Fact]
    public void Opening_the_file_again_keeps_its_rows_and_version()
    {
        using var journal = new TestJournal();
        journal.Journal.Answer("device", null, FallingNotes, 3, 3);
        Assert.Single(journal.Rows());
        journal.Journal.Dispose();
        using var again = new PracticeJournal(journal.FilePath, new DebugLog());
        again.Answer("device", null, FallingNotes, 3, 4);
        Assert.True(again.Flush(TimeSpan.FromSeconds(10)));
        var report = ProgressReport.Load(again, "device", 1000);
        Assert.Equal(new NoteTally(2, 1, 0), report.Game1[3]);
    }
}
