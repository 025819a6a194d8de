using Solfa.Game.Progress;
using static Solfa.Game.Progress.JournalGames;

namespace Solfa.Game.Tests;

/// <summary>
/// A small history with known answers, written through the journal as the games write it: offline play on
/// this device over the last 21 days, and a few answers of a signed-in player, Ana.
/// </summary>
public static class JournalFixture
{
    public const string Ana = "uid-ana";

    /// <summary>Game 1, per note (do … si): answers as (given, how many); given −1 is a miss.</summary>
    public static readonly (int Given, int Count)[][] Game1 =
    [
        [(0, 4)],                       // do: 4 of 4
        [(1, 2), (-1, 1), (2, 1)],      // re: 2 of 4, once missed, once on mi's line
        [(2, 3)],                       // mi: 3 of 3
        [(3, 1), (-1, 3), (4, 1)],      // fa: 1 of 5
        [(4, 2)],                       // sol: 2 of 2
        [],                             // la: never fell
        [(-1, 1)],                      // si: missed once
    ];

    /// <summary>Game 3: (played, named, how many).</summary>
    public static readonly (int Played, int Named, int Count)[] Game3 =
    [
        (4, 5, 5), (5, 4, 2), (7, 9, 3), (9, 7, 1), (0, 0, 6), (4, 4, 4), (9, 9, 3), (7, 7, 2),
    ];

    /// <summary>Game 2: (pulses, right, wrong).</summary>
    public static readonly (int Pulses, int Right, int Wrong)[] Game2 = [(2, 4, 0), (3, 1, 2), (4, 5, 1), (6, 0, 2)];

    /// <summary>Finished rounds: (days before today, game, score, minutes).</summary>
    public static readonly (int DaysAgo, int Game, int Score, int Minutes)[] Rounds =
    [
        (20, FallingNotes, 5, 3), (14, EarTraining, 4, 4), (10, FallingNotes, 8, 2), (10, EarTraining, 6, 5),
        (6, RhythmPulses, 6, 1), (3, RhythmPulses, 12, 1), (3, FallingNotes, 7, 2), (0, FallingNotes, 10, 3), (0, EarTraining, 9, 6),
    ];

    /// <summary>Fills <paramref name="journal"/>, whose clock is <paramref name="clock"/>, and waits until it is all written.</summary>
    public static void Fill(PracticeJournal journal, ManualClock clock)
    {
        var now = clock.Now;
        // The answers a week ago, at noon local time, so that no day boundary splits them.
        clock.Now = new DateTimeOffset(now.LocalDateTime.Date.AddDays(-7).AddHours(12));
        for (var note = 0; note < Game1.Length; note++)
            foreach (var (given, count) in Game1[note])
                for (var i = 0; i < count; i++) journal.Answer(Practice.ThisDevice, null, FallingNotes, note, given);
        foreach (var (played, named, count) in Game3)
            for (var i = 0; i < count; i++) journal.Answer(Practice.ThisDevice, null, EarTraining, played, named, 1200);
        foreach (var (pulses, right, wrong) in Game2)
        {
            for (var i = 0; i < right; i++) journal.Answer(Practice.ThisDevice, null, RhythmPulses, pulses, pulses, 800);
            for (var i = 0; i < wrong; i++) journal.Answer(Practice.ThisDevice, null, RhythmPulses, pulses, pulses % 12 + 1, 1500);
        }
        foreach (var (daysAgo, game, score, minutes) in Rounds)
        {
            clock.Now = new DateTimeOffset(now.LocalDateTime.Date.AddDays(-daysAgo).AddHours(10));
            journal.RoundStarts(game);
            clock.Advance(TimeSpan.FromMinutes(minutes));
            journal.RoundEnds(Practice.ThisDevice, null, game, score);
        }
        // Ana played earlier, so this device is the player shown first.
        clock.Now = new DateTimeOffset(now.LocalDateTime.Date.AddDays(-30).AddHours(9));
        journal.Answer(Ana, "Ana", EarTraining, 0, 2, 2000);
        journal.Answer(Ana, "Ana", EarTraining, 0, 2, 2100);
        clock.Now = now;
        if (!journal.Flush(TimeSpan.FromSeconds(10))) throw new TimeoutException("the fixture was not written");
    }

    /// <summary>Answers in the fixture, all players.</summary>
    public static int Answers =>
        Game1.Sum(n => n.Sum(g => g.Count)) + Game3.Sum(c => c.Count) + Game2.Sum(p => p.Right + p.Wrong) + 2;
}
