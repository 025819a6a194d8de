/*
 * Checks the timing, choice, position and speed of the notes that fall in a game 1 round, and that
 * a second round starts clean. Most tests start a round through the shared steps and measure game
 * time from there; Watch then advances one frame at a time and records each new note and the
 * moment the manager reports the end. Notes come at 2 seconds and every 4 seconds after, and the
 * round ends 4 seconds plus one fall after the last of them. Time checks allow one and a half
 * frames of lateness, since events are only seen once a frame has run.
 */
using System.Numerics;
using Solfa.Engine;
using Solfa.Game.Game1;
using static Solfa.Game.Tests.Game1.Game1Steps;

namespace Solfa.Game.Tests.Game1;

public class SpawnerTests
{
    /// <summary>Runs the round frame by frame, noting when each note appears (from the round's start) and where.</summary>
    static (List<double> Times, List<Vector3> Points, List<FallingNote> Notes, double Ended) Watch(HeadlessHost host, double seconds)
    {
        var gm = Manager(host);
        var start = host.Runtime.Time.Now;
        // Notes already falling at the start go into the set first, so they are not reported as
        // new.
        var seen = new HashSet<FallingNote>(FallingNotes(host));
        var times = new List<double>();
        var points = new List<Vector3>();
        var notes = new List<FallingNote>();
        var ended = -1.0;
        // Counts whole frames at 60 a second: 34 seconds is 2040 frames.
        for (var frames = (int)(seconds * 60); frames > 0; frames--)
        {
            host.RunFrames(1);
            foreach (var n in FallingNotes(host))
            {
                // Add returns false for a note met in an earlier frame, so its time and position
                // are taken only once, at the end of the frame in which it appeared.
                if (!seen.Add(n)) continue;
                times.Add(host.Runtime.Time.Now - start);
                points.Add(n.Transform.Position);
                notes.Add(n);
            }
            // Keeps the first moment the flag is seen; the result stays -1 if the round does not
            // end within the watched time.
            if (ended < 0 && gm.gameEnded) ended = host.Runtime.Time.Now - start;
        }
        return (times, points, notes, ended);
    }

    [Fact]
    public void Five_notes_at_easy_come_every_four_seconds_from_two_and_the_round_ends_at_33()
    {
        using var host = Round(["do", "re"], "easy", 5);
        var (times, _, _, ended) = Watch(host, 34);

        Assert.Equal([2.0, 6.0, 10.0, 14.0, 18.0], times.Select(t => Math.Round(t, 1)));
        // The tiny addition guards the remainder against rounding: a time a hair under 6 would
        // otherwise give just under 2 and fail the lower bound.
        Assert.All(times, t => Assert.InRange((t + 1e-6) % 4.0, 2.0, 2.0 + 1.5 / 60));
        Assert.InRange(ended, 33.0 - 1e-6, 33.0 + 1.5 / 60);
        Assert.Equal(5, host.Log.Count(l => l == "Launching note"));
    }

    /// <summary>
    /// The seconds are 2 + 4 × count + one fall, where the fall takes 11 s at easy, 5.5 s at normal
    /// and about 3.667 s at noteasy. For 10 notes at normal that is 2 + 40 + 5.5 = 47.5.
    /// </summary>
    [Theory]
    [InlineData(5, "easy", 33.0)]
    [InlineData(10, "easy", 53.0)]
    [InlineData(15, "easy", 73.0)]
    [InlineData(20, "easy", 93.0)]
    [InlineData(5, "normal", 27.5)]
    [InlineData(10, "normal", 47.5)]
    [InlineData(15, "normal", 67.5)]
    [InlineData(20, "normal", 87.5)]
    [InlineData(5, "noteasy", 25.667)]
    [InlineData(10, "noteasy", 45.667)]
    [InlineData(15, "noteasy", 65.667)]
    [InlineData(20, "noteasy", 85.667)]
    public void A_round_lasts_two_seconds_plus_four_per_note_plus_the_last_notes_fall(int count, string dificult, double seconds)
    {
        using var host = Round(["mi", "sol"], dificult, count);
        var gm = Manager(host);
        var start = host.Runtime.Time.Now;
        Assert.True(host.RunUntil(() => gm.gameEnded, maxGameSeconds: seconds + 1));
        // The lower slack of 0.01 absorbs expected values rounded up to three decimals, such as
        // 25.667.
        Assert.InRange(host.Runtime.Time.Now - start, seconds - 0.01, seconds + 1.5 / 60);
        Assert.Equal(count, host.Log.Count(l => l == "Launching note"));
    }

