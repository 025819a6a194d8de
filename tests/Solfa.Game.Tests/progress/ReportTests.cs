/*
 * Checks the figures that ProgressReport works out, without a screen. Most tests load a report
 * from a temporary journal, either filled by JournalFixture or with rows written on the spot; the
 * practice-note tests fill the arrays of a new report by hand, which lets them set up exact ties
 * and gaps. Tables are indexed by note or pulse count, and the ear training one by asked and then
 * given.
 */
using Solfa.Game.Progress;

namespace Solfa.Game.Tests.Progress;

/// <summary>What the page reads from the journal: tallies, mix-ups, the days, and what to practise.</summary>
public class ReportTests
{
    static readonly DateTimeOffset Now = new(2026, 3, 18, 16, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The journal is disposed on return while the report lives on, so Load must have read what it
    /// needs by then. A null player leaves the choice to Load, which picks this device here.
    /// </summary>
    static ProgressReport Fixture(string? player = null)
    {
        var clock = new ManualClock(Now);
        using var journal = new TestJournal(clock: clock);
        JournalFixture.Fill(journal.Journal, clock);
        return ProgressReport.Load(journal.Journal, player, JournalDays.Today(clock));
    }

    [Fact]
    public void The_fixture_gives_its_counts_per_note_per_cell_and_per_pulse_count()
    {
        var r = Fixture();
        Assert.True(r.Readable);
        Assert.Equal(new JournalPlayer(Practice.ThisDevice, null), r.Player);
        Assert.Equal([Practice.ThisDevice, JournalFixture.Ana], r.Players.Select(p => p.Id));

        // The values are asked, right and missed, and a miss is also part of the asked. Fa's (5,
        // 1, 3) therefore means one right, three missed and one caught on another line.
        Assert.Equal(new NoteTally(4, 4, 0), r.Game1[0]);
        Assert.Equal(new NoteTally(4, 2, 1), r.Game1[1]);
        Assert.Equal(new NoteTally(5, 1, 3), r.Game1[3]);
        Assert.Equal(default, r.Game1[5]);
        Assert.Equal(new NoteTally(1, 0, 1), r.Game1[6]);

        Assert.Equal(5, r.Game3[4, 5]);
        Assert.Equal(2, r.Game3[5, 4]);
        Assert.Equal(6, r.Game3[0, 0]);
        Assert.Equal(0, r.Game3[0, 2]);
        Assert.Equal(26, r.Game3Answers);

        Assert.Equal(new PulseTally(6, 5), r.Game2[4]);
        Assert.Equal(new PulseTally(2, 0), r.Game2[6]);
        // The table is indexed by the pulse count itself, so twelve must be a valid index even
        // with no answers.
        Assert.Equal(default, r.Game2[12]);
    }

    [Fact]
    public void The_two_most_mixed_up_pairs_come_first_and_give_the_notes_to_practise()
    {
        var r = Fixture();
        // Direction matters: mi named fa (5) and fa named mi (2) are separate mix-ups and are not
        // added up to 7. The practice notes are the members of the two pairs, sorted.
        Assert.Equal([new MixUp(4, 5, 5), new MixUp(7, 9, 3)], r.MostMixedUp());
        Assert.Equal([4, 5, 7, 9], r.Game3Practice());
        // Wrong or missed most: fa (4), re (2), si (1).
        Assert.Equal([1, 3, 6], r.Game1Practice());
    }

    /// <summary>
    /// Do named re twice is the whole of this player's history, so one row leaking in from the
    /// device's player would change a count here.
    /// </summary>
    [Fact]
    public void Each_players_report_is_their_own()
    {
        var r = Fixture(JournalFixture.Ana);
        Assert.Equal(new JournalPlayer(JournalFixture.Ana, "Ana"), r.Player);
        Assert.Equal(2, r.Game3[0, 2]);
        Assert.Equal(2, r.Game3Answers);
        Assert.All(r.Game1, t => Assert.Equal(default, t));
        Assert.Equal([0, 2], r.Game3Practice());
    }

    [Fact]
    public void The_last_30_days_hold_each_days_best_score_and_the_minutes_played()
    {
        var r = Fixture();
        // The newest day is the last index, so today - 20 is the day twenty days back.
        const int today = ProgressReport.Days - 1;
        Assert.Equal(10, r.Best[JournalGames.FallingNotes, today]);
        Assert.Equal(9, r.Best[JournalGames.EarTraining, today]);
        // A day without a score is null, which keeps it apart from a day whose best score was 0.
        Assert.Null(r.Best[JournalGames.RhythmPulses, today]);
        Assert.Equal(12, r.Best[JournalGames.RhythmPulses, today - 3]);
        Assert.Equal(5, r.Best[JournalGames.FallingNotes, today - 20]);
        Assert.Equal(9f, r.Minutes[today], 2);
        Assert.Equal(7f, r.Minutes[today - 10], 2);
        Assert.Equal(27f, r.Minutes.Sum(), 2);
    }

    [Theory]
    // No history at all: do and mi, the first notes of the chord.
    [InlineData(new int[0], new[] { 0, 4 })]
    // One mix-up gives its two notes.
    [InlineData(new[] { 2, 3 }, new[] { 2, 3 })]
    // Only right answers: nothing to add beyond the padding.
    [InlineData(new[] { 5, 5 }, new[] { 0, 4 })]
    public void Game_3s_practice_is_padded_to_two_notes(int[] playedNamed, int[] expected)
    {
        var r = new ProgressReport();
        // An empty array stands for no history. Otherwise the pair is asked and given, counted
        // three times; (5, 5) lies on the diagonal and so is no mix-up.
        if (playedNamed.Length == 2) r.Game3[playedNamed[0], playedNamed[1]] = 3;
        Assert.Equal(expected, r.Game3Practice());
    }

    [Fact]
    public void Game_1s_practice_with_one_weak_note_is_padded_from_do_up()
    {
        var r = new ProgressReport();
        r.Game1[4] = new NoteTally(3, 1, 2);
        r.Game1[0] = new NoteTally(3, 3, 0);
        // Sol has 3 - 1 = 2 wrong and do has none, yet do is added, because one note alone does
        // not make a practice.
        Assert.Equal([0, 4], r.Game1Practice());
        // Now do has one wrong answer, but mi, sol and la have two each and fill the three places,
        // so do drops out.
        r.Game1[0] = new NoteTally(3, 2, 1);
        r.Game1[2] = new NoteTally(4, 2, 2);
        r.Game1[5] = new NoteTally(9, 7, 2);
        // Two wrong each for sol, mi and la: the lower rate first (sol 1/3, mi 2/4, la 7/9), three at most.
        Assert.Equal([2, 4, 5], r.Game1Practice());
    }

    /// <summary>
    /// Of the eleven rows below only the last three fit: notes 0 to 11 for ear training, 1 to 12
    /// pulses, and 0 to 6 for falling notes. An index outside these must be skipped, not thrown on.
    /// </summary>
    [Fact]
    public void Rows_outside_the_games_ranges_are_left_out_rather_than_breaking_the_page()
    {
        using var journal = new TestJournal();
        var j = journal.Journal;
        // What a later build, or a damaged row, might hold: notes and pulse counts no game of this one asks.
        j.Answer("device", null, JournalGames.FallingNotes, 7, 7);
        j.Answer("device", null, JournalGames.FallingNotes, -1, 0);
        j.Answer("device", null, JournalGames.EarTraining, 12, 0);
        j.Answer("device", null, JournalGames.EarTraining, 0, 12);
        j.Answer("device", null, JournalGames.EarTraining, -1, 0);
        j.Answer("device", null, JournalGames.RhythmPulses, 0, 0);
        j.Answer("device", null, JournalGames.RhythmPulses, 13, 13);
        j.Answer("device", null, 9, 1, 1);
        j.Answer("device", null, JournalGames.EarTraining, 11, 11);
        j.Answer("device", null, JournalGames.RhythmPulses, 12, 1);
        j.Answer("device", null, JournalGames.FallingNotes, 6, JournalAnswers.OffTheStaff);

        // No Flush comes before this, so Load itself has to see answers that were only just handed
        // over.
        var r = ProgressReport.Load(j, null, 1000);

        Assert.True(r.Readable);
        Assert.Equal(1, r.Game3Answers);
        Assert.Equal(1, r.Game3[11, 11]);
        Assert.Equal(new PulseTally(1, 0), r.Game2[12]);
        Assert.Equal(1, r.Game2.Sum(t => t.Total));
        // A note caught off the staff counts as asked, but neither as right nor as missed.
        Assert.Equal(new NoteTally(1, 0, 0), r.Game1[6]);
        Assert.Equal(1, r.Game1.Sum(t => t.Total));
    }

    /// <summary>
    /// Having nothing to show is not an error: Readable stays true for a null journal and for an
    /// empty one, and is false only when a file cannot be read.
    /// </summary>
    [Fact]
    public void No_journal_or_an_empty_one_gives_an_empty_readable_report()
    {
        Assert.True(ProgressReport.Load(null, null, 1000).Readable);
        using var journal = new TestJournal();
        var r = ProgressReport.Load(journal.Journal, null, 1000);
        Assert.True(r.Readable);
        Assert.Null(r.Player);
        Assert.Empty(r.Players);
    }
}