    [Fact]
    public void Only_the_chosen_notes_fall_from_random_points_along_the_top()
    {
        // The fixed seed makes the random choices repeatable, so the checks that both notes occur
        // and that the points spread widely do not vary between runs.
        using var host = Round(["do", "re"], "noteasy", 20, seed: 7);
        // The twentieth note comes at 2 + 19 × 4 = 78 seconds, so 80 is enough to see them all
        // without waiting for the end.
        var (_, points, notes, _) = Watch(host, 80);

        Assert.Equal(20, notes.Count);
        Assert.All(notes, n => Assert.True(n is fallDo or fallRe, n.GetType().Name));
        Assert.Contains(notes, n => n is fallDo);
        Assert.Contains(notes, n => n is fallRe);
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -5f, 5f);
            Assert.Equal(5f, p.Y);
            Assert.Equal(0f, p.Z);
        });
        // Random, not one spot: the points spread over most of the range.
        Assert.True(points.Max(p => p.X) - points.Min(p => p.X) > 5f);
    }

    [Fact]
    public void A_note_chosen_after_the_difficulty_falls_at_the_round_speed_too()
    {
        var prefs = new Preferences();
        prefs.SetInt("offline", 1);
        using var host = Menu(["do", "mi"], prefs);
        var gm = Manager(host);
        gm.ToggleNormal(true);
        // The difficulty reaches the templates chosen so far at once.
        Assert.Equal(4.0f, host.Runtime.Resources.Template("DO")!.Get<fallDo>()!.speed);
        Assert.Equal(4.0f, host.Runtime.Resources.Template("MI")!.Get<fallMi>()!.speed);
        gm.ToggleNoteasy(true);
        gm.ToggleSol(true);
        // Choosing sol after the difficulty does not give its template the new speed yet: it reads
        // 3.0 here and 6.0 once Play has started the round.
        Assert.Equal(3.0f, host.Runtime.Resources.Template("SOL")!.Get<fallSol>()!.speed);
        gm.ToggleFifteen(true);

        Play(host);
        // Forty seconds cover ten of the fifteen notes, at 2, 6 and so on up to 38.
        var (_, _, notes, _) = Watch(host, 40);
        Assert.Equal(6.0f, host.Runtime.Resources.Template("SOL")!.Get<fallSol>()!.speed);
        Assert.Contains(notes, n => n is fallSol);
        Assert.All(notes, n => Assert.Equal(6.0f, n.speed));
    }

    [Fact]
    public void A_note_falls_steadily_at_the_difficulty_speed()
    {
        using var host = Round(["do", "re"], "normal", 5);
        host.Advance(2.0);
        var note = Assert.Single(FallingNotes(host));
        var start = note.Transform.Position;
        // Five seconds stay inside the 5.5-second fall at normal, so the note is still on its way
        // down when it is measured.
        host.Advance(5.0);
        // 1.2 world units per second at normal: 6 units in 5 seconds, straight down.
        Assert.Equal(start.Y - 6.0f, note.Transform.Position.Y, 3);
        Assert.Equal(start.X, note.Transform.Position.X);
    }

    [Fact]
    public void A_second_round_starts_with_the_round_not_ended()
    {
        using var host = Round(["la", "si"], "noteasy", 5);
        var gm = Manager(host);
        Assert.True(host.RunUntil(() => gm.gameEnded, maxGameSeconds: 30));
        host.RunFrames(2);
        host.Get<PlayGame>("PlayGame").toMainMenu2();
        Assert.True(host.RunUntil(() => host.Runtime.CurrentScreen == "MainMenu", maxGameSeconds: 1));
        // The flag is still set back in the menu, so starting the next round has to clear it.
        Assert.True(gm.gameEnded);

        gm.playButton();
        var sawEnded = false;
        Assert.True(host.RunUntil(() =>
        {
            // The condition is tested at the moment the second start line shows up in the log. If
            // the flag were still set then, sawEnded would record it, even if a later step cleared
            // it.
            if (host.Runtime.CurrentScreen == "Game1" && host.Runtime.FindAny("PlayGame") != null && gm.gameEnded && host.Log.Count(l => l == "Game 1: round starts") == 2) sawEnded = true;
            return host.Log.Count(l => l == "Game 1: round starts") == 2;
        }, maxGameSeconds: 1));
        Assert.False(sawEnded);
        Assert.False(gm.gameEnded);
        // Three seconds go past the first note of the new round, time enough for a leftover end
        // state to open the score panel or stop the clock.
        host.Advance(3);
        Assert.False(host["gameScorePanel"].ActiveSelf);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        // The manager outlives screen changes, so coming back to the menu must not leave a second
        // one beside it.
        Assert.Single(host.Runtime.Roots, r => r.Name == "GameManager");
    }
}
